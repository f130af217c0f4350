namespace Zentra.App.Draw;

/// <summary>The box opening's error popup; each show replaces the text of one already open.</summary>
public sealed class ErrorPopupControl() : MessagePopup(nameof(ErrorPopupControl), new SkiaSharp.SKColor(0xFF, 0x8A, 0x8A))
{
    public const string kLoadFailText = "Your internet connection is unstable.\nCannot display some earned item.";
    public const string kOpenFailText = "Open Gachapon Fail";
    public const string kSyncFailText = "Connection Timeout";

    public void ShowLoadFail() => SetText(kLoadFailText);

    public void ShowOpenFail() => SetText(kOpenFailText);

    public void ShowSyncFail() => SetText(kSyncFailText);
}

using SkiaSharp;
using Zentra.Engine.UI;

namespace Zentra.App.Screens.Account;

/// <summary>
/// Greys out what needs the service while the app runs offline ("isOffline" = 1): its labels turn grey, its buttons
/// turn grey and take no taps. Applied once, on the screen's first frame, when every control it names exists.
/// Frame thread only.
/// </summary>
public sealed class OfflineModeControl : Widget
{
    public static readonly SKColor Grey = new(0x8A, 0x86, 0x96);
    public static readonly SKColor GreyImage = new(0x4A, 0x47, 0x55);

    /// <summary>The labels to grey; asked for on the first frame.</summary>
    public Func<IEnumerable<Label>> textToDisable = () => [];

    /// <summary>The buttons to grey and switch off; asked for on the first frame.</summary>
    public Func<IEnumerable<ButtonBase>> buttonToDisable = () => [];

    private bool mApplied;

    public OfflineModeControl() : base(nameof(OfflineModeControl))
    {
        BlocksInput = false;
    }

    /// <summary>Whether the controls were greyed.</summary>
    public bool IsApplied { get; private set; }

    protected override void OnUpdate(TimeSpan deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (mApplied) return;
        mApplied = true;
        if (Runtime!.Preferences.GetInt(PrefKeys.isOffline) != 1) return;
        foreach (var label in textToDisable()) label.Color = Grey;
        foreach (var button in buttonToDisable())
        {
            button.Colors = button.Colors with { Disabled = GreyImage };
            button.Interactable.Value = false;
            if (button is Button { Label: { } text }) text.Color = Grey;
        }
        IsApplied = true;
    }
}

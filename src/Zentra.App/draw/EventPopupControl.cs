using SkiaSharp;
using Zentra.App.Screens;
using Zentra.App.Screens.Text;
using Zentra.Engine;
using Zentra.Engine.Rendering;
using Zentra.Engine.UI;

namespace Zentra.App.Draw;

/// <summary>
/// An event popup with a downloaded picture, at most once a day: the general one (no collection key) or the one
/// of a collection. The day counts as done once the popup is closed or its picture could not be fetched.
/// </summary>
public sealed class EventPopupControl : Widget
{
    public readonly Image infoImg;
    public readonly Widget showingPart;
    public readonly Button closeButton;

    private readonly GachaContext mContext;

    /// <param name="gachaKey">The collection's key for its own popup; none for the general one.</param>
    public EventPopupControl(GachaContext context, string? gachaKey) : base(gachaKey is null ? "DailyInfo" : "GachaInfo")
    {
        mContext = context;
        this.gachaKey = gachaKey;
        this.Stretch();
        BlocksInput = true;
        Add(new Panel(Ui.Dim, "Shade").Stretch());
        showingPart = Add(new Panel(new SKColor(0x2A, 0x1F, 0x4F), "showingPart") { CornerRadius = 40 }.Center(920, 1300));
        infoImg = showingPart.Add(new Image(name: "infoImg") { PreserveAspect = true, BlocksInput = false }.Place(30, 30, 860, 1090));
        closeButton = showingPart.Add(Ui.PrimaryButton(Texts.Current[TextKey.Close], "CloseButton").Place(280, 1160, 360, 110));
        closeButton.Clicked += ClosePanel;
        Visible = false;
    }

    public readonly string? gachaKey;

    /// <summary>The preference that holds the date this popup was last closed.</summary>
    public string PreferenceKey => EventPopupDay.PreferenceKey + (gachaKey ?? "");

    /// <summary>The picture's address below the event-picture server.</summary>
    public string PicturePath => gachaKey is null ? "/images/event-popup.png" : "/images/event-popup-" + gachaKey + ".png";

    /// <summary>Ends when the picture fetch of this popup ended (at once when none was needed).</summary>
    public Task Shown { get; private set; } = Task.CompletedTask;

    protected override void OnLoad()
    {
        base.OnLoad();
        var clock = Runtime!.Clock;
        if (mContext.EventPictureBase() is not { Length: > 0 } server) return;
        if (!EventPopupDay.ShowsAgain(Runtime.Preferences.GetInt(PreferenceKey, 0), clock.UtcNow, clock.LocalZone)) return;
        Log.Info("ShowPopup");
        Shown = StartStep(ct => DownloadNews(server, ct));
    }

    public async Task DownloadNews(string server, CancellationToken cancellation)
    {
        showingPart.Visible = false;
        var address = server.TrimEnd('/') + PicturePath;
        if (gachaKey is not null) Log.Info(address);
        Texture? picture = null;
        try
        {
            var bytes = await mContext.EventPictureClient().GetByteArrayAsync(address, cancellation);
            picture = await Task.Run(() => Texture.FromEncoded(bytes), cancellation);
        }
        catch (Exception e) when (e is HttpRequestException or InvalidDataException or TaskCanceledException && !cancellation.IsCancellationRequested)
        {
            Log.Warning("[EventPopupControl::DownloadNews] no event picture at {0}: {1}", address, e.Message);
        }
        if (picture is null)
        {
            ClosePanel();
            return;
        }
        infoImg.Texture = picture;
        Visible = true;
        showingPart.Visible = true;
        BringToFront();
        // Whichever picture arrives last, the general popup stays on top of a collection's: the user closes them
        // in the same order every time.
        if (gachaKey is not null && Parent?.Children.OfType<EventPopupControl>().FirstOrDefault(p => p.gachaKey is null && p.Visible) is { } general)
            general.BringToFront();
    }

    public void ClosePanel()
    {
        var clock = Runtime!.Clock;
        Runtime.Preferences.SetInt(PreferenceKey, EventPopupDay.Stamp(clock.UtcNow, clock.LocalZone));
        Visible = false;
    }
}

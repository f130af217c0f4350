using LumoReminderServer.Models;
using Zentra.App.Call;
using Zentra.App.Platform.Share;
using Zentra.App.Service;

namespace Zentra.App.Gallery;

/// <summary>What the gallery scene works with; the app's own service client, profile holder and desktop share by default.</summary>
public sealed record GalleryContext
{
    public static readonly GalleryContext Default = new();

    /// <summary>The request engine that fetches a card's missing media.</summary>
    public Func<XCore?> XCore { get; init; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>The signed-in user's profile; read at each build, so cards won meanwhile show.</summary>
    public Func<LumoUserProfile?> Profile { get; init; } = () => ProfileHolder.Instance?.profile;

    /// <summary>Makes the share sheet of the export's share panel; the desktop share on the runtime's clipboard when null.</summary>
    public Func<IShareSheet>? Share { get; init; }

    /// <summary>Where the export's "Save as…" starts and which chooser it uses.</summary>
    public SaveAsSettings SaveAs { get; init; } = new() { StartFolder = () => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) };

    /// <summary>How many decoded thumbnails the gallery keeps.</summary>
    public int ThumbnailCapacity { get; init; } = 96;
}

using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Call;

/// <summary>
/// The seed catalogue's own card media (framed card photos with their titles, portrait videos with a title band) in a
/// "server" folder by media key, so the call screens are looked at with what users really get.
/// </summary>
internal static class SeedCards
{
    public const string VoiceCard = "mira-dawn-normal-001";
    public const string VideoCard = "mira-dawn-superrare-004";

    private static readonly Lazy<string> s_folder = new(Make);

    public static string Folder => s_folder.Value;

    private static string Make()
    {
        var folder = Directory.CreateTempSubdirectory("zentra-seedcards-").FullName;
        foreach (var key in new[] { VoiceCard, VideoCard })
        {
            Copy("media/photos/" + key + ".png", Path.Combine(folder, key + ".png"));
            Copy("media/voices/" + key + ".mp3", Path.Combine(folder, key + ".mp3"));
        }
        Copy("media/videos/" + VideoCard + ".mp4", Path.Combine(folder, VideoCard + ".mp4"));
        return folder;
    }

    private static void Copy(string relative, string target)
    {
        var source = BackendServer.SeedPath(relative);
        if (File.Exists(source)) File.Copy(source, target);
    }

    /// <summary>A call world whose content layer serves these cards.</summary>
    public static CallWorld World(int width, int height, bool realTime = false, bool recorded = false) =>
        new(realTime: realTime, recorded: recorded, cameraFile: CallMediaFiles.CameraPicture, width: width, height: height,
            media: runtime => new StagedCallMedia(Folder, runtime.Paths.PersistentDataPath));
}

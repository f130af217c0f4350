using Zentra.App.Screens;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// A new alarm asked for from another screen with its clip chosen already (a card in the gallery): the alarm pages
/// open their setup screen with that clip once they have loaded. One request per run; taking it clears it.
/// </summary>
public sealed class AlarmSetupRequest
{
    private string? mClip;

    /// <summary>Asks for a new alarm ringing with <paramref name="clipKey"/> and opens the alarm pages.</summary>
    public static void Open(Runtime runtime, string clipKey)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Services.GetOrAdd(() => new AlarmSetupRequest()).mClip = clipKey;
        runtime.Scenes.Load(SceneNames.AlarmList);
    }

    /// <summary>The clip asked for, if any; the request is gone afterwards.</summary>
    public static string? Take(Runtime runtime)
    {
        if (runtime.Services.Find<AlarmSetupRequest>() is not { } request) return null;
        var clip = request.mClip;
        request.mClip = null;
        return clip;
    }
}

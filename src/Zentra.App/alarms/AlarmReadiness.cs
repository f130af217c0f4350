using LumoReminderServer.Models;
using Zentra.App.Media;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// "Check my alarm": whether the next alarm will really wake the user. The agent runs and can open the app; the clip's
/// photo and voice are in the vault and the voice (and the video, when it has one) decodes; sound output works; whether the
/// machine sleeps through it, which cannot be told on this desktop. Each failing item says what to do. Frame thread.
/// </summary>
public sealed class AlarmReadiness(Runtime runtime)
{
    /// <summary>The quick answers, without decoding: for the main page, which asks every minute.</summary>
    public IReadOnlyList<ReadinessItem> QuickCheck(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        return [AgentItem(), VaultItem(entry.voiceFileName), SoundItem()];
    }

    /// <summary>
    /// The full check: when the clip is missing and a service client is given it is fetched first (so a fault shows
    /// now, not at ring time), then every file is decoded as the call will decode it.
    /// </summary>
    public async Task<IReadOnlyList<ReadinessItem>> Check(LumoAlarmEntry entry, XCore? client, CancellationToken cancellation = default)
    {
        ArgumentNullException.ThrowIfNull(entry);
        var key = entry.voiceFileName;
        if (client is not null && !HasClip(key) && !CallKey(key))
            await CardMediaFetch.Fetch(client, key, CardMediaKinds.Photo | CardMediaKinds.Voice | CardMediaKinds.Video, null, cancellation);
        return [AgentItem(), await ClipItem(key, cancellation), SoundItem(), new ReadinessItem(null, AlarmTexts.SleepUnknown)];
    }

    /// <summary>The first failing item's text, or the all-clear line for <paramref name="entry"/>'s time.</summary>
    public static string Summary(IReadOnlyList<ReadinessItem> items, LumoAlarmEntry entry) =>
        items.FirstOrDefault(i => i.Ok == false)?.Text ?? AlarmTexts.AlarmReady($"{entry.hour:00}:{entry.minute:00}");

    private ReadinessItem AgentItem()
    {
        var features = AlarmStore.Of(runtime).Features;
        var ping = features?.PingRunning();
        if (ping is null) return new ReadinessItem(false, AlarmTexts.AgentNotRunning);
        return ping.CanStartApp == false ? new ReadinessItem(false, AlarmTexts.AgentCannotStartApp) : new ReadinessItem(true, AlarmTexts.ReadyAgent);
    }

    private ReadinessItem SoundItem() =>
        SoundOutputCheck.Of(runtime).Problem() is { } problem ? new ReadinessItem(false, problem) : new ReadinessItem(true, AlarmTexts.SoundReady);

    private static ReadinessItem VaultItem(string key) =>
        CallKey(key) || HasClip(key) ? new ReadinessItem(true, AlarmTexts.ClipReady) : new ReadinessItem(false, AlarmTexts.ClipMissing);

    private static async Task<ReadinessItem> ClipItem(string key, CancellationToken cancellation)
    {
        if (CallKey(key)) return new ReadinessItem(true, AlarmTexts.ClipReady);
        if (!HasClip(key)) return new ReadinessItem(false, AlarmTexts.ClipMissing);
        Engine.Audio.AudioClip? voice = null;
        await DataManager.DecodingSound(key, c => voice = c, cancellation);
        var videoOk = true;
        if (DataManager.HasVaultFile(VaultKind.Video, key))
        {
            string? path = null;
            await DataManager.DecodingVideo(key, p => path = p, cancellation);
            videoOk = path is not null;
            if (path is not null) TryDelete(path);
        }
        return voice is not null && videoOk ? new ReadinessItem(true, AlarmTexts.ClipReady) : new ReadinessItem(false, AlarmTexts.ClipDamaged);
    }

    private static bool HasClip(string key) => DataManager.HasVaultFile(VaultKind.Image, key) && DataManager.HasVaultFile(VaultKind.Sound, key);

    // A push message's clip is fetched when the message comes, not kept for an alarm.
    private static bool CallKey(string key) => key.Contains("noti", StringComparison.Ordinal);

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
    }
}

using Zentra.AlarmProtocol;

namespace Zentra.AlarmAgent;

/// <summary>Brings the app up for a due alarm, with the launch extras that name it.</summary>
public interface IAppLauncher
{
    void Launch(int alarmId);

    /// <summary>Whether a due alarm can bring the app up when it is closed.</summary>
    bool CanStartApp => true;

    /// <summary>
    /// Brings the app up for a follow-up ring (a snooze, a call made again, a rehearsal); the extras also name its kind,
    /// entry, clip and due instant, so the app opens the same call without applying the alarm's time rule.
    /// </summary>
    void Launch(FollowUpRing ring) => Launch(ring.AlarmId);
}

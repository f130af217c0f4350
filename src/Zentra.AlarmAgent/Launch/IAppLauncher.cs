namespace Zentra.AlarmAgent;

/// <summary>Brings the app up for a due alarm, with the launch extras that name it.</summary>
public interface IAppLauncher
{
    void Launch(int alarmId);
}

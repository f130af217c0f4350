namespace Zentra.Server.Domain;

/// <summary>
/// A user's alarms as the app stores them (the "alarmList" text: a JSON array of entry texts), kept so the alarms
/// follow the account to another machine or a fresh install.
/// </summary>
public sealed class UserAlarmList
{
    public string UserId { get; set; } = "";
    public string ListJson { get; set; } = "[]";
    public DateTime UpdatedOn { get; set; }
}

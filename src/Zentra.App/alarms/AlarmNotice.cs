namespace Zentra.App.Alarms;

/// <summary>One line of the main page's alarm notices; a warning asks the user to act.</summary>
public sealed record AlarmNotice(string Text, bool IsWarning);

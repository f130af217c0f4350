namespace Zentra.App.Alarms;

/// <summary>One answer of the readiness check: passed or not (null: cannot be known here), and what it says.</summary>
public sealed record ReadinessItem(bool? Ok, string Text);

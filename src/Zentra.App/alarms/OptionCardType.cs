namespace Zentra.App.Alarms;

/// <summary>What a row of the alarm option lists stands for.</summary>
public enum OptionCardType
{
    Member = 0,
    Sound = 1,
    Repeat = 2,
    Event = 3,
    Filter = 4,
}

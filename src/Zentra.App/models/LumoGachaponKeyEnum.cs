namespace LumoReminderServer.Models;

public enum LumoGachaponKeyEnum
{
    /// <summary>Draw one item.</summary>
    Gachapon1Item = 0,
    /// <summary>Draw ten items.</summary>
    Gachapon10Item = 1,
}

namespace LumoReminderServer.Models;

public static class LumoGachapon
{
    /// <summary>"gacha1" or "gacha10".</summary>
    /// <exception cref="NotSupportedException">Any other value (a programming error).</exception>
    public static string LumoGachaponKeyEnumToString(LumoGachaponKeyEnum key) => key switch
    {
        LumoGachaponKeyEnum.Gachapon1Item => "gacha1",
        LumoGachaponKeyEnum.Gachapon10Item => "gacha10",
        _ => throw new NotSupportedException($"No draw of kind {(int)key}."),
    };
}

using LumoReminderServer.Models;

namespace Zentra.App.Draw;

/// <summary>How the repeated draw request ended: the service's result, or the last try's error text.</summary>
public sealed record DrawTryResult(LumoGachaponResult? Result, string LastError)
{
    public bool Succeeded => Result is not null;
}

namespace LumoReminderServer.Models;

/// <summary>Which of a card's media a fetch brings into the vault.</summary>
[Flags]
public enum CardMediaKinds
{
    None = 0,
    Photo = 1,
    Voice = 2,
    Video = 4,
    All = Photo | Voice | Video,
}

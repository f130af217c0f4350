namespace Zentra.AlarmProtocol;

/// <summary>The kinds of <see cref="FollowUpRing"/>; also the "ringKind" launch extra the app receives.</summary>
public static class FollowUpKinds
{
    public const string Snooze = "snooze";
    public const string ReRing = "reRing";
    public const string Rehearsal = "rehearsal";

    public static bool IsKnown(string? kind) => kind is Snooze or ReRing or Rehearsal;
}

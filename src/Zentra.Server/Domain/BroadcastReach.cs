namespace Zentra.Server.Domain;

/// <summary>How many push registrations a broadcast was addressed to when it was sent.</summary>
public sealed class BroadcastReach
{
    public long BroadcastId { get; set; }
    public int Apps { get; set; }
}

namespace Zentra.Server.Domain;

/// <summary>A registration's subscription to a topic.</summary>
public sealed class PushSubscription
{
    public string RegistrationId { get; set; } = "";
    public string Topic { get; set; } = "";
}

namespace Zentra.Server.Domain;

/// <summary>A push message: to a topic, or to one registration when <see cref="RegistrationId"/> is set.</summary>
public sealed class Broadcast
{
    public long Id { get; set; }
    public string Topic { get; set; } = "";
    public string? RegistrationId { get; set; }
    public string VoiceFileName { get; set; } = "";
    public string AlarmId { get; set; } = "";
    public DateTime CreatedOn { get; set; }
}

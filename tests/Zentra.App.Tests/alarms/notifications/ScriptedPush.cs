using Zentra.App.Alarms.Notifications;

namespace Zentra.App.Tests.Alarms.Notifications;

/// <summary>A push service the test drives by hand: it delivers what the test sends and records the topics asked for.</summary>
internal sealed class ScriptedPush : IPushMessaging
{
    public event Action<object, string>? TokenReceived;

    public event Action<object, PushMessage>? MessageReceived;

    public List<string> Topics { get; } = [];

    public Task SubscribeAsync(string topic, CancellationToken cancellation = default)
    {
        Topics.Add(topic);
        return Task.CompletedTask;
    }

    public void Send(PushMessage message) => MessageReceived?.Invoke(this, message);

    public void NewToken(string token) => TokenReceived?.Invoke(this, token);
}

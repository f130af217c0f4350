using Zentra.App.Service.Providers;

namespace Zentra.App.Tests.Screens;

/// <summary>Answers the identity choice as a user at the provider's page would: with the next scripted answer.</summary>
internal sealed class ScriptedChooser : ITestIdentityChooser
{
    public Queue<TestIdentity?> Answers { get; } = new();

    public List<string> Asked { get; } = [];

    public Task<TestIdentity?> Choose(string provider, CancellationToken cancellation)
    {
        Asked.Add(provider);
        return Task.FromResult(Answers.Count > 0 ? Answers.Dequeue() : null);
    }
}

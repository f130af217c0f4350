/*
 * Checks that one ProfileHolder outlives scene changes and that a reload swaps its profile on
 * success alone. The holder registers itself as the static Instance, and a later one removes
 * itself when it finds that taken. Tests drive scene loads and reloads through the runtime.
 */
using LumoReminderServer.Models;
using Zentra.App.Tests.Fixtures;

namespace Zentra.App.Tests.Models;

public sealed class ProfileHolderTests : IDisposable
{
    private readonly ClientRuntime _rt = new();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void SecondHolderDestroysItselfAndTheFirstKeepsItsProfile()
    {
        // The login scene creates a new holder on each load, so leaving it and coming back
        // produces the second one.
        _rt.Runtime.Scenes.Register("1_1Login", s => s.Root.Add(new ProfileHolder()));
        _rt.Runtime.Scenes.Register("2_1MainPage", _ => { });
        _rt.Runtime.Scenes.LoadNow("1_1Login");
        var first = ProfileHolder.Instance!;
        first.SetProfile(new LumoUserProfile { gem = 42 });

        _rt.Runtime.Scenes.LoadNow("2_1MainPage");
        _rt.Runtime.Scenes.LoadNow("1_1Login");

        Assert.Same(first, ProfileHolder.Instance);
        Assert.Same(first, _rt.Runtime.Scenes.Find("ProfileHolder"));
        Assert.Equal(42, first.GetProfile()!.gem);
        // The surviving holder lives outside the scene's own tree, so finding none there shows
        // that the newcomer is gone.
        Assert.Null(_rt.Runtime.Scenes.Current!.Root.Find<ProfileHolder>());
    }

    [Fact]
    public void ReloadReplacesTheProfileOnlyOnSuccess()
    {
        using var server = LoopbackHttpServer.Start().AnswerInTurn(
            LoopbackHttpServer.Json("""{"success":true,"data":{"gem":250}}"""),
            LoopbackHttpServer.Status(500, """{"success":false}"""));
        var core = _rt.Core(server.Endpoint);
        var holder = _rt.Runtime.Scenes.KeepAlive(new ProfileHolder());
        holder.SetProfile(new LumoUserProfile { gem = 5 });

        var first = holder.Reload(core, default);
        _rt.Run(first);
        // The result is read after Run has driven the reload to its end.
        Assert.True(first.Result);
        Assert.Equal(250, holder.Gems);

        var kept = holder.profile;
        var second = holder.Reload(core, default);
        _rt.Run(second);
        Assert.False(second.Result);
        // Comparing the reference, not the gems, shows that a failed reload does not even replace
        // the profile with an equal copy.
        Assert.Same(kept, holder.profile);
    }
}

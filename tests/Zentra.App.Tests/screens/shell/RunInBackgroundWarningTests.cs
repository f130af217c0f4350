using Zentra.App.Tests.Fixtures;
using Zentra.AlarmProtocol;
using Zentra.App.Draw;
using Zentra.App.Screens;
using Zentra.App.Screens.Shell;
using Zentra.Engine.Input;

namespace Zentra.App.Tests.Screens.Shell;

/// <summary>
/// The warning that alarms may not ring with the app closed: the desktop probe on a real socket and real unit
/// folder, and the warning on the real main page with a probe whose answers the test sets.
/// </summary>
public sealed class RunInBackgroundWarningTests : ScratchDataTest
{

    [Fact]
    public void TheDesktopProbeSeesTheAgentsSocketAndTheEnabledUserUnit()
    {
        var agentData = Directory.CreateDirectory(Path.Combine(mData, "agent")).FullName;
        var units = Path.Combine(mData, "systemd", "user");
        var probe = new AlarmAgentProbe(agentData, units);
        Assert.False(probe.IsReachable());
        Assert.False(probe.StartsWithSession());

        using (LineServer.Start(SocketPaths.Agent(agentData), _ => ProtocolCodec.Encode(AgentResponse.Success())))
            Assert.True(probe.IsReachable());
        // Copied but not enabled is not enough: enabling links the unit into default.target.wants.
        Directory.CreateDirectory(units);
        File.WriteAllText(Path.Combine(units, AlarmAgentProbe.UnitName), "[Unit]\n");
        Assert.False(probe.StartsWithSession());
        Directory.CreateDirectory(Path.Combine(units, "default.target.wants"));
        File.WriteAllText(Path.Combine(units, "default.target.wants", AlarmAgentProbe.UnitName), "[Unit]\n");
        Assert.True(probe.StartsWithSession());
    }

    [Fact]
    public void TheWarningShowsWhileTheAgentIsUnreachableStaysAwayOnceDismissedAndReturnsWhenTheSituationChanges()
    {
        var probe = new SetProbe { Reachable = false, WithSession = true };
        var world = SignedIn(probe);
        var warning = UntilChecked(world);
        Assert.True(warning.popup.Visible);
        Assert.Contains("will not ring", warning.messageLabel.Text);
        Assert.Contains("systemctl --user start", warning.fixLabel.Text);
        ShellShots.AtBothSizes(world.Host, "run-in-background-warning");

        // Closed without the toggle: it comes back on the next visit.
        world.Host.Key(Key.Escape);
        Assert.False(warning.popup.Visible);
        warning = Revisit(world);
        Assert.True(warning.popup.Visible);

        world.Host.Click(warning.dontShowAgain);
        world.Host.Click(warning.okButton);
        Assert.False(warning.popup.Visible);
        Assert.Equal(1, world.Runtime.Preferences.GetInt(RunInBackgroundCheck.DontShowWarningKey));
        warning = Revisit(world);
        Assert.False(warning.popup.Visible);

        // The agent runs now, but its unit is not enabled: a new situation, so the warning is back.
        probe.Reachable = true;
        probe.WithSession = false;
        warning = Revisit(world);
        Assert.True(warning.popup.Visible);
        Assert.Contains("after a restart", warning.messageLabel.Text);
        Assert.Contains("systemctl --user enable --now zentra-alarm-agent.service", warning.fixLabel.Text);
        world.Host.Click(warning.okButton);

        // All well: nothing to say.
        probe.WithSession = true;
        warning = Revisit(world);
        Assert.False(warning.popup.Visible);
    }

    private static RunInBackgroundWarningControl UntilChecked(StartupWorld world)
    {
        var warning = world.MainPage.runInBackgroundWarning;
        world.DriveUntil(() => warning.ChecksDone > 0, "the agent check");
        return warning;
    }

    /// <summary>Leaves the main page for the gem shop and comes back, as a user would.</summary>
    private static RunInBackgroundWarningControl Revisit(StartupWorld world)
    {
        world.MainPage.sideMenu.ShowMenu();
        world.Host.Click(world.MainPage.sideMenu.entryButtons.First(b => b.Name == "menu_" + SceneNames.BuyGem));
        world.DriveUntil(() => world.SceneName == SceneNames.BuyGem, "the gem shop");
        world.Host.Click(world.Runtime.Scenes.Find<BuyGemListControl>()!.BackButton);
        world.UntilMainPage();
        return UntilChecked(world);
    }

    private StartupWorld SignedIn(IAlarmAgentProbe probe)
    {
        var backend = new TestBackend(start: true);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        world.Runtime.Services.Set(probe);
        world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        world.Launch();
        var login = world.UntilForm();
        world.Host.Click(login.guestLoginButton);
        world.Host.Click(login.guestConfirmToggle);
        world.Host.Click(login.view.guestConfirmButton);
        world.UntilMainPage();
        return world;
    }

    /// <summary>The agent as the test says it stands; stands in for the desktop, which a test cannot reboot.</summary>
    private sealed class SetProbe : IAlarmAgentProbe
    {
        public volatile bool Reachable;
        public volatile bool WithSession;

        public bool IsReachable() => Reachable;

        public bool StartsWithSession() => WithSession;
    }
}

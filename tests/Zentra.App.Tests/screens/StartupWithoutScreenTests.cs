/*
 * Drives startup, e-mail and guest sign-in, and session restore through a StartupWorld built on a
 * TestBackend, then checks the returned outcome, the progress reports, the logs and the stored
 * preferences. A test gets its world from World, starts work through world.Run, and reads the
 * effects from world.Runtime and world.Logs. XUser.CurrentUser and XSession.Current are static, so
 * they are shared state beside the world. Preferences and protected storage carry over between
 * launches, which Relaunch uses to imitate a second start on one device.
 */
using Zentra.App.Tests.Fixtures;
using LumoReminderServer.Models;
using Zentra.App.Screens;
using Zentra.App.Screens.Startup;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Tests.Screens;

/// <summary>
/// The startup sequence, the sign-in flows and the session restore on their own, with no scene loaded, against the
/// real backend: what they return, report and record is all a screen gets.
/// </summary>
public sealed class StartupWithoutScreenTests : ScratchDataTest
{
    private const string Password = "morning-call-7";

    /// <summary>
    /// Builds the backend first because the world is constructed on it, and registers both in
    /// mOwned. By default the tutorial is marked as played, so the sequence does not report
    /// TutorialDue; pass false to get that report.
    /// </summary>
    private StartupWorld World(bool backendUp = true, Dictionary<string, string?>? configuration = null, bool tutorialSeen = true)
    {
        var backend = new TestBackend(backendUp, configuration);
        mOwned.Add(backend);
        var world = new StartupWorld(backend, mData);
        mOwned.Add(world);
        if (tutorialSeen) world.Runtime.Preferences.SetInt(PrefKeys.tutorialPlayed, 1);
        return world;
    }

    /// <summary>Closes <paramref name="world"/> as quitting the app would and launches it again on its backend and data folder.</summary>
    private StartupWorld Relaunch(StartupWorld world)
    {
        // The world leaves mOwned before it is disposed here, so the list never keeps one that is
        // already closed. Its backend stays registered and running, because the next world uses it
        // again.
        mOwned.Remove(world);
        world.Dispose();
        var next = new StartupWorld(world.Backend, mData);
        mOwned.Add(next);
        return next;
    }

    /// <summary>
    /// Returns the end result with every report made on the way, so a test can check both the
    /// outcome and the order of the stages.
    /// </summary>
    private static (StartupResult Result, List<StartupProgress> Reports) RunSequence(StartupWorld world)
    {
        var reports = new Reports();
        var result = world.Run(ct => new StartupSequence(world.Runtime, LoginControl.kAppVersion).Run(world.Core, reports, ct), "the startup sequence");
        return (result, reports.Seen);
    }

    private static SignInFlows Flows(StartupWorld world) => new(world.Runtime, new SignInTail(world.Runtime));

    /// <summary>
    /// Each row holds whether the backend is up, the minimum app version it demands (null leaves it
    /// unconfigured), the expected end, and the expected stages without Downloading.
    /// </summary>
    public static TheoryData<bool, string?, StartupEnd, StartupStage[]> Ends => new()
    {
        // Nothing past the reachability probe runs while the service is down.
        { false, null, StartupEnd.NoNetwork, [StartupStage.Loading] },
        { true, "9.0.0", StartupEnd.UpdateRequired, [StartupStage.Loading] },
        { true, null, StartupEnd.RestoreStarted, [StartupStage.Loading, StartupStage.DownloadsStarting, StartupStage.DownloadsDone] },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void TheSequenceEndsAsTheServiceAllowsAndReportsOnlyTheStagesItReached(bool backendUp, string? minimumVersion, StartupEnd end, StartupStage[] stages)
    {
        // A null minimum passes no configuration at all; "9.0.0" has to stay above
        // LoginControl.kAppVersion for the UpdateRequired row to hold.
        var world = World(backendUp, minimumVersion is null ? null : new() { ["Zentra:MinimumAppVersion"] = minimumVersion });
        var (result, reports) = RunSequence(world);

        Assert.Equal(end, result.End);
        // Downloading is filtered out because it may be reported any number of times; the
        // remaining stages must match exactly, in order and without repeats.
        Assert.Equal(stages, reports.Select(r => r.Stage).Where(s => s != StartupStage.Downloading).ToArray());
        Assert.Null(world.SceneName);
        var prefs = world.Runtime.Preferences;
        // Expected in all three rows, including NoNetwork, so this flag has to be written whether
        // or not the service answers.
        Assert.Equal("true", prefs.GetString(PrefKeys.dataIsCleared01));
        Assert.Contains("Alarm Check 0", world.Logs.Texts(LogType.Log));
        // The catalogue counts are written only by a run that got past the version check.
        Assert.Equal(end == StartupEnd.RestoreStarted, prefs.HasKey(PrefKeys.totalItem));
        Assert.Equal(end == StartupEnd.RestoreStarted, prefs.HasKey(PrefKeys.totalItemCollection));
        if (end == StartupEnd.NoNetwork)
            Assert.Contains("[LoginControl] the service cannot be reached; waiting for it", world.Logs.Texts(LogType.Warning));
    }

    [Fact]
    public void AFullRunReportsTheTutorialFirstAndEachDownloadAsItsLabelAndFill()
    {
        var world = World(tutorialSeen: false);
        var (result, reports) = RunSequence(world);

        Assert.Equal(StartupEnd.RestoreStarted, result.End);
        Assert.Equal(StartupStage.TutorialDue, reports[0].Stage);
        var starting = reports.FindIndex(r => r.Stage == StartupStage.DownloadsStarting);
        var done = reports.FindIndex(r => r.Stage == StartupStage.DownloadsDone);
        var downloads = reports.Select((r, i) => (r, i)).Where(x => x.r.Stage == StartupStage.Downloading).ToList();
        // Without this check, a run that reported no downloads would skip the loop below and pass.
        Assert.NotEmpty(downloads);
        string[] prefixes = [StartupTexts.ThumbnailsPrefix, StartupTexts.BannersPrefix, StartupTexts.MemberIconsPrefix];
        var lastStage = 0;
        foreach (var (report, index) in downloads)
        {
            // InRange includes both bounds, so a download must lie strictly between the two
            // markers: with starting at 2 and done at 7, indexes 3 to 6 are accepted.
            Assert.InRange(index, starting + 1, done - 1);
            Assert.InRange(report.Fill, 0f, 1f);
            // Finds which download the label belongs to by rebuilding the text from each prefix
            // and this report's fill. An unknown label gives -1, which fails below because
            // lastStage starts at 0. Stages 0, 0, 1, 2 pass, while 0, 2, 1 fails at the last one.
            var stage = Array.FindIndex(prefixes, p => report.Label == StartupTexts.Progress(p, report.Fill));
            // The label is the text of its own fill, and the three downloads come in their order.
            Assert.True(stage >= lastStage, $"'{report.Label}' after stage {lastStage}");
            lastStage = stage;
        }
        // The sequence only reports the tutorial; opening it is the screen's business.
        Assert.Null(world.SceneName);
    }

    [Fact]
    public void AWrongPasswordReturnsTheServicesErrorAndRecordsNobody()
    {
        var world = World();
        var email = world.CreateAccount(Password, "Kan Jai");
        var busy = 0;

        var outcome = world.Run(ct => Flows(world).Email(world.Core, email, "not-the-password", () => busy++, ct), "the e-mail flow");

        Assert.Equal(SignInEnd.Failed, outcome.End);
        Assert.NotEmpty(outcome.Error);
        // The busy callback runs exactly once even when the sign-in is refused.
        Assert.Equal(1, busy);
        Assert.Contains("login failed: " + outcome.Error, world.Logs.Texts(LogType.Log));
        Assert.Null(world.SceneName);
        Assert.Null(XUser.CurrentUser);
        Assert.False(world.Runtime.Preferences.HasKey(PrefKeys.currentUserName));
        Assert.Equal("", world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
    }

    [Fact]
    public void TheRightPasswordSignsInRecordsTheUserAndClearsTheDeviceForThisFirstUser()
    {
        var world = World();
        // Set beforehand so that its absence after the sign-in proves it was removed. No
        // currentUserName is stored at this point, which makes this the device's first user.
        world.Runtime.Preferences.SetString(PrefKeys.dataIsCleared01, "true");
        var email = world.CreateAccount(Password, "Ploy Dao");

        var outcome = world.Run(ct => Flows(world).Email(world.Core, email, Password, null, ct), "the e-mail flow");

        Assert.Equal(SignInEnd.SignedIn, outcome.End);
        Assert.Equal("Ploy Dao", outcome.User!.username);
        var prefs = world.Runtime.Preferences;
        Assert.Equal("Ploy Dao", prefs.GetString(PrefKeys.currentUserName));
        Assert.False(prefs.HasKey(PrefKeys.dataIsCleared01));
        Assert.Equal(XSession.Current!.Token, world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        Assert.Null(world.SceneName);
    }

    [Fact]
    public void AGuestSignsInWithItsProfileAndIsRecordedWithoutClearingAnything()
    {
        var world = World();
        // An earlier user name and the flag are both planted: the name must be replaced by the
        // guest's, while the flag must survive.
        world.Runtime.Preferences.SetString(PrefKeys.currentUserName, "someone-before");
        world.Runtime.Preferences.SetString(PrefKeys.dataIsCleared01, "true");
        var busy = 0;

        var outcome = world.Run(ct => Flows(world).Guest(world.Core, () => busy++, ct), "the guest flow");

        Assert.Equal(SignInEnd.SignedIn, outcome.End);
        Assert.Equal(1, busy);
        Assert.Same(XUser.CurrentUser, outcome.User);
        var prefs = world.Runtime.Preferences;
        Assert.Equal(outcome.User!.username, prefs.GetString(PrefKeys.currentUserName));
        Assert.Equal("true", prefs.GetString(PrefKeys.dataIsCleared01));
        Assert.Equal(XSession.Current!.Token, world.Runtime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        // The profile holder is looked up among the runtime's scene objects, so it has to exist
        // even though no scene is loaded.
        var holder = (ProfileHolder)world.Runtime.Scenes.Find(ProfileHolder.ObjectName)!;
        Assert.NotNull(holder.profile);
        Assert.Null(world.SceneName);
    }

    [Fact]
    public void TheRestoreSignsTheSavedSessionInAgainAndStopsOnATokenTheServiceRejects()
    {
        var first = World();
        var guest = first.Run(ct => Flows(first).Guest(first.Core, null, ct), "the guest flow");
        var username = guest.User!.username;
        // The sequence runs after the sign-in, so the saved token must survive both this run and
        // the one after the relaunch for the restore to succeed.
        Assert.Equal(StartupEnd.RestoreStarted, RunSequence(first).Result.End);
        // The next launch on this device: nobody signed in, the session token only in protected storage.
        var world = Relaunch(first);
        Assert.Null(XUser.CurrentUser);
        Assert.Equal(StartupEnd.RestoreStarted, RunSequence(world).Result.End);
        var restore = new SessionRestore(world.Runtime, new SignInTail(world.Runtime));

        var restored = world.Run(ct => restore.Run(world.Core, ct), "the restore");
        Assert.Equal(SignInEnd.SignedIn, restored.End);
        Assert.Equal(username, restored.User!.username);
        Assert.Contains("Restore Finish", world.Logs.Texts(LogType.Log));

        var signedOut = world.Run(async ct =>
        {
            // Logout hands its response to a callback, so it is captured here and returned once
            // the awaited call ends; the callback must have run by then.
            IWSResponse? response = null;
            await XUser.Logout(world.Core, r => response = r, ct);
            return response!;
        }, "the sign-out");
        Assert.True(signedOut.Success(), signedOut.ErrorsString());
        // Replaces whatever the sign-out left with a token the service does not know. The same
        // restore object must then end as Stopped, not Failed.
        world.Runtime.ProtectedStorage.SetString(PrefKeys.currentSessionToken, "not-a-session");
        var rejected = world.Run(ct => restore.Run(world.Core, ct), "the rejected restore");
        Assert.Equal(SignInEnd.Stopped, rejected.End);
        // Only the fixed beginning is compared, since the error text follows it.
        Assert.Contains(world.Logs.Texts(LogType.Log), l => l.StartsWith("cannot restore login with session token due to error: ", StringComparison.Ordinal));
        Assert.Null(world.SceneName);
    }

    /// <summary>Keeps every report, in order, as the sequence makes it.</summary>
    private sealed class Reports : IProgress<StartupProgress>
    {
        public List<StartupProgress> Seen { get; } = [];

        public void Report(StartupProgress value) => Seen.Add(value);
    }
}

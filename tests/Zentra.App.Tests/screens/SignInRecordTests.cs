/*
 * Checks what changes in preferences, protected storage and the vault folder when a user signs in.
 * The constructor writes the state a user "alice" would leave behind, and the tests then call
 * ApplyUserCheck with the same or another user name, or Save with a new session. Results are read
 * back through the stores and, for the session token, from the raw files as well. The session is
 * static state, so the test that sets it must clear it again.
 */
using Zentra.App.Alarms;
using Zentra.App.Platform.Push;
using Zentra.App.Screens;
using Zentra.App.Service.Providers;
using Zentra.Engine;

namespace Zentra.App.Tests.Screens;

/// <summary>What a sign-in leaves on the device, against real preference and protected-storage files.</summary>
public sealed class SignInRecordTests : IDisposable
{
    private readonly string mFolder = Directory.CreateTempSubdirectory("zentra-signin-record-").FullName;
    private readonly Runtime mRuntime;

    public SignInRecordTests()
    {
        mRuntime = new Runtime(new ManualClock(new DateTimeOffset(2026, 12, 22, 7, 0, 0, TimeSpan.Zero)),
            new AppPaths(mFolder, Path.Combine(mFolder, "assets"))).MakeCurrent();
        // Each value stands for one fate in the clearing. tutorialPlayed starts at 0 so that the
        // later 1 can only come from the code under test, and themeID is a plain key outside
        // PrefKeys.
        var prefs = mRuntime.Preferences;
        prefs.SetString(PrefKeys.currentUserName, "alice");
        prefs.SetString(PrefKeys.dataIsCleared01, "true");
        prefs.SetInt(PrefKeys.tutorialPlayed, 0);
        prefs.SetString(LumoAlarmManager.kAlarmListKey, "[]");
        prefs.SetString("themeID", "2");
        mRuntime.ProtectedStorage.SetString(PrefKeys.currentSessionToken, "alice-session");
        mRuntime.ProtectedStorage.SetString(SsePushClient.kTokenKey, "device-push-token");
        // Stands for the token that the user now signing in has just received, which is why a test
        // names its key as the one to keep.
        mRuntime.ProtectedStorage.SetString(PrefKeys.PellixAccessToken, "new-partner-token");
        Directory.CreateDirectory(Path.Combine(mFolder, "data", "keep"));
        File.WriteAllText(Path.Combine(mFolder, "data", "alice-card.i"), "x");
        File.WriteAllText(Path.Combine(mFolder, "data", "keep", "inner.i"), "x");
    }

    public void Dispose()
    {
        mRuntime.Shutdown();
        Directory.Delete(mFolder, recursive: true);
    }

    [Fact]
    public void ADifferentUserClearsEveryPreferenceAndTheFormerUsersSecrets()
    {
        // "bob" differs from the stored "alice", so the answer is false and the clearing runs. The
        // last argument names the protected key that must survive it.
        Assert.False(SignInRecord.ApplyUserCheck(mRuntime, "bob", PrefKeys.PellixAccessToken));

        var prefs = mRuntime.Preferences;
        Assert.False(prefs.HasKey(PrefKeys.dataIsCleared01));
        Assert.False(prefs.HasKey(LumoAlarmManager.kAlarmListKey));
        Assert.False(prefs.HasKey("themeID"));
        Assert.False(prefs.HasKey(PrefKeys.currentUserName));
        // The default of -1 tells a written 0 from a missing key: isReceive must really be stored
        // as 0 after the clearing.
        Assert.Equal((1, 0), (prefs.GetInt(PrefKeys.tutorialPlayed), prefs.GetInt(PrefKeys.isReceive, -1)));
        Assert.False(mRuntime.ProtectedStorage.HasKey(PrefKeys.currentSessionToken));
        // The new user's own partner token and the device's push token stay.
        Assert.Equal("new-partner-token", mRuntime.ProtectedStorage.GetString(PrefKeys.PellixAccessToken));
        Assert.Equal("device-push-token", mRuntime.ProtectedStorage.GetString(SsePushClient.kTokenKey));
        // Files directly in the vault go; sub-folders stay.
        Assert.False(File.Exists(Path.Combine(mFolder, "data", "alice-card.i")));
        Assert.True(File.Exists(Path.Combine(mFolder, "data", "keep", "inner.i")));
    }

    [Fact]
    public void TheSameUserKeepsEverythingAndGetsTheStoredAlarmsLoaded()
    {
        // The name equals the stored one, so the answer is true and nothing is wiped. No key to
        // keep is needed.
        Assert.True(SignInRecord.ApplyUserCheck(mRuntime, "alice"));
        var prefs = mRuntime.Preferences;
        Assert.Equal("true", prefs.GetString(PrefKeys.dataIsCleared01));
        Assert.Equal("2", prefs.GetString("themeID"));
        Assert.Equal("alice-session", mRuntime.ProtectedStorage.GetString(PrefKeys.currentSessionToken));
        Assert.True(File.Exists(Path.Combine(mFolder, "data", "alice-card.i")));
        // The stored alarm list is "[]", so loading it yields no scheduled ids. The map may then
        // be written as "{}" or not be there at all, which reads as "".
        Assert.Contains(mRuntime.Preferences.GetString(LumoAlarmManager.kAlarmIDMapKey), new[] { "{}", "" });
    }

    [Fact]
    public void SavingKeepsTheTokenOnlyInProtectedStorage()
    {
        var user = new Zentra.App.Service.XUser { username = "bob", name = "Bob B" };
        // Sets the static XSession.Current that Save takes below. The finally block clears it even
        // when Save throws, so no later test finds this session.
        Zentra.App.Service.XSession.SaveCurrentSession("bob-secret-session");
        try
        {
            SignInRecord.Save(mRuntime, user, Zentra.App.Service.XSession.Current);
        }
        finally
        {
            Zentra.App.Service.XSession.Clear();
        }
        // Reading the token back first proves that it was stored, so the searches below are not
        // passing merely because nothing was saved.
        Assert.Equal("bob-secret-session", SignInRecord.SavedToken(mRuntime));
        Assert.Equal(("bob", "Bob B"), (mRuntime.Preferences.GetString(PrefKeys.currentUserName), mRuntime.Preferences.GetString(PrefKeys.userDisplayName)));
        Assert.DoesNotContain("bob-secret-session", File.ReadAllText(mRuntime.Preferences.FilePath));
        // Joins the text of the files under the protected folder, at any depth, to show that the
        // token is not written there in readable form either.
        Assert.DoesNotContain("bob-secret-session", string.Concat(Directory.GetFiles(Path.Combine(mFolder, "protected"), "*", SearchOption.AllDirectories).Select(File.ReadAllText)));
    }

    [Fact]
    public void TestIdentitiesSurviveTheClearingOfThePreferences()
    {
        // Uses the same folder as the runtime, so the identities lie next to the data that
        // ApplyUserCheck clears.
        var store = new TestIdentityStore(mFolder);
        store.Remember(new TestIdentity("facebook", "s1", "Nok", "Fah", "nok@example.com"));
        store.Remember(new TestIdentity("facebook", "s2", "Dao", "", "dao@example.com"));
        // The same provider and subject as the first entry: remembering it again must not add a
        // third one.
        store.Remember(new TestIdentity("facebook", "s1", "Nok", "Fah", "nok@example.com"));
        SignInRecord.ApplyUserCheck(mRuntime, "bob");
        // Reads through a new store, so the result does not rest on fields of the instance that
        // wrote it.
        Assert.Equal(["s1", "s2"], new TestIdentityStore(mFolder).All("facebook").Select(i => i.subject));
        Assert.Empty(new TestIdentityStore(mFolder).All("apple"));
    }
}

using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// Makes the alarms follow the account: every save of the store sends the stored "alarmList" text to the backend,
/// and a sign-in reads it back and schedules it afresh on this machine. A save that could not be sent is marked, and
/// the next sign-in sends the local list instead of reading the older one back. One per runtime; frame thread only.
/// </summary>
public sealed class AlarmAccountSync
{
    public const string kPath = "api/v1/me/alarms";
    public const string kPendingKey = "alarmListPendingUpload";

    private readonly Runtime mRuntime;
    private string? mLastSent;

    private AlarmAccountSync(Runtime runtime) => mRuntime = runtime;

    public static AlarmAccountSync Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new AlarmAccountSync(runtime));
    }

    /// <summary>The request engine; the app's own by default. Tests give theirs.</summary>
    public Func<XCore?> Client { get; set; } = () => XCoreManager.instance?.mXCoreInstance;

    /// <summary>The send in progress, if any.</summary>
    public Task? Sending { get; private set; }

    /// <summary>After a save: sends the stored list when a user is signed in and it changed since the last send.</summary>
    public void Saved()
    {
        if (XSession.Current is null || Client() is not { } core) return;
        var text = StoredList();
        if (text == mLastSent) return;
        Sending = Send(core, text, CancellationToken.None);
    }

    /// <summary>
    /// At sign-in: the account's list replaces this machine's and is scheduled afresh, unless this machine holds a
    /// save not sent yet (then that is sent) or the account has none yet (then this machine's list becomes the account's).
    /// </summary>
    public async Task PullAtSignIn(XCore core, CancellationToken cancellation)
    {
        ArgumentNullException.ThrowIfNull(core);
        var local = StoredList();
        if (mRuntime.Preferences.GetInt(kPendingKey) == 1)
        {
            await Send(core, local, cancellation);
            return;
        }
        AlarmListResponse? answer = null;
        await core.GET<AlarmListResponse>(kPath, null, r => answer = r as AlarmListResponse, XAPITrackCode.Untracked, cancellation);
        if (answer is not { success: true } got)
        {
            Log.Warning("[AlarmAccountSync] the account's alarms could not be read ({0}); this machine's stay", answer?.ErrorsString() ?? "no answer");
            return;
        }
        if (got.alarmList == local)
        {
            mLastSent = local;
            return;
        }
        if (!AlarmStore.TryReadAlarmList(got.alarmList, out var entries, out var error))
        {
            Log.Error("[AlarmAccountSync] the account's alarms are not readable ({0}); this machine's stay", error);
            return;
        }
        if (entries.Count == 0 && local != "[]" && local.Length > 0)
        {
            await Send(core, local, cancellation);
            return;
        }
        var store = AlarmStore.Of(mRuntime);
        // This machine's alarms make way: nothing of them may ring beside the account's.
        store.CancelAllAndForget();
        mRuntime.Preferences.SetString(AlarmStore.kAlarmListKey, got.alarmList);
        mRuntime.Preferences.SetString(AlarmStore.kAlarmIDMapKey, "{}");
        mLastSent = got.alarmList;
        store.Load();
        Log.Info("[AlarmAccountSync] {0} alarm(s) of the account are scheduled on this machine", entries.Count);
    }

    private string StoredList() =>
        mRuntime.Preferences.HasKey(AlarmStore.kAlarmListKey) ? mRuntime.Preferences.GetString(AlarmStore.kAlarmListKey) : "[]";

    private async Task Send(XCore core, string text, CancellationToken cancellation)
    {
        IWSResponse? answer = null;
        await core.POST<AlarmListResponse>(kPath, new XForm().AddField("alarmList", text), null, r => answer = r, XAPITrackCode.Untracked, cancellation);
        if (answer is { } a && a.Success())
        {
            mLastSent = text;
            mRuntime.Preferences.DeleteKey(kPendingKey);
            return;
        }
        mRuntime.Preferences.SetInt(kPendingKey, 1);
        Log.Warning("[AlarmAccountSync] the alarms could not be sent to the account ({0}); they are sent at the next sign-in", answer?.ErrorsString() ?? "no answer");
    }
}

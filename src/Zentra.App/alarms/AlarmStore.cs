using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentra.App.Platform;
using Zentra.App.Screens;
using Zentra.App.Service;
using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The one owner of what can ring, one per runtime: the ordered alarm entries, their stored form under "alarmList"
/// and "alarmIDMap", the native alarms scheduled for every enabled entry, the launch watcher, and the one path from
/// "an alarm arrived" to the call scene (<see cref="OpenCall"/>). Every change of what can ring (enable, disable,
/// remove, remove all on sign-out or a change of user) goes through it. <see cref="LumoAlarmManager"/> is the
/// class-wide door to the current runtime's store. Frame thread only; the store has no locks.
/// </summary>
public sealed partial class AlarmStore
{
    public const int kInitialAlarmID = 280000;
    public const string kAlarmListKey = "alarmList";
    public const string kAlarmIDMapKey = "alarmIDMap";
    public const string kRingtoneSourceName = "ringtone.mp3";
    public const string kRingtoneCopyName = "defaultringtone.mp3";

    private readonly Runtime mRuntime;
    private AlarmAndroidAppBehavior? mLaunchWatcher;
    private bool mLoadedSinceInitialize;
    private int? mPendingAlarmID;
    private int? mPendingRingID;
    private bool mCallHandlerAdded;
    private LumoAlarmEntry? mCallEntry;

    private AlarmStore(Runtime runtime) => mRuntime = runtime;

    /// <summary>The store of <paramref name="runtime"/>, made empty the first time it is asked for.</summary>
    public static AlarmStore Of(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Services.GetOrAdd(() => new AlarmStore(runtime));
    }

    /// <summary>All alarms in creation order; screens address entries by position.</summary>
    public List<LumoAlarmEntry> Entries { get; set; } = [];

    /// <summary>Native alarm identifiers scheduled per entry id, in the order they were added; kept in insertion order.</summary>
    public OrderedDictionary<string, List<int>> AlarmIDMap { get; set; } = new(StringComparer.Ordinal);

    /// <summary>The bridge to the native alarm library; made by <see cref="Initialize"/>.</summary>
    public HelloLib? Bridge { get; set; }

    /// <summary>The next native alarm identifier to hand out.</summary>
    public int CurrentAlarmID { get; set; } = kInitialAlarmID;

    /// <summary>The ringtone copy every native alarm plays; null until the copy finished, empty when it failed.</summary>
    public string? RingtoneFilePath { get; set; }

    /// <summary>Whether <see cref="Initialize"/> ran.</summary>
    public bool WasInitialized { get; set; }

    /// <summary>True once the stored alarms were read since <see cref="Initialize"/>.</summary>
    public bool IsLoaded => mLoadedSinceInitialize;

    /// <summary>The launch watcher the store created, once <see cref="Initialize"/> ran.</summary>
    public AlarmAndroidAppBehavior? LaunchWatcher => mLaunchWatcher;

    /// <summary>
    /// The entry the next call scene rings for; set by <see cref="OpenCall"/> (or <see cref="SetCallEntry"/>), kept
    /// after the call ends, never cleared.
    /// </summary>
    public LumoAlarmEntry? CallEntry => mCallEntry;

    /// <summary>Raised, synchronously on the frame thread, when an alarm is to ring now.</summary>
    public event Action<LumoAlarmEntry>? AlarmReceived;

    /// <summary>Makes <paramref name="entry"/> the entry the next call scene rings for.</summary>
    /// <exception cref="ArgumentNullException">No entry.</exception>
    public void SetCallEntry(LumoAlarmEntry entry) =>
        mCallEntry = entry ?? throw new ArgumentNullException(nameof(entry), "alarmEntry could not be null");

    /// <summary>
    /// The one way into the call scene: makes <paramref name="entry"/> the call's entry and loads the call scene from
    /// whatever scene is showing. A host without the call scene gets an error logged instead of a crash, and an entry
    /// that names no clip opens nothing: a call without a member would show no name and no picture.
    /// </summary>
    public void OpenCall(LumoAlarmEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (string.IsNullOrWhiteSpace(entry.voiceFileName))
        {
            Log.Error("[AlarmStore] alarm entry {0} names no clip; no call opens for it", entry.id);
            return;
        }
        SetCallEntry(entry);
        var scenes = mRuntime.Scenes;
        if (!scenes.IsRegistered(SceneNames.AlarmCall))
        {
            Log.Error("[AlarmStore] the call scene {0} is not registered; the alarm cannot open a call", SceneNames.AlarmCall);
            return;
        }
        scenes.Load(SceneNames.AlarmCall);
    }

    /// <summary>
    /// Adds the alarm-received handler that opens the call for every accepted alarm; it stays for the whole run,
    /// whatever scene shows. Adding it again keeps one registration.
    /// </summary>
    public void AddCallHandler()
    {
        if (mCallHandlerAdded) return;
        mCallHandlerAdded = true;
        AlarmReceived += OnAlarmReceived;
    }

    /// <summary>
    /// Makes sure nothing of this device's alarms rings any more (sign-out, a different user signing in): every entry
    /// is disabled and removed, every native alarm recorded in memory or in the stored "alarmIDMap" is cancelled (the
    /// stored one may name alarms a run that never loaded them still has scheduled), and the empty store is saved.
    /// </summary>
    public void CancelAllAndForget()
    {
        Bridge ??= new HelloLib(NativeAlarmLibrary.Find(mRuntime));
        var preferences = mRuntime.Preferences;
        if (preferences.HasKey(kAlarmIDMapKey) && TryReadAlarmIDMap(preferences.GetString(kAlarmIDMapKey), out var stored, out _))
        {
            foreach (var (key, ids) in stored)
            {
                if (!AlarmIDMap.TryGetValue(key, out var known))
                {
                    known = [];
                    AlarmIDMap[key] = known;
                }
                foreach (var id in ids)
                    if (!known.Contains(id)) known.Add(id);
            }
        }
        DisableAndRemoveAllAlarmEntries();
        // Snoozes and calls made again ring apart from the entries' alarms: they go too.
        Bridge.Features?.Dismiss(null, "");
        SaveLocally();
    }

    // The alarm-received handler: the lines the sign-in screen has always logged, then the call.
    private void OnAlarmReceived(LumoAlarmEntry entry)
    {
        Log.Info("[TestAlarmClockUI] received alarm: {0}", entry.DebugString());
        Log.Info("[LoginControl] receive alarm event... loading scene 3_2AlarmCall...");
        OpenCall(entry);
    }

    /// <summary>
    /// Once per run: a new empty list and map, the bridge, and (the first time) the launch watcher on the object that
    /// survives scene changes and the ringtone copy. Loads nothing.
    /// </summary>
    public void Initialize()
    {
        if (WasInitialized) return;
        Entries = [];
        Bridge = new HelloLib(NativeAlarmLibrary.Find(mRuntime));
        AlarmIDMap = new OrderedDictionary<string, List<int>>(StringComparer.Ordinal);
        mLoadedSinceInitialize = false;
        if (mLaunchWatcher is null)
        {
            var watcher = mRuntime.Scenes.KeepAlive(new AlarmAndroidAppBehavior());
            watcher.onAlarmReceived += OnNativeAlarmReceived;
            watcher.onFollowUpReceived += OnFollowUpReceived;
            mLaunchWatcher = watcher;
            watcher.StartStep(_ => EnsureRingtoneAudioFileIsInPlace(path =>
            {
                RingtoneFilePath = path;
                Log.Info("[LumoAlarmManager::Initialize] set mRingtoneFilePath: {0}", path);
            }));
        }
        WasInitialized = true;
    }

    /// <summary>
    /// Reads the stored alarms and their identifiers, moves the identifier counter past every stored one and schedules
    /// everything again. The new identifier map is saved at once, so the stored map always names the live alarms.
    /// Always true.
    /// </summary>
    public bool Load()
    {
        Entries.Clear();
        var preferences = mRuntime.Preferences;
        if (!preferences.HasKey(kAlarmListKey)) return FinishLoad(pending: null);

        var listText = preferences.GetString(kAlarmListKey);
        var listOk = TryReadAlarmList(listText, out var entries, out var listError);
        if (!listOk) KeepUnreadable(kAlarmListKey, listText, listError);
        Entries.AddRange(entries);

        AlarmIDMap.Clear();
        var mapText = preferences.GetString(kAlarmIDMapKey);
        if (!TryReadAlarmIDMap(mapText, out var map, out var mapError)) KeepUnreadable(kAlarmIDMapKey, mapText, mapError);
        foreach (var (key, ids) in map) AlarmIDMap[key] = ids;

        foreach (var ids in AlarmIDMap.Values)
            foreach (var id in ids)
                CurrentAlarmID = Math.Max(CurrentAlarmID, id);
        CurrentAlarmID += 1;
        Log.Info("[LumoAlarmManager::Load] start with alarmID: {0}", CurrentAlarmID);

        if (!listOk)
        {
            // The entries these alarms belong to cannot be read back, so nobody could switch them off: cancel them.
            foreach (var key in AlarmIDMap.Keys.ToList()) CancelAndRemoveAlarmIDFor(key);
        }

        // An alarm that started the app before this first load is matched now, while the map still holds its identifier.
        LumoAlarmEntry? pending = null;
        if (mPendingAlarmID is { } pendingID)
        {
            mPendingAlarmID = null;
            pending = GetAlarmEntriesByAlarmID(pendingID);
            mPendingRingID = pendingID;
            if (pending is null) LogUnknownAlarmID(pendingID);
        }

        SyncAllAlarmEntryies();
        SaveAlarmIDMap();
        return FinishLoad(pending);
    }

    /// <summary>
    /// Writes "alarmList" and "alarmIDMap" from the list and the map, and sends the list to the signed-in account.
    /// Always true.
    /// </summary>
    public bool Save()
    {
        SaveLocally();
        AlarmAccountSync.Of(mRuntime).Saved();
        return true;
    }

    // The stored form only: a sign-out empties this machine, not the account.
    private void SaveLocally()
    {
        var list = new JsonArray();
        foreach (var entry in Entries) list.Add(entry.ToJson());
        mRuntime.Preferences.SetString(kAlarmListKey, XJson.JsonText(list));
        SaveAlarmIDMap();
    }

    /// <summary>A new entry with the voice and days given, disabled, at 00:00, appended to the list. Nothing is scheduled or saved.</summary>
    public LumoAlarmEntry CreateNewAlarmEntry(string voiceFileName, IEnumerable<RepeatDayEnum>? repeatDays)
    {
        var entry = new LumoAlarmEntry { voiceFileName = voiceFileName };
        entry.repeatDays.Clear();
        if (repeatDays is not null) entry.repeatDays.AddRange(repeatDays);
        Entries.Add(entry);
        return entry;
    }

    /// <summary>
    /// Copies voice, repeat flag, days and time from <paramref name="entry"/> into the stored entry with its id, then
    /// validates the stored entry. Nothing is scheduled or saved.
    /// </summary>
    /// <exception cref="InvalidOperationException">A repeating entry without days.</exception>
    public bool UpdateAlarmEntry(LumoAlarmEntry entry)
    {
        var stored = Entries.FirstOrDefault(e => string.Equals(e.id, entry.id, StringComparison.Ordinal));
        if (stored is null) return false;
        var days = entry.repeatDays;
        stored.voiceFileName = entry.voiceFileName;
        stored.isRepeat = entry.isRepeat;
        // A copy, so a later edit of the argument's list does not change the stored entry behind the store's back.
        stored.repeatDays = days is null ? [] : [.. days];
        stored.hour = entry.hour;
        stored.minute = entry.minute;
        stored.date = entry.date;
        stored.skipLocal = entry.skipLocal;
        stored.snoozeMinutes = entry.snoozeMinutes;
        stored.reRings = entry.reRings;
        stored.fadeInSeconds = entry.fadeInSeconds;
        if (stored.isRepeat && days is null) throw new InvalidOperationException("When isRepeat = true, repeatDays cannot be null");
        if (stored.isRepeat && stored.repeatDays.Count == 0) throw new InvalidOperationException("You have to set atleast a day for repeatDays");
        return true;
    }

    /// <summary>Switches the entry on: cancels its native alarms and schedules new ones. Does not save.</summary>
    public bool EnableAlarmEntry(LumoAlarmEntry entry)
    {
        if (!IsExist(entry)) return false;
        entry.isEnabled = true;
        Log.Info("[LumoAlarmManager] cancelling all alarmIDs for alarmEntry id:[{0}]", entry.id);
        CancelAndRemoveAlarmIDFor(entry);
        if (entry.isRepeat)
        {
            foreach (var day in entry.repeatDays.ToList()) Schedule(entry, (int)day, isOneTime: false);
        }
        else
        {
            // A one-time alarm on a date is set for that date's weekday; the agent keeps the date itself.
            var day = entry.date is { } onDay ? (int)onDay.DayOfWeek : (int)mRuntime.Clock.LocalNow.DayOfWeek;
            Schedule(entry, day, isOneTime: true);
        }
        Log.Info("[LumoAlarmManager::EnableAlarmEntry] registered alarmID for alarmEntry id: {0}", entry.id);
        return true;
    }

    /// <summary>Switches the entry off and cancels its native alarms. Does not save.</summary>
    public bool DisableAlarmEntry(LumoAlarmEntry entry)
    {
        if (!IsExist(entry)) return false;
        entry.isEnabled = false;
        Log.Info("[LumoAlarmManager::DisableAlarmEntry] cancelling all alarmIDs for alarmEntry id:[{0}]", entry.id);
        CancelAndRemoveAlarmIDFor(entry);
        return true;
    }

    /// <summary>Removes that very entry from the list. Its native alarms stay scheduled: callers disable it first.</summary>
    public bool RemoveAlarmEntry(LumoAlarmEntry entry)
    {
        if (!IsExist(entry)) return false;
        Entries.Remove(entry);
        return true;
    }

    /// <summary>
    /// Disables and removes every entry, and cancels any native alarm still recorded for an entry no longer in the
    /// list, so nothing of this store rings afterwards (sign-out). Does not save; the caller saves, as sign-out does.
    /// </summary>
    public void DisableAndRemoveAllAlarmEntries()
    {
        var count = Entries.Count;
        foreach (var entry in Entries.ToList())
        {
            DisableAlarmEntry(entry);
            RemoveAlarmEntry(entry);
        }
        foreach (var key in AlarmIDMap.Keys.ToList()) CancelAndRemoveAlarmIDFor(key);
        Log.Info("[LumoAlarmManager::DisableAndRemoveAllAlarmEntries] removed {0} alarm entries", count);
    }

    public bool IsExist(LumoAlarmEntry entry) =>
        Entries.Any(e => string.Equals(e.id, entry.id, StringComparison.Ordinal));

    public int GetNextAlarmID() => CurrentAlarmID++;

    public void AddAlarmIDFor(LumoAlarmEntry entry, int alarmID)
    {
        if (!AlarmIDMap.TryGetValue(entry.id, out var ids))
        {
            ids = [];
            AlarmIDMap[entry.id] = ids;
        }
        ids.Add(alarmID);
    }

    public void CancelAndRemoveAlarmIDFor(LumoAlarmEntry entry) => CancelAndRemoveAlarmIDFor(entry.id);

    /// <summary>Brings the native schedule in line with the list: enabled entries get fresh alarms, disabled ones lose theirs.</summary>
    public void SyncAllAlarmEntryies()
    {
        Log.Info("[LumoAlarmManager::SyncAllAlarmEntries] ...start");
        foreach (var entry in Entries.ToList())
        {
            if (entry.isEnabled)
            {
                EnableAlarmEntry(entry);
                Log.Info("[LumoAlarmManager::SyncAllAlarmEntries] enabled alarmEntry: {0}", entry.id);
            }
            else
            {
                DisableAlarmEntry(entry);
                Log.Info("[LumoAlarmManager::SyncAllAlarmEntries] disabled alarmEntry: {0}", entry.id);
            }
        }
        Log.Info("[LumoAlarmManager::SyncAllAlarmEntries] ...done");
    }

    /// <summary>The entry a native alarm identifier belongs to, or null.</summary>
    public LumoAlarmEntry? GetAlarmEntriesByAlarmID(int alarmID)
    {
        string? key = null;
        foreach (var (id, ids) in AlarmIDMap)
        {
            if (!ids.Contains(alarmID)) continue;
            key = id;
            break;
        }
        if (key is null) return null;
        var entry = Entries.FirstOrDefault(e => string.Equals(e.id, key, StringComparison.Ordinal));
        if (entry is null) Log.Error("[LumoAlarmManager::GetAlarmEntriesByAlarmID] reported as a BUG: cannot find alarmEntry that match with ID: {0}", key);
        return entry;
    }

    /// <summary>Raises <see cref="AlarmReceived"/> at once, with no time or existence check (push messages).</summary>
    public void ReceiveAlarmFromRemoteNotification(LumoAlarmEntry entry)
    {
        CurrentRing = new CallRing(null, CallRing.Push, 0);
        AlarmReceived?.Invoke(entry);
    }

    /// <summary>
    /// Copies the shipped ringtone ("ringtone.mp3" in the streaming assets) to "data/defaultringtone.mp3" in the
    /// persistent data folder and calls back with the copy's path, or with empty text when there is nothing to copy.
    /// The copy is written whole and atomically, so an alarm never plays a half-written or stale-tailed file.
    /// </summary>
    public async Task EnsureRingtoneAudioFileIsInPlace(Action<string> callback)
    {
        var source = Path.Combine(mRuntime.Paths.StreamingAssetsPath, kRingtoneSourceName);
        var dataFolder = Path.Combine(mRuntime.Paths.PersistentDataPath, "data");
        Log.Info("[LumoAlarmManager::EnsureRingtoneFileIsInPlace] original ringtone file path: {0}", source);
        byte[] bytes;
        if (!File.Exists(source))
        {
            callback("");
            return;
        }
        try
        {
            bytes = await File.ReadAllBytesAsync(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[LumoAlarmManager::EnsureRingtoneFileIsInPlace] failed to load ringtone file from StreamingAsset: {0}", e.Message);
            callback("");
            return;
        }
        Log.Info("[LumoAlarmManager::EnsureRingtoneFileIsInPlace] finish reading original ringtone file... total {0} bytes", bytes.Length);
        if (bytes.Length == 0)
        {
            Log.Info("[LumoAlarmManager::EnsureRingtoneFileIsInPlace] failed to reading original ringtone file with unknown error");
            callback("");
            return;
        }
        var copy = Path.Combine(dataFolder, kRingtoneCopyName);
        try
        {
            AtomicFile.WriteAllBytes(copy, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[LumoAlarmManager::EnsureRingtoneFileIsInPlace] failed to write the ringtone copy {0}: {1}", copy, e.Message);
            callback("");
            return;
        }
        callback(copy);
    }

    /// <summary>The store's handler of the launch watcher: looks the identifier up and applies the acceptance rule.</summary>
    internal void OnNativeAlarmReceived(int alarmID)
    {
        var entry = GetAlarmEntriesByAlarmID(alarmID);
        if (entry is null)
        {
            // Started by the alarm before the stored alarms were loaded: match it once they are.
            if (!mLoadedSinceInitialize)
            {
                mPendingAlarmID = alarmID;
                Log.Info("[LumoAlarmManager] alarmID {0} arrived before the stored alarms were loaded; it is matched when they are", alarmID);
            }
            else LogUnknownAlarmID(alarmID);
            return;
        }
        AcceptOrReject(entry, alarmID);
    }

    /// <summary>Reads the stored "alarmList" text; false (and no entries) when it is not an array of entry texts.</summary>
    internal static bool TryReadAlarmList(string text, out List<LumoAlarmEntry> entries, out string? error)
    {
        entries = [];
        error = null;
        try
        {
            if (JsonNode.Parse(text) is not JsonArray array) throw new JsonException("\"alarmList\" is not a JSON array");
            foreach (var element in array)
            {
                if (element is not JsonValue value || value.GetValueKind() != JsonValueKind.String)
                    throw new JsonException("an \"alarmList\" element is not a JSON string");
                var entry = new LumoAlarmEntry();
                entry.FromJson(value.GetValue<string>());
                entries.Add(entry);
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            entries = [];
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads the stored "alarmIDMap" text (empty text = empty map); members with a missing or empty array are dropped.</summary>
    internal static bool TryReadAlarmIDMap(string text, out OrderedDictionary<string, List<int>> map, out string? error)
    {
        map = new OrderedDictionary<string, List<int>>(StringComparer.Ordinal);
        error = null;
        if (text.Length == 0) return true;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("\"alarmIDMap\" is not a JSON object");
            foreach (var (key, value) in obj)
            {
                if (value is not JsonArray { Count: > 0 } ids) continue;
                map[key] = ids.Select(XJson.ToInt32).ToList();
            }
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            map.Clear();
            error = e.Message;
            return false;
        }
    }

    internal string WriteAlarmIDMap()
    {
        var obj = new JsonObject();
        foreach (var (key, ids) in AlarmIDMap)
        {
            var array = new JsonArray();
            foreach (var id in ids) array.Add(id);
            obj[key] = array;
        }
        return XJson.JsonText(obj);
    }

    private void SaveAlarmIDMap() => mRuntime.Preferences.SetString(kAlarmIDMapKey, WriteAlarmIDMap());

    private bool FinishLoad(LumoAlarmEntry? pending)
    {
        mLoadedSinceInitialize = true;
        mPendingAlarmID = null;
        if (pending is not null) AcceptOrReject(pending, mPendingRingID);
        return true;
    }

    private static void LogUnknownAlarmID(int alarmID) =>
        Log.Info("[LumoAlarmManager] alarmID {0} names no stored alarm; nothing rings", alarmID);

    private void Schedule(LumoAlarmEntry entry, int day, bool isOneTime)
    {
        var alarmID = GetNextAlarmID();
        Bridge?.SetAlarmAt(alarmID, day, entry.hour, entry.minute, isOneTime, RingtoneFilePath, AgentOptionsFor(entry, day, isOneTime));
        AddAlarmIDFor(entry, alarmID);
    }

    private void CancelAndRemoveAlarmIDFor(string entryId)
    {
        if (!AlarmIDMap.TryGetValue(entryId, out var ids)) return;
        foreach (var alarmID in ids)
        {
            Bridge?.CancelAlarm(alarmID);
            Log.Info("[LumoAlarmManager::CancelAndRemoveAlarmIDFor] canceled alarmID: {0}", alarmID);
        }
        AlarmIDMap.Remove(entryId);
    }

    private void AcceptOrReject(LumoAlarmEntry entry, int? alarmID)
    {
        var clock = mRuntime.Clock;
        if (AlarmAcceptance.IsInTime(entry.hour, entry.minute, clock.UtcNow, clock.LocalZone))
        {
            CurrentRing = new CallRing(alarmID, CallRing.Alarm, 0);
            Log.Info("[LumoAlarmManager] received an alarm with alarmEntry.ID:{0}, and fired an event [onAlarmReceived]...", entry.id);
            AlarmReceived?.Invoke(entry);
        }
        else
        {
            Log.Info("[LumoAlarmManager] received an alarm but not in time, so reject it!!");
        }
    }

    // The bad text is kept beside the preferences, so nothing the user set is lost for good.
    private void KeepUnreadable(string key, string text, string? reason)
    {
        var name = $"{key}.unreadable.{mRuntime.Clock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture)}.txt";
        var path = Path.Combine(mRuntime.Paths.PersistentDataPath, name);
        try
        {
            AtomicFile.WriteAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[LumoAlarmManager::Load] could not keep a copy of the unreadable \"{0}\": {1}", key, e.Message);
            Log.Error("[LumoAlarmManager::Load] stored \"{0}\" is not readable ({1}); starting without it", key, reason);
            return;
        }
        Log.Error("[LumoAlarmManager::Load] stored \"{0}\" is not readable ({1}); a copy is kept in {2}; starting without it", key, reason, path);
    }
}

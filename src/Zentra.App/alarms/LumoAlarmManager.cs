using Zentra.Engine;

namespace Zentra.App.Alarms;

/// <summary>
/// The class-wide door to the alarm store of the current runtime (<see cref="AlarmStore"/>): every member forwards to
/// <c>AlarmStore.Of(Runtime.Current)</c>, so each runtime (each test) has a store of its own. Frame thread only.
/// </summary>
public static class LumoAlarmManager
{
    public const int kInitialAlarmID = AlarmStore.kInitialAlarmID;
    public const string kAlarmListKey = AlarmStore.kAlarmListKey;
    public const string kAlarmIDMapKey = AlarmStore.kAlarmIDMapKey;
    public const string kRingtoneSourceName = AlarmStore.kRingtoneSourceName;
    public const string kRingtoneCopyName = AlarmStore.kRingtoneCopyName;

    private static AlarmStore Store => AlarmStore.Of(Runtime.Current);

    /// <summary>All alarms in creation order; screens address entries by position.</summary>
    public static List<LumoAlarmEntry> alarmEntryList
    {
        get => Store.Entries;
        set => Store.Entries = value;
    }

    /// <summary>Native alarm identifiers scheduled per entry id, in the order they were added.</summary>
    public static OrderedDictionary<string, List<int>> mAlarmIDMap
    {
        get => Store.AlarmIDMap;
        set => Store.AlarmIDMap = value;
    }

    public static HelloLib? mHelloLib
    {
        get => Store.Bridge;
        set => Store.Bridge = value;
    }

    public static int mCurrentAlarmID
    {
        get => Store.CurrentAlarmID;
        set => Store.CurrentAlarmID = value;
    }

    /// <summary>The ringtone copy every native alarm plays; null until the copy finished, empty when it failed.</summary>
    public static string? mRingtoneFilePath
    {
        get => Store.RingtoneFilePath;
        set => Store.RingtoneFilePath = value;
    }

    public static bool wasInitialized
    {
        get => Store.WasInitialized;
        set => Store.WasInitialized = value;
    }

    /// <summary>Raised, synchronously on the frame thread, when an alarm is to ring now.</summary>
    public static event Action<LumoAlarmEntry>? onAlarmReceived
    {
        add => Store.AlarmReceived += value;
        remove => Store.AlarmReceived -= value;
    }

    /// <summary>The launch watcher the store created, once <see cref="Initialize"/> ran.</summary>
    public static AlarmAndroidAppBehavior? LaunchWatcher => Store.LaunchWatcher;

    /// <inheritdoc cref="AlarmStore.Initialize"/>
    public static void Initialize() => Store.Initialize();

    /// <inheritdoc cref="AlarmStore.Load"/>
    public static bool Load() => Store.Load();

    /// <inheritdoc cref="AlarmStore.Save"/>
    public static bool Save() => Store.Save();

    /// <inheritdoc cref="AlarmStore.CreateNewAlarmEntry"/>
    public static LumoAlarmEntry CreateNewAlarmEntry(string voiceFileName, IEnumerable<RepeatDayEnum>? repeatDays) =>
        Store.CreateNewAlarmEntry(voiceFileName, repeatDays);

    /// <inheritdoc cref="AlarmStore.UpdateAlarmEntry"/>
    public static bool UpdateAlarmEntry(LumoAlarmEntry entry) => Store.UpdateAlarmEntry(entry);

    /// <inheritdoc cref="AlarmStore.EnableAlarmEntry"/>
    public static bool EnableAlarmEntry(LumoAlarmEntry entry) => Store.EnableAlarmEntry(entry);

    /// <inheritdoc cref="AlarmStore.DisableAlarmEntry"/>
    public static bool DisableAlarmEntry(LumoAlarmEntry entry) => Store.DisableAlarmEntry(entry);

    /// <inheritdoc cref="AlarmStore.RemoveAlarmEntry"/>
    public static bool RemoveAlarmEntry(LumoAlarmEntry entry) => Store.RemoveAlarmEntry(entry);

    /// <inheritdoc cref="AlarmStore.DisableAndRemoveAllAlarmEntries"/>
    public static void DisableAndRemoveAllAlarmEntries() => Store.DisableAndRemoveAllAlarmEntries();

    public static bool IsExist(LumoAlarmEntry entry) => Store.IsExist(entry);

    public static int GetNextAlarmID() => Store.GetNextAlarmID();

    public static void AddAlarmIDFor(LumoAlarmEntry entry, int alarmID) => Store.AddAlarmIDFor(entry, alarmID);

    public static void CancelAndRemoveAlarmIDFor(LumoAlarmEntry entry) => Store.CancelAndRemoveAlarmIDFor(entry);

    /// <inheritdoc cref="AlarmStore.SyncAllAlarmEntryies"/>
    public static void SyncAllAlarmEntryies() => Store.SyncAllAlarmEntryies();

    /// <inheritdoc cref="AlarmStore.GetAlarmEntriesByAlarmID"/>
    public static LumoAlarmEntry? GetAlarmEntriesByAlarmID(int alarmID) => Store.GetAlarmEntriesByAlarmID(alarmID);

    /// <inheritdoc cref="AlarmStore.ReceiveAlarmFromRemoteNotification"/>
    public static void ReceiveAlarmFromRemoteNotification(LumoAlarmEntry entry) => Store.ReceiveAlarmFromRemoteNotification(entry);

    /// <inheritdoc cref="AlarmStore.EnsureRingtoneAudioFileIsInPlace"/>
    public static Task EnsureRingtoneAudioFileIsInPlace(Action<string> callback) => Store.EnsureRingtoneAudioFileIsInPlace(callback);

    internal static bool TryReadAlarmList(string text, out List<LumoAlarmEntry> entries, out string? error) =>
        AlarmStore.TryReadAlarmList(text, out entries, out error);

    internal static bool TryReadAlarmIDMap(string text, out OrderedDictionary<string, List<int>> map, out string? error) =>
        AlarmStore.TryReadAlarmIDMap(text, out map, out error);

    internal static string WriteAlarmIDMap() => Store.WriteAlarmIDMap();
}

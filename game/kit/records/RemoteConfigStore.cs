using Kestrova.Platform.Storage;

namespace Kestrova;

/// <summary>
/// Holds the remote configuration in force and keeps its saved copy, the save-store entry
/// "RemoteConfigData" (enciphered with the store's settings).
/// <para>
/// The hub adopts a record at start-up (<see cref="LoadLocal"/> then <see cref="Adopt"/> without saving)
/// and reads the record in force through <see cref="Current"/>. After a fetch the cloud front writes the
/// served values into that same record, adopts and saves it, and raises <see cref="RemoteConfigApplied"/>:
/// whoever applies the tuning to other services (advertisements, haptics, the song-cell flag)
/// listens there. A runtime reset forgets the record and the listeners.
/// </para>
/// </summary>
public static class RemoteConfigStore
{
    private static RemoteConfigDataModel? s_current;

    static RemoteConfigStore()
    {
        Runtime.Resetting += () =>
        {
            s_current = null;
            RemoteConfigApplied = null;
        };
    }

    /// <summary>Raised on the main thread after fetched values were copied into the record in force and it was saved.</summary>
    public static event Action<RemoteConfigDataModel>? RemoteConfigApplied;

    /// <summary>The record in force. When none has been adopted, the local one (<see cref="LoadLocal"/>) is adopted first.</summary>
    public static RemoteConfigDataModel Current
    {
        get => s_current ??= LoadLocal();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Whether a record has been adopted in this run.</summary>
    public static bool HasCurrent => s_current != null;

    /// <summary>
    /// The record to start with: the saved copy, else the packaged one, else the built-in defaults.
    /// A saved copy that cannot be read or parsed gives way to the packaged one.
    /// </summary>
    public static RemoteConfigDataModel LoadLocal()
    {
        var store = SaveStore.Current;
        if (store.Exists(GameDataFilePath.REMOTE_CONFIG_PATH))
        {
            if (store.LoadText(GameDataFilePath.REMOTE_CONFIG_PATH, out var saved)
                && JsonUtil.TryFromJson<RemoteConfigDataModel>(saved, out var record))
            {
                record.KeepInRange();
                return record;
            }
            Log.Warning("saved remote configuration unreadable; using the packaged copy");
        }
        return LoadPackaged() ?? new RemoteConfigDataModel();
    }

    /// <summary>The packaged "RemoteConfigData", or null when it is missing or does not parse.</summary>
    public static RemoteConfigDataModel? LoadPackaged()
    {
        var text = Resources.LoadText(GameDataFilePath.REMOTE_CONFIG_PATH);
        if (!JsonUtil.TryFromJson<RemoteConfigDataModel>(text, out var record)) return null;
        record.KeepInRange();
        return record;
    }

    /// <summary>Makes a record the one in force; with <paramref name="isSaveFile"/> also saves it.</summary>
    public static void Adopt(RemoteConfigDataModel record, bool isSaveFile)
    {
        Current = record;
        if (isSaveFile) Save(record);
    }

    /// <summary>Writes a record as JSON to the save-store entry "RemoteConfigData"; false when it could not be written.</summary>
    public static bool Save(RemoteConfigDataModel record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var json = JsonUtil.ToJson(record);
        if (json.Length == 0) return false;
        return SaveStore.Current.SaveText(GameDataFilePath.REMOTE_CONFIG_PATH, json);
    }

    /// <summary>The fetch path: adopt and save, then tell the listeners.</summary>
    internal static void ApplyFetched(RemoteConfigDataModel record)
    {
        Adopt(record, isSaveFile: true);
        var handlers = RemoteConfigApplied;
        if (handlers == null) return;
        foreach (Action<RemoteConfigDataModel> h in handlers.GetInvocationList())
        {
            try { h(record); }
            catch (Exception e) { Log.Exception(e, "remote configuration listener"); }
        }
    }
}

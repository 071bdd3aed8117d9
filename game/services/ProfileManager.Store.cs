using System.Collections;
using System.Globalization;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>The profile's store and backup: loading, saving, the backup copy and the cloud hand-offs.</summary>
public sealed partial class ProfileManager
{
    // ----- load and save -----

    /// <summary>
    /// Reads "user_data" once at start-up. No entry gives a new profile that is saved at once; an empty
    /// entry or "null" gives a new profile that waits for the first change. An entry that cannot be read
    /// or parsed is kept as a backup ("user_data_backup_" + time stamp) before anything may replace it,
    /// and the new profile that stands in for it is not pushed to the cloud until the cloud copy was read.
    /// </summary>
    public void LoadLocalUserData()
    {
        bool saveNow = false;
        lock (m_lockSaveData)
        {
            var store = SaveStore.Current;
            var settings = Context.SaveStoreSettings;
            m_pendingBackupKey = null;
            if (!store.Exists(GameDataFilePath.USER_DATA))
            {
                m_userDataModel = new UserDataModel();
                saveNow = true;
            }
            else
            {
                bool read = store.LoadText(GameDataFilePath.USER_DATA, out var text, settings);
                if (read && (string.IsNullOrWhiteSpace(text) || text.Trim() == "null"))
                {
                    m_userDataModel = new UserDataModel();
                }
                else if (read && JsonUtil.TryFromJson<UserDataModel>(text, out var profile))
                {
                    profile.RemoveEmptyRows();
                    m_userDataModel = profile;
                }
                else
                {
                    Log.Error(read
                        ? "The stored profile does not parse; it is kept as a backup and a new profile starts"
                        : "The stored profile cannot be read; it is kept as a backup and a new profile starts");
                    m_userDataModel = new UserDataModel();
                    m_pendingBackupKey = NewBackupKey(store);
                    TryKeepBackup(store);
                    PlayerPrefs.SetInt(PlayerPrefDefine.PROFILE_CLOUD_PUSH_HELD, 1);
                    DataNotices.Post(nameof(ScriptLocalization.NOTICE), nameof(ScriptLocalization.PROFILE_DAMAGED));
                }
            }
        }
        userScore = null;
        if (saveNow) SaveLocalUserData();
    }

    /// <summary>
    /// Writes the whole profile under "user_data" (a failed write is tried once more; the store replaces
    /// the entry atomically, so the last good profile survives a failure or a crash), then pushes it.
    /// A save that still fails is told to the player once and retried every few seconds.
    /// </summary>
    public void SaveLocalUserData()
    {
        lock (m_lockSaveData)
        {
            var json = JsonUtil.ToJson(m_userDataModel);
            if (json.Length == 0) return;
            var store = SaveStore.Current;
            if (!TryKeepBackup(store))
            {
                Log.Error("The unreadable stored profile could not be backed up; it is not overwritten yet");
                return;
            }
            var settings = Context.SaveStoreSettings;
            if (store.SaveText(GameDataFilePath.USER_DATA, json, settings)
                || store.SaveText(GameDataFilePath.USER_DATA, json, settings))
            {
                if (s_saveFailing) Log.Info("The profile could be saved again");
                s_saveFailing = false;
            }
            else
            {
                Log.Error("The profile could not be saved; the last saved one stays and the save is retried");
                OnSaveFailed();
            }
            PushUserDataToSever(json);
        }
    }

    // The player is told once a run; the save is tried again every few seconds until it goes through.
    private void OnSaveFailed()
    {
        s_saveFailing = true;
        if (!s_saveFailureTold)
        {
            s_saveFailureTold = true;
            DataNotices.Post(nameof(ScriptLocalization.NOTICE), nameof(ScriptLocalization.SAVE_FAILED));
        }
        if (m_retrySave == null && isActiveAndEnabled) m_retrySave = StartCoroutine(IERetrySave());
    }

    private IEnumerator IERetrySave()
    {
        while (s_saveFailing)
        {
            yield return new WaitForSecondsRealtime(SAVE_RETRY_SECONDS);
            if (s_saveFailing) SaveLocalUserData();
        }
        m_retrySave = null;
    }

    /// <summary>Sends the whole profile to the cloud while a cloud user is signed in.</summary>
    public void PushUserDataToSever()
    {
        lock (m_lockSaveData) PushUserDataToSever(JsonUtil.ToJson(m_userDataModel));
    }

    private static void PushUserDataToSever(string json)
    {
        if (json.Length == 0 || string.IsNullOrEmpty(Online.CloudUserId)) return;
        if (IsCloudPushHeld)
        {
            Log.Info("The profile is a new one that replaced an unreadable save; the cloud copy is left alone until it was read");
            return;
        }
        Online.SaveUserData(json);
    }

    /// <summary>True while a new profile that replaced an unreadable save must not reach the cloud.</summary>
    public static bool IsCloudPushHeld => PlayerPrefs.GetInt(PlayerPrefDefine.PROFILE_CLOUD_PUSH_HELD, 0) == 1;

    /// <summary>The key the unreadable profile is (or will be) kept under, while the backup is still owed.</summary>
    public static string? PendingBackupKey => m_pendingBackupKey;

    private static string NewBackupKey(SaveStore store)
    {
        var stamp = GameClock.Now.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);
        var key = GameDataFilePath.USER_DATA_BACKUP_PREFIX + stamp;
        for (int n = 2; store.Exists(key); n++)
            key = GameDataFilePath.USER_DATA_BACKUP_PREFIX + stamp + "_" + n.ToString(CultureInfo.InvariantCulture);
        return key;
    }

    // Copies the entry's bytes exactly as stored, so an entry that could not be deciphered today can
    // still be read later with the right settings. True when no backup is owed any more.
    private static bool TryKeepBackup(SaveStore store)
    {
        var key = m_pendingBackupKey;
        if (key == null) return true;
        if (!store.TryLoad(GameDataFilePath.USER_DATA, out var raw, SaveStoreSettings.Unencrypted)
            || !store.Save(key, raw, SaveStoreSettings.Unencrypted))
            return false;
        Log.Warning($"The unreadable profile is kept as '{key}'");
        m_pendingBackupKey = null;
        return true;
    }

    // ----- cloud hand-offs -----

    /// <summary>The cloud user signed out: the profile starts anew.</summary>
    public void OnSignOutFirebase(object? sender) => ResetUserDatabase();

    public void ResetUserDatabase() => SyncData(new UserDataModel());

    /// <summary>
    /// Makes a record the current profile (the one the player kept, a cloud copy, or a new one), saves it,
    /// which pushes it while a cloud user is signed in, and reloads the game.
    /// </summary>
    public void SyncData(UserDataModel userData)
    {
        StopCoinCount();
        lock (m_lockSaveData)
        {
            m_userDataModel = userData ?? new UserDataModel();
            m_userDataModel.RemoveEmptyRows();
            // The player has chosen between the local and the cloud profile: the cloud may be written again.
            PlayerPrefs.DeleteKey(PlayerPrefDefine.PROFILE_CLOUD_PUSH_HELD);
        }
        userScore = null;
        SaveLocalUserData();
        Context.ReloadGame();
    }

    /// <summary>
    /// The signed-in user's cloud profile arrived (its JSON text): offers the account-sync popup, or posts
    /// <c>GetUserDatabaseFailure</c> during a game or when the text is no profile.
    /// </summary>
    public void GetUserDatabaseFromFirebase(object? sender)
    {
        if (Context.IsGameSceneRunning)
        {
            this.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        Context.HideLoadingOverlay();
        var text = sender as string;
        if (string.IsNullOrWhiteSpace(text) || !JsonUtil.TryFromJson<UserDataModel>(text, out var cloudCopy))
        {
            this.PostEvent(EventID.GetUserDatabaseFailure);
            return;
        }
        cloudCopy.RemoveEmptyRows();
        Context.ShowAccountSync(cloudCopy, m_userDataModel);
    }
}

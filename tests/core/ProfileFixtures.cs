using Kestrova.Platform;
using Kestrova.Lumaret;
using Kestrova.Platform.Storage;

namespace Kestrova.Tests.Core;

/// <summary>A level table and hub stand-in whose calls the tests can read back.</summary>
internal sealed class TestProfileContext : StandaloneProfileContext
{
    public List<ConfigUserLevelItem> Rows { get; } = new()
    {
        new() { level = 1, ExpNeedtoNextLevel = 100, RewardCoin = 10 },
        new() { level = 2, ExpNeedtoNextLevel = 200, RewardCoin = 20 },
        new() { level = 3, ExpNeedtoNextLevel = 300, RewardCoin = 30 },
    };

    public bool GameSceneRunning;
    public int ReloadCount;
    public int OverlayHidden;
    public (UserDataModel Cloud, UserDataModel Current)? SyncOffered;

    /// <summary>
    /// Searches the editable Rows list through the shared FindRow, so a level with no row here,
    /// such as 4, takes that lookup's fallback.
    /// </summary>
    public override ConfigUserLevelItem GetConfigUserByLevel(int level) => ConfigUserLevelItemList.FindRow(Rows, level);
    public override bool IsGameSceneRunning => GameSceneRunning;
    public override void ReloadGame() => ReloadCount++;
    public override void HideLoadingOverlay() => OverlayHidden++;
    public override void ShowAccountSync(UserDataModel cloudCopy, UserDataModel current) => SyncOffered = (cloudCopy, current);
}

/// <summary>A cloud and social-network stand-in with a chosen signed-in state.</summary>
internal sealed class TestProfileOnline : IProfileOnline
{
    public string? CloudUserId { get; set; }
    public string? CloudUserName { get; set; }
    public string SocialUserId { get; set; } = "";
    public Sprite? SocialAvatar { get; set; }
    public int SocialInitialized;
    public List<string> Pushed { get; } = new();
    public List<LeaderboardSongData> SongRows { get; } = new();

    public void InitializeSocial() => SocialInitialized++;
    public void SaveUserData(string userDataJson) => Pushed.Add(userDataJson);
    public void UpdateSongScore(LeaderboardSongData row) => SongRows.Add(row);
}

/// <summary>
/// A sandbox with a profile service wired to the stand-ins, counting the writes of "user_data" and the
/// profile events.
/// </summary>
internal sealed class ProfileSandbox : IDisposable
{
    private readonly CoreSandbox _core = new();
    private readonly List<EventID> _events = new();

    public ProfileSandbox()
    {
        ProfileManager.Context = Context;
        ProfileManager.Online = Online;
        SoundManager.Volume = SoundManager.SOUND_ON_VOLUME;
        // Counts before handing on to the test's hook, so a write that the hook makes throw is
        // still counted; backup files have other names and are not.
        Store.BeforeReplace = path =>
        {
            if (Path.GetFileName(path) == GameDataFilePath.USER_DATA) UserDataWrites++;
            BeforeReplace?.Invoke(path);
        };
        // Just these four ids are recorded; Count gives 0 for another id whether or not it was
        // posted.
        foreach (var id in new[] { EventID.LevelChanged, EventID.ExpChanged, EventID.CoinChanged, EventID.GetUserDatabaseFailure })
        {
            var captured = id;
            EventDispatcher.Instance.RegisterListener(id, _ => _events.Add(captured));
        }
    }

    public TestProfileContext Context { get; } = new();
    public TestProfileOnline Online { get; } = new();
    public HeadlessHost Host => _core.Host;
    public SaveStore Store => _core.Store;
    public PreferenceStore Prefs => _core.Prefs;
    public int UserDataWrites { get; set; }
    /// <summary>Runs inside every save-store write, before the new file replaces the old one (gets the entry's path).</summary>
    public Action<string>? BeforeReplace { get; set; }

    public ProfileManager Profile => ProfileManager.Instance;

    public int Count(EventID id) => _events.Count(e => e == id);
    public void ClearEvents() => _events.Clear();

    /// <summary>Starts a profile service on what is stored now.</summary>
    public ProfileManager Start()
    {
        // The counters are cleared after Initialize, so the writes and events of loading are left
        // out and a test sees what it causes itself.
        Profile.Initialize();
        UserDataWrites = 0;
        ClearEvents();
        return Profile;
    }

    /// <summary>The profile as stored under "user_data" now.</summary>
    public UserDataModel Stored()
    {
        Assert.True(Store.LoadText(GameDataFilePath.USER_DATA, out var text));
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(text, out var profile));
        return profile;
    }

    /// <summary>
    /// Writes through the hooked store, so it raises UserDataWrites until Start clears it.
    /// </summary>
    public void StoreProfile(UserDataModel profile) => Assert.True(Store.SaveText(GameDataFilePath.USER_DATA, JsonUtil.ToJson(profile)));

    public void Dispose()
    {
        // The hook goes first, so nothing later in the teardown can run a test's callback.
        Store.BeforeReplace = null;
        ProfileManager.Context = null!;
        ProfileManager.Online = null!;
        SoundManager.Volume = SoundManager.SOUND_ON_VOLUME;
        _core.Dispose();
    }
}

using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.Audio;
using Kestrova.Platform.Storage;
using Kestrova.Platform.Tweening;
using Kestrova.Tests.Core;
using Kestrova.Tests.Platform;

namespace Kestrova.Tests.Gameplay;

/// <summary>
/// The result screen over a temporary data folder: a profile with a small level table, a catalogue of a few
/// songs (two of them on the level ladder), the achievement service on its packaged tables, and the screen's
/// links pointed at recorders. Scenes 1 and 2 are empty stand-ins, so leaving the screen really unloads it.
/// </summary>
internal sealed class ResultFixture : IDisposable
{
    private readonly TempFolder m_folder = new();
    private readonly string? m_previousOverride;

    public ResultFixture()
    {
        m_previousOverride = AppPaths.DataFolderOverride;
        AppPaths.DataFolderOverride = m_folder.Path;
        SaveStore.Current = new SaveStore(m_folder.Path);
        PlayerPrefs.Current = new PreferenceStore(m_folder.Path);
        Host = new HeadlessHost();
        LocalizationManager.Reset();
        ProfileManager.Context = Context;
        ProfileManager.Online = Online;
        SoundManager.Volume = SoundManager.SOUND_ON_VOLUME;

        Songs =
        [
            Song(101, "Moonlit Drive", "Nova Rae"),
            Song(102, "Paper Planets", "The Kites"),
            Song(103, "Glass Garden", "Ivo Lenz"),
            Song(104, "Ladder Five", "Ladder Band", PriceType.Level, 5),
            Song(105, "Ladder Six", "Ladder Band", PriceType.Level, 6),
            Song(106, "Northern Lights", "Aurora Hill"),
        ];
        Store.ListSongServers.AddRange(Songs);
        Store.ListSongLevel.AddRange(Songs.Where(s => s.Price.Type == PriceType.Level));
        Current = Songs[0];
        LinkServices();
    }

    public HeadlessHost Host { get; private set; }
    public TestProfileContext Context { get; } = new();
    public TestProfileOnline Online { get; } = new();
    public StoreDataModel Store { get; } = new();
    public List<SongDataModel> Songs { get; }
    public SongDataModel? Current { get; set; }
    public bool SongUpload { get; set; }
    public GameResultData Game { get; set; } = new(120, 2, 0, 9);

    /// <summary>Rewarded videos: true watched, false no advertisement.</summary>
    public bool AdsWatched { get; set; } = true;

    // ----- what the screen asked for -----

    public List<SongDataModel> Played { get; } = new();
    public List<int> ScenesLoaded { get; } = new();
    public List<Action> BackActions { get; } = new();
    public List<(string Title, string Message)> Notices { get; } = new();
    public List<(string Name, string? Value)> Events { get; } = new();
    public List<string?> AdPlacements { get; } = new();
    public List<int> LevelsReached { get; } = new();
    public int LevelUpShown { get; private set; }
    public int HomeTab { get; private set; } = -1;

    /// <summary>When true the scene loads the screen asks for are carried out (scenes 1 and 2 are empty).</summary>
    public bool FollowSceneLoads { get; set; }

    public static SongDataModel Song(int id, string name, string author, PriceType price = PriceType.Ads, int value = 0) => new()
    {
        ID = id,
        Name = name,
        Author = author,
        SongNameDownload = "song_" + id,
        Price = new ItemPrice(price, value),
        BackgroundID = id % 5,
        BackgroundID_2 = id % 7,
        IsMP3 = true,
    };

    private void LinkServices()
    {
        Fakes.Reset();
        Fakes.Hub.ReadGame = () => Game;
        Fakes.Hub.CurrentSong = () => Current;
        Fakes.Hub.IsSongUploadMode = () => SongUpload;
        Fakes.Hub.UploadedSongName = () => "My imported song";
        Fakes.Hub.Store = () => Store;
        Fakes.Hub.PlaySong = song => Played.Add(song);
        Fakes.Navigation.LoadScene = index =>
        {
            ScenesLoaded.Add(index);
            if (FollowSceneLoads) SceneManager.LoadScene(index);
        };
        Fakes.Navigation.AddButtonBackAction = a => BackActions.Add(a);
        Fakes.Hub.LevelsReached = () => LevelsReached;
        Fakes.Popups.Notify = (t, m, _) => Notices.Add((t, m));
        Fakes.Popups.ShowLevelUp = () => LevelUpShown++;
        Fakes.Navigation.SetHomeTab = t => HomeTab = t;
        Fakes.Analytics.LogEventWithValue = (n, v) => Events.Add((n, v));
        Fakes.Ads.ViewRewardedVideo = (success, failure, notice, noAds, placement) =>
        {
            AdPlacements.Add(placement);
            // Outcomes arrive in a later frame, as the advertisement service delivers them.
            var outcome = AdsWatched ? success : noAds;
            Tweens.DelayedCall(0.05f, () => outcome?.Invoke());
        };
    }

    /// <summary>Starts the profile, sound and achievement services as the start-up does.</summary>
    public void StartServices()
    {
        SoundManager.Instance.Initialize();
        ProfileManager.Instance.Initialize();
        AchievementHelper.Instance.Initialize();
    }

    /// <summary>Registers the scenes and shows the result screen; returns its parts once its first frame ran.</summary>
    public ResultGameSceneParts Open(bool startServices = true)
    {
        if (startServices) StartServices();
        ResultGameSceneParts? parts = null;
        SceneManager.RegisterScene(1, "MenuHome", _ => new GameObject("Home"));
        SceneManager.RegisterScene(2, "MainGame", _ => new GameObject("Game"));
        SceneManager.RegisterScene(GameResultController.SCENE_INDEX, GameResultController.SCENE_NAME, _ => parts = ResultGameScene.Create());
        SceneManager.LoadScene(GameResultController.SCENE_INDEX);
        Host.Step();
        Host.Step();
        Assert.NotNull(parts);
        return parts!;
    }

    /// <summary>The profile as stored under "user_data" now.</summary>
    public UserDataModel Stored()
    {
        Assert.True(SaveStore.Current.LoadText(GameDataFilePath.USER_DATA, out var text));
        Assert.True(JsonUtil.TryFromJson<UserDataModel>(text, out var profile));
        return profile;
    }

    public static IReadOnlyList<PlayedSound> Sounds => AudioEngine.NullDevice?.History ?? (IReadOnlyList<PlayedSound>)Array.Empty<PlayedSound>();

    public int SoundCount(string path) => Sounds.Count(s => s.Name == path);

    public int AchievementValue(string property) => AchievementHelper.Instance.achievementManager.FindProperty(property)?.Value ?? -1;

    public void Dispose()
    {
        Fakes.Reset();
        LocalizationManager.Reset();
        ProfileManager.Context = null!;
        ProfileManager.Online = null!;
        SaveStore.Current = null;
        PlayerPrefs.Current = null;
        AppPaths.DataFolderOverride = m_previousOverride;
        m_folder.Dispose();
    }
}

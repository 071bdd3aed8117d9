using System.Runtime.CompilerServices;
using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// The composition of the game's services behind the narrow interfaces the views and the kit ask for.
/// <see cref="UseGameServices"/> points every seam at the game's own services (it runs when the game's
/// assembly loads, and tests call it to undo their fakes); <c>GameManager.WireServices</c> then registers
/// the hub's own answers where the hub owns the state. A view asks for what it needs; a test swaps one object.
/// </summary>
public static partial class GameServices
{
#pragma warning disable CA2255 // the game's seams must be set before the first view or popup runs, whoever hosts the assembly
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void OnAssemblyLoaded() => UseGameServices();

    /// <summary>Points every seam at the game's own services (standalone where the hub has not started).</summary>
    public static void UseGameServices()
    {
        KitServices.Sounds = new SoundManagerSounds();
        KitServices.BackButtons = new HubBackButtons();
        KitServices.Catalogue = new StandaloneCatalogueHost();
        UseOwnViewServices();
    }

    private static void UseOwnViewServices()
    {
        Profile = new GameProfile();
        Hub = new GameHub();
        Navigation = new GameNavigation();
        Ads = new GameAdvertisements();
        Popups = new GamePopups();
        Analytics = new GameAnalytics();
        Achievements = new GameAchievements();
        Social = new GameSocial();
        Online = new NoOnlineBattle();
        Events = new GameEventPlay();
        Device = new DesktopDevice();
        Leaderboards = new GameLeaderboards();
        Avatars = new GameAvatars();
    }
}

/// <summary>The sound service behind <see cref="ISounds"/>.</summary>
public sealed class SoundManagerSounds : ISounds
{
    public bool IsUp => SoundManager.HasInstance;
    public void PlayButtonSound() => SoundManager.Instance.PlayButtonSound();
    public void PlaySound(string path) => SoundManager.Instance.PlaySound(path);
    public void PlayPianoNote(int id, float volume) => SoundManager.Instance.PlaySound(id, volume);
    public float SoundVolume() => SoundManager.Volume;
}

/// <summary>The hub's back-button stack behind <see cref="IBackButtons"/>.</summary>
public sealed class HubBackButtons : IBackButtons
{
    public bool IsUp => GameManager.HasInstance;
    public void AddButtonBackAction(Action action) => GameManager.Instance.AddButtonBackAction(action);
    public void RemoveButtonBackAction(Action action) => GameManager.Instance.RemoveButtonBackAction(action);
}

/// <summary>What the catalogue reads from the hub: the play mode, ownership by the profile, the scenes and the save settings.</summary>
public sealed class HubCatalogueHost : StandaloneCatalogueHost
{
    public override bool IsSongUploadMode() => GameManager.PlayMode == PlayMode.SongUpload;

    public override bool IsOwnSong(SongDataModel song) => ProfileManager.HasInstance
        ? ProfileManager.Instance.IsOwnSong(song)
        : !song.IsLevelSong() || song.Price.Value <= 1;

    public override bool IsLoadingSceneOpen() => SceneManager.activeScene?.buildIndex == SceneIDs.LOADING_SCENE;
    public override bool IsResultSceneShown() => SceneManager.activeScene?.buildIndex == SceneIDs.RESULT_GAME;
    public override void LoadLastScene() => SceneHelper.Instance.LoadLastScene();
    public override void EnterSongUploadMode()
    {
        GameManager.IsPlayMusic = false;
        GameManager.PlayMode = PlayMode.SongUpload;
    }
    public override void LoadGameScene(Action loadingAction) => SceneHelper.Instance.LoadScene(SceneIDs.MAIN_GAME, loadingAction, false);
    public override SaveStoreSettings SaveSettings => GameManager.SaveStoreSettings;
}

using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// What the profile service reads from the game hub and the scene layer. <c>GameManager</c> sets
/// <see cref="ProfileManager.Context"/> at start-up (typically a subclass of
/// <see cref="StandaloneProfileContext"/> that overrides what it owns); the standalone defaults let the
/// profile run by itself in tests and tools.
/// </summary>
public interface IProfileContext
{
    /// <summary>The save-store settings the profile is read and written with.</summary>
    SaveStoreSettings SaveStoreSettings { get; }

    /// <summary>The level-table row of a level (<c>GameManager::GetConfigUserByLevel</c>).</summary>
    ConfigUserLevelItem GetConfigUserByLevel(int level);

    /// <summary>Whether a song is on the level ladder (opened by the player's level rather than owned).</summary>
    bool IsLevelSong(SongDataModel song);

    /// <summary>The game scene ("MainGame") is running, so no account-sync popup may open.</summary>
    bool IsGameSceneRunning { get; }

    /// <summary>After the profile was replaced: reload the achievement service and go to the home scene.</summary>
    void ReloadGame();

    /// <summary>Hides the loading overlay, calling its success callback.</summary>
    void HideLoadingOverlay();

    /// <summary>Offers the account-sync popup; it ends in <see cref="ProfileManager.SyncData"/> with the profile kept.</summary>
    void ShowAccountSync(UserDataModel cloudCopy, UserDataModel current);
}

/// <summary>
/// The defaults: the level table's fallback row for every level, the level ladder as the song records
/// tell it, the scene by its name, and no reload, overlay or popup.
/// </summary>
public class StandaloneProfileContext : IProfileContext
{
    public const string GAME_SCENE_NAME = "MainGame";

    public virtual SaveStoreSettings SaveStoreSettings => SaveStoreSettings.Default;

    public virtual ConfigUserLevelItem GetConfigUserByLevel(int level) => ConfigUserLevelItemList.FindRow(null, level);

    public virtual bool IsLevelSong(SongDataModel song) => song.IsLevelSong();

    public virtual bool IsGameSceneRunning => SceneManager.activeScene?.name == GAME_SCENE_NAME;

    public virtual void ReloadGame() { }

    public virtual void HideLoadingOverlay() { }

    public virtual void ShowAccountSync(UserDataModel cloudCopy, UserDataModel current) { }
}

/// <summary>
/// What the profile service reads from and sends to the cloud and social-network fronts. The defaults
/// (<see cref="LocalProfileOnline"/>) ask <c>FirebaseController</c> for the signed-in user; the cloud and
/// social-network work replaces them (or sets <see cref="ProfileManager.Online"/>) when the database and
/// the social login exist.
/// </summary>
public interface IProfileOnline
{
    /// <summary>The signed-in cloud user's id; null or empty when nobody is signed in.</summary>
    string? CloudUserId { get; }

    /// <summary>The signed-in cloud user's display name; null when nobody is signed in.</summary>
    string? CloudUserName { get; }

    /// <summary>The social-network user id (<c>FacebookController::UserID</c>); empty when not signed in.</summary>
    string SocialUserId { get; }

    /// <summary>The social-network picture of the signed-in player, when there is one.</summary>
    Sprite? SocialAvatar { get; }

    /// <summary>Sets up the social login (<c>FacebookController::Initialize</c>).</summary>
    void InitializeSocial();

    /// <summary>Writes the profile's JSON text as the signed-in user's cloud copy.</summary>
    void SaveUserData(string userDataJson);

    /// <summary>Sends the player's row of a song's leaderboard.</summary>
    void UpdateSongScore(LeaderboardSongData row);
}

/// <summary>
/// The defaults until the cloud database and the social network are built: the signed-in user as the
/// cloud front reports it (nobody, for the local stand-in), no social account, and writes that go nowhere.
/// </summary>
public class LocalProfileOnline : IProfileOnline
{
    public virtual string? CloudUserId => FirebaseController.UserID;
    public virtual string? CloudUserName => FirebaseController.CurrentUser?.DisplayName;
    public virtual string SocialUserId => "";
    public virtual Sprite? SocialAvatar => null;
    public virtual void InitializeSocial() { }
    public virtual void SaveUserData(string userDataJson) { }
    public virtual void UpdateSongScore(LeaderboardSongData row) { }
}

/// <summary>A per-song leaderboard row, in the cloud and in the local cache.</summary>
public sealed class LeaderboardSongData
{
    /// <summary>The player's social-network user id.</summary>
    public string UserId = "";
    public string UserName = "";
    public int SongID;
    public int Score;
}

using Kestrova.Platform.Storage;

namespace Kestrova.Lumaret;

/// <summary>
/// What the in-game HUD and the theme controllers read from, and ask of, the services around them: the play
/// mode, the current song and its best score, scene switching, the song audio, sounds, the rewarded video,
/// analytics and theme ownership. The hub and the services that own these point the delegates at their own
/// state at start-up; the defaults let the HUD run by itself (tests, tools) with the services that exist.
/// </summary>
public static class HudContext
{
    /// <summary>The play mode is a level challenge or the Christmas mode (no song bar, no stars shown).</summary>
    public static Func<bool> IsChallengeScoreMode = static () => GameManager.PlayMode == PlayMode.ChallengeScore;

    /// <summary>The play mode is the online battle.</summary>
    public static Func<bool> IsOnlineMode = static () => GamePlayContext.IsOnlineMode();

    /// <summary>The play mode is the imported-song mode.</summary>
    public static Func<bool> IsSongUploadMode = static () => GamePlayContext.IsSongUploadMode();

    /// <summary>The song being played.</summary>
    public static Func<SongDataModel?> CurrentSong = static () => NowPlaying.CurrentSong;

    /// <summary>The name of the imported song being played (null: the current song's name).</summary>
    public static Func<string?> UploadSongName = static () => null;

    /// <summary>The best score of a song (the best-results service).</summary>
    public static Func<int, int> GetHighScore = static songId => DefaultHighScore(songId);

    /// <summary>No game was ever played (preference "first_time_play_game" still 0).</summary>
    public static Func<bool> IsFirstGameEver = static () => PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) == 0;

    /// <summary>Loads a scene at once, without the loading scene.</summary>
    public static Action<int> LoadSceneNow = static index => SceneHelper.Instance.LoadScene(index, null, true);

    /// <summary>Loads a scene through the loading scene.</summary>
    public static Action<int> LoadSceneThroughLoading = static index => SceneHelper.Instance.LoadScene(index, null, false);

    /// <summary>Stops the song's audio.</summary>
    public static Action StopSongAudio = static () => { if (SongUploader.HasInstance) SongUploader.Instance.Stop(); };

    /// <summary>The button click.</summary>
    public static Action PlayButtonSound = static () => { if (SoundManager.HasInstance) SoundManager.Instance.PlayButtonSound(); };

    /// <summary>A one-shot sound event by path.</summary>
    public static Action<string> PlaySound = static path => { if (SoundManager.HasInstance) SoundManager.Instance.PlaySound(path); };

    /// <summary>Shows a rewarded video; the action runs only when it was watched (no notice when there is none).</summary>
    public static Action<Action> ViewRewardedVideo = static onSuccess =>
        AdsManager.Instance.ViewRewardedVideo(onSuccess, null, false, null, null);

    /// <summary>Hides the banner (none is shown; kept for the layout's order of steps).</summary>
    public static Action HideBanner = static () => { if (AdsManager.HasInstance) AdsManager.Instance.HideBanner(); };

    /// <summary>An analytics event, with an integer "id" parameter when one is given.</summary>
    public static Action<string, int?> LogEvent = static (name, id) =>
    {
        if (id.HasValue) TrackingManager.Instance.LogEvent(name, id.Value);
        else TrackingManager.Instance.LogEvent(name);
    };

    /// <summary>The player owns an in-game theme (every theme is the player's).</summary>
    public static Func<int, bool> IsOwnTheme = static id => ProfileManager.Instance.IsOwnTheme(id);

    /// <summary>The best score stored in the player's profile for a song, 0 when it has none.</summary>
    public static int DefaultHighScore(int songId)
    {
        var rows = ProfileManager.Instance.UserData?.ListHightScore;
        if (rows == null) return 0;
        for (int i = 0; i < rows.Count; i++)
            if (rows[i] != null && rows[i].SongID == songId) return rows[i].HighestScore;
        return 0;
    }

    /// <summary>Back to the defaults (tests, a fresh start).</summary>
    public static void Reset()
    {
        IsChallengeScoreMode = static () => GameManager.PlayMode == PlayMode.ChallengeScore;
        IsOnlineMode = static () => GamePlayContext.IsOnlineMode();
        IsSongUploadMode = static () => GamePlayContext.IsSongUploadMode();
        CurrentSong = static () => NowPlaying.CurrentSong;
        UploadSongName = static () => null;
        GetHighScore = static songId => DefaultHighScore(songId);
        IsFirstGameEver = static () => PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_PLAY_GAME, 0) == 0;
        LoadSceneNow = static index => SceneHelper.Instance.LoadScene(index, null, true);
        LoadSceneThroughLoading = static index => SceneHelper.Instance.LoadScene(index, null, false);
        StopSongAudio = static () => { if (SongUploader.HasInstance) SongUploader.Instance.Stop(); };
        PlayButtonSound = static () => { if (SoundManager.HasInstance) SoundManager.Instance.PlayButtonSound(); };
        PlaySound = static path => { if (SoundManager.HasInstance) SoundManager.Instance.PlaySound(path); };
        ViewRewardedVideo = static onSuccess => AdsManager.Instance.ViewRewardedVideo(onSuccess, null, false, null, null);
        HideBanner = static () => { if (AdsManager.HasInstance) AdsManager.Instance.HideBanner(); };
        LogEvent = static (name, id) =>
        {
            if (id.HasValue) TrackingManager.Instance.LogEvent(name, id.Value);
            else TrackingManager.Instance.LogEvent(name);
        };
        IsOwnTheme = static id => ProfileManager.Instance.IsOwnTheme(id);
    }
}

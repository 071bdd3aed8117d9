using Kestrova.Platform.Device;

namespace Kestrova.Lumaret;

/// <summary>
/// What the play scene reads from, and tells, the services around it: the song's play mode and listen
/// mode, vibration, the back-button stack, achievements, the sound service, the overlays that keep the
/// start tile from reacting and the online battle's reports. Each default reads the service that owns the
/// value (the hub, the sound and achievement services, the loading overlay); tests, tools and the bench
/// point the delegates elsewhere, and services that arrive later (the notification popup, the battle)
/// replace their defaults.
/// </summary>
public static class GamePlayContext
{
    static GamePlayContext() => Reset();

    /// <summary>The current song is a catalogue song whose audio plays beside the tiles.</summary>
    public static Func<bool> IsPlayMusic = null!;

    /// <summary>The play mode is the imported-song mode (its audio also plays beside the tiles).</summary>
    public static Func<bool> IsSongUploadMode = null!;

    /// <summary>The play mode is the online battle.</summary>
    public static Func<bool> IsOnlineMode = null!;

    /// <summary>Listen mode <c>Auto</c> (the default): tiles sound as they reach the auto-play line, not when tapped.</summary>
    public static Func<bool> IsListenModeAuto = null!;

    /// <summary>Vibration is switched on.</summary>
    public static Func<bool> IsVibrateOn = null!;

    /// <summary>One haptic pulse with the configured duration and amplitude.</summary>
    public static Action Haptic = null!;

    /// <summary>Empties the back-button stack (done when the automatic play of a pass starts).</summary>
    public static Action ClearButtonBackAction = null!;

    /// <summary>The achievement and daily-quest entry: property id, value, whether to save at once.</summary>
    public static Action<string, int, bool> LogAchievement = null!;

    /// <summary>Plays a one-shot sound event by path (skipped by the sound service while sound is off).</summary>
    public static Action<string> PlaySoundEvent = null!;

    /// <summary>Plays one piano note by note id at a volume (the volume only decides whether it sounds).</summary>
    public static Action<int, float> PlayPianoNote = null!;

    /// <summary>The sound service's volume: 0.8 with sound on, 0 with sound off.</summary>
    public static Func<float> SoundVolume = null!;

    /// <summary>The shared notification popup or the loading overlay is up: the start tile ignores taps.</summary>
    public static Func<bool> IsStartBlocked = null!;

    /// <summary>Online battle: the local player's score (and whether they lost) is sent to the room.</summary>
    public static Action<int, bool> ReportOnlineScore = null!;

    /// <summary>Online battle: true when the opponents are generated players rather than people.</summary>
    public static Func<bool> HasGeneratedOpponents = null!;

    /// <summary>Online battle against generated opponents: each of them gains a few points.</summary>
    public static Action AddGeneratedOpponentPoints = null!;

    /// <summary>The song's audio plays beside the tiles: an audio song or an imported song.</summary>
    public static bool IsAudioSong => IsPlayMusic() || IsSongUploadMode();

    /// <summary>Back to the defaults (tests, a fresh start).</summary>
    public static void Reset()
    {
        IsPlayMusic = static () => GameManager.IsPlayMusic;
        IsSongUploadMode = static () => GameManager.PlayMode == PlayMode.SongUpload;
        IsOnlineMode = static () => GameManager.PlayMode == PlayMode.Online;
        IsListenModeAuto = static () => !GameManager.HasInstance || GameManager.Instance.ListenMode == ListenMode.Auto;
        IsVibrateOn = static () => GameManager.HasInstance && GameManager.Instance.Vibrate;
        Haptic = static () => DeviceInfo.Vibrate(GameManager.HapticCustomDuration);
        ClearButtonBackAction = static () => { if (GameManager.HasInstance) GameManager.Instance.ClearButtonBackAction(); };
        LogAchievement = static (id, value, save) => AchievementHelper.Instance.LogAchievement(id, value, save);
        PlaySoundEvent = static path => SoundManager.Instance.PlaySound(path);
        PlayPianoNote = static (id, volume) => SoundManager.Instance.PlaySound(id, volume);
        SoundVolume = static () => SoundManager.Volume;
        IsStartBlocked = static () => LoadingScreen.HasInstance && LoadingScreen.Instance.IsLoading;
        ReportOnlineScore = static (_, _) => { };
        HasGeneratedOpponents = static () => false;
        AddGeneratedOpponentPoints = static () => { };
    }
}

/// <summary>
/// The scroll speed and its controls as the gameplay and the tiles use them. The scene's speed
/// controller (stars, crowns, ramps) implements it; <see cref="SteadySpeedController"/> stands in until then.
/// </summary>
public interface IGameSpeedController
{
    /// <summary>Scroll speed in world units per second.</summary>
    float CurrentRunSpeed { get; }
    /// <summary>Vertical scale of the controller's parent: world units per local unit of the tile container.</summary>
    float SpeedFactor { get; }
    /// <summary>Resets the speed for a new game (called when the game is prepared).</summary>
    void PrepareNewGame();
    /// <summary>Halts the scroll (true) while a big tile is tapped, or lets it go again (false).</summary>
    void ChangeSpeedBigNote(bool halt);
    /// <summary>Frame time a big tile halts the scroll for <paramref name="timeNoteBig"/> seconds of its audio.</summary>
    float BigNoteHaltSeconds(float timeNoteBig) => timeNoteBig;
    /// <summary>Ends a big tile's halt; <paramref name="overshootSeconds"/> of the halted frames lay past its end.</summary>
    void ReleaseBigNote(float overshootSeconds) => ChangeSpeedBigNote(false);
    /// <summary>Playback rate of the tiles' piano notes: speed / 4.8 × 0.5.</summary>
    float GetSpeedRatio();
    /// <summary>The last tile of a pass was pressed.</summary>
    void LastNoteCompleted();
    /// <summary>Progress through the stars and crowns, 0 to 1.</summary>
    float GetCurrentPercentSong();
}

/// <summary>What the gameplay asks of the in-game HUD.</summary>
public interface IGameHud
{
    /// <summary>Play started or resumed: the status bar (listen button, tips) goes away.</summary>
    void HideStatusBar();
    /// <summary>Shows or hides the online battle's start countdown.</summary>
    void ShowCountdown(bool show);
    /// <summary>Online battle: refreshes the opponents' scores.</summary>
    void RefreshOpponentScores();
}

/// <summary>What the gameplay and the tiles ask of the in-game theme controller.</summary>
public interface IInGameThemes
{
    /// <summary>The tile look in use.</summary>
    TileTheme CurrentTheme { get; }
    /// <summary>Reports the theme in use when a game starts.</summary>
    void LogThemeInUse();
}

/// <summary>The song audio as the gameplay drives it (the song-audio service by default).</summary>
public interface ISongAudio
{
    /// <summary>Re-reads the latency offset.</summary>
    void UpdateMusicLatency();
    /// <summary>Plays from a song time in seconds.</summary>
    void Play(float time, bool isPlayMusic);
    /// <summary>Goes on from a song time in seconds (audio songs only).</summary>
    void Resume(float time);
    /// <summary>Goes on where the last pause left it (audio songs only).</summary>
    void ResumeWherePaused();
    /// <summary>Pauses (audio songs only).</summary>
    void Pause();
}

/// <summary>The song-audio service behind <see cref="ISongAudio"/>.</summary>
public sealed class SongUploaderAudio : ISongAudio
{
    public void UpdateMusicLatency() => SongUploader.Instance.UpdateMusicLatency();
    public void Play(float time, bool isPlayMusic) => SongUploader.Instance.Play(time, isPlayMusic);
    public void Resume(float time) => SongUploader.Instance.Resume(time);
    public void Pause() => SongUploader.Instance.Pause();

    public void ResumeWherePaused()
    {
        if (!GamePlayContext.IsAudioSong) return;
        SongUploader.Instance.m_fmodSound?.SetPaused(false);
    }
}

/// <summary>
/// Stands in for the scene's speed controller: the song's base speed (4.8 units per seconds-per-tile,
/// times the parent's vertical scale), the big tile's halt, the piano-note rate. No stars, crowns or ramps.
/// </summary>
public sealed class SteadySpeedController : Behaviour, IGameSpeedController
{
    private float m_speed;
    private float m_oldSpeed;

    /// <summary>When set, the speed of every game instead of the song's base speed.</summary>
    public float? fixedSpeed;

    public float CurrentRunSpeed => m_speed;
    public float SpeedFactor { get; private set; } = 1f;

    /// <summary>Sets the speed directly (tests, tools).</summary>
    public void SetSpeed(float speed) => m_speed = speed;

    public void PrepareNewGame()
    {
        var parent = transform.parent;
        SpeedFactor = parent == null ? 1f : parent.lossyScale.Y;
        if (SpeedFactor == 0f) SpeedFactor = 1f;
        float spt = LumaretGamePlay.SECOND_PER_TILE > 0f ? LumaretGamePlay.SECOND_PER_TILE : 0.5f;
        m_speed = fixedSpeed ?? LumaretGamePlay.DEFAULT_SIZE_TILE_Y / spt * SpeedFactor;
    }

    public void ChangeSpeedBigNote(bool halt)
    {
        if (halt)
        {
            if (m_speed != 0f)
            {
                m_oldSpeed = m_speed;
                m_speed = 0f;
            }
        }
        else m_speed = m_oldSpeed;
    }

    public float GetSpeedRatio() => m_speed / LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f;
    public void LastNoteCompleted() { }
    public float GetCurrentPercentSong() => 0f;
}

namespace Kestrova.Lumaret;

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
        if (!GameServices.Hub.IsAudioSong()) return;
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

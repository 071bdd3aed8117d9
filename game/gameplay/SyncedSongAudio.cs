namespace Kestrova.Lumaret;

/// <summary>
/// The song audio as the gameplay drives it, kept to the field across pauses. While a pass plays, the audio
/// and the tiles run together: a tile reaches the line where the player started the pass at the audio time
/// of its start. A pause (a game over, the app going to the background) stops both; the scroll-back before a
/// continue then moves the tiles up, which is the same as going back in the song. So a resume seeks to where
/// the audio was at the pause, less the scroll-back's distance in song time, instead of to the start time of
/// the tile that was tapped: the tiles after it stay in time wherever the player taps them. When the audio
/// was not playing at the pause (between passes) the time given is used.
/// </summary>
public sealed class SyncedSongAudio : ISongAudio
{
    private readonly ISongAudio m_inner;
    private readonly LumaretGamePlay m_game;
    private readonly IGameSpeedController? m_speed;
    private readonly Func<double?> m_songTime;

    private bool m_paused;
    private double m_pausedSongTime;
    private float m_pausedContainerY;
    private float m_unitsPerSongSecond;

    /// <param name="game">The gameplay whose tile container the scroll-back moves.</param>
    /// <param name="speed">The speed controller (scroll speed and audio pitch).</param>
    /// <param name="inner">The song audio played (the song-audio service by default).</param>
    /// <param name="songTime">The song time the audio is at (its position less the latency at its pitch) while it plays, else null.</param>
    public SyncedSongAudio(LumaretGamePlay game, IGameSpeedController? speed, ISongAudio? inner = null, Func<double?>? songTime = null)
    {
        m_game = game ?? throw new ArgumentNullException(nameof(game));
        m_speed = speed;
        m_inner = inner ?? new SongUploaderAudio();
        m_songTime = songTime ?? PlayingSongTime;
    }

    /// <summary>The song-audio service's song time while it plays.</summary>
    public static double? PlayingSongTime()
    {
        if (!SongUploader.HasInstance) return null;
        var uploader = SongUploader.Instance;
        var sound = uploader.m_fmodSound?.Sound;
        if (sound == null || !sound.IsPlaying) return null;
        return sound.Position - uploader.MusicLatency * sound.Pitch;
    }

    /// <summary>A pause whose resume seeks by the field is held.</summary>
    public bool HasHeldPause => m_paused;

    public void UpdateMusicLatency() => m_inner.UpdateMusicLatency();

    public void Play(float time, bool isPlayMusic)
    {
        m_paused = false;
        m_inner.Play(time, isPlayMusic);
        (m_speed as SpeedGameController)?.ResetPlayClock(time);
    }

    public void Pause()
    {
        if (!m_paused)
        {
            var now = m_songTime();
            float units = UnitsPerSongSecond();
            if (now.HasValue && units > 0f && m_game.poolContainer != null)
            {
                m_paused = true;
                if (m_speed is SpeedGameController { PlayClock.IsLocked: true } locked)
                {
                    // The field stands where the play clock (the song as heard) put it.
                    m_pausedSongTime = locked.FieldSongTime;
                }
                else
                {
                    // A pause in play comes after the frame's scroll, which the audio's clock has not caught up with yet.
                    float ahead = m_game.CurrentGameStage is LumaretGamePlay.GameStage.Playing or LumaretGamePlay.GameStage.Listening
                        ? m_game.cacheDeltaMove.Y * (m_speed?.SpeedFactor ?? 1f)
                        : 0f;
                    m_pausedSongTime = now.Value + ahead / units;
                }
                m_pausedContainerY = m_game.poolContainer.position.Y;
                m_unitsPerSongSecond = units;
            }
        }
        m_inner.Pause();
    }

    public void Resume(float time)
    {
        if (m_paused && m_game.poolContainer != null)
        {
            float moved = m_game.poolContainer.position.Y - m_pausedContainerY;
            time = (float)Math.Max(0.0, m_pausedSongTime - moved / m_unitsPerSongSecond);
        }
        m_paused = false;
        m_inner.Resume(time);
        (m_speed as SpeedGameController)?.ResetPlayClock(time);
    }

    public void ResumeWherePaused()
    {
        if (m_paused)
        {
            Resume(0f);
            return;
        }
        m_inner.ResumeWherePaused();
    }

    /// <summary>Scroll per second of the song: the scroll speed over the pitch (the base speed while they run together).</summary>
    private float UnitsPerSongSecond()
    {
        if (m_speed is SpeedGameController s)
        {
            float pitch = s.currentPitch > 0f ? s.currentPitch : 1f;
            return s.EffectiveRunSpeed / pitch;
        }
        return m_speed?.CurrentRunSpeed ?? 0f;
    }
}

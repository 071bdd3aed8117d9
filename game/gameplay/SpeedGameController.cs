using Kestrova.Platform.Audio;

namespace Kestrova.Lumaret;

/// <summary>The in-game backgrounds and effects that follow the stars and crowns (the in-game themes).</summary>
public interface IStarEffects
{
    /// <summary>The effect of a step reached, by the step's index (0 for the first star).</summary>
    void CreateEffectIngame(int index);
    /// <summary>The backgrounds move to a step within the pass (when they change within passes).</summary>
    void ChangeBGEffect(int step);
}

/// <summary>
/// Sets how fast the tiles scroll. A game starts at the song's base speed; at three stars (a third, two thirds
/// and the whole of a pass) and three crowns (four thirds, twice and three times a pass) the speed moves to a
/// set multiple of the base, and after the third crown it rises by a tenth at the end of every pass. The
/// audio's pitch follows the speed, so the music stays in time with the tiles: for an audio song each change
/// waits for the end of the audio loop and then ramps in 0.5 s; other songs ramp at once over 2 s (0.5 s for
/// the rise per pass). A big tile halts the scroll while it is tapped.
/// <para>
/// Sync rules kept here: while a big tile halts the scroll, both ramps hold still and go on when it ends (so a
/// step awarded meanwhile is kept, and the audio's pitch stays what the halt was timed with); a halt lasts the
/// big tile's audio time divided by the pitch; the frame that overshoots the halt is made up in the next
/// frame's scroll; a capped target speed caps the pitch target by the same share; the end of the audio loop is
/// also seen when the audio position jumps back (a loop wrap or the next pass's start).
/// </para>
/// </summary>
public sealed class SpeedGameController : Behaviour, IGameSpeedController
{
    /// <summary>Highest starting speed of a song that is not an audio song.</summary>
    public const float MAX_START_RUN_SPEED = 25f;
    /// <summary>Stars and crowns of a game.</summary>
    public const int STEP_COUNT = 6;
    /// <summary>Ramp times: an audio song's change at the loop end, a step of another song, the rise per pass.</summary>
    public const float LOOP_END_RAMP_SECONDS = 0.5f, STEP_RAMP_SECONDS = 2f, PASS_RAMP_SECONDS = 0.5f;
    /// <summary>A speed or pitch this close to its target has reached it.</summary>
    public const float REACHED = 0.00001f;
    /// <summary>Share of the scroll's debt to the clock made up each frame.</summary>
    public const float CLOCK_DEBT_SHARE = 0.25f;
    /// <summary>Below this many tiles a pass's thresholds are spread out so that every step can be won.</summary>
    public const int MIN_TILES_FOR_PLAIN_THRESHOLDS = 9;
    /// <summary>The sentinel threshold, in passes.</summary>
    public const int SENTINEL_PASSES = 100000;

    /// <summary>Scroll speed in units per second, applied by the gameplay every frame.</summary>
    public static float CurrentRunSpeed;

    // ----- scene references -----

    public LumaretGamePlay? m_gameController;
    /// <summary>The in-game backgrounds and effects of the steps (none until the themes are wired).</summary>
    public IStarEffects? m_effects;
    /// <summary>The song's audio as the speed controller drives it.</summary>
    public ISpeedAudio Audio = new SongUploaderSpeedAudio();

    // ----- tunings and state (constructor values as a new scene has them) -----

    public float tileLengthInUnit = LumaretGamePlay.DEFAULT_SIZE_TILE_Y;
    public float durationPerTile = 0.5f;
    public float speedFactor = 1f;
    public float baseRunSpeed = 0.75f;
    public float maxRunSpeed = 3f;
    public float m_targetSpeed = 10f;
    /// <summary>The speed saved while a big tile halts the scroll; it comes back when the halt ends.</summary>
    public float oldRunSpeed;
    public bool isIncreasingSpeed;
    public float speedStep = 0.2f;
    public bool isIncreasePitch;
    public float currentPitch = 1f;
    public float targetPitch = 1f;
    public float pitchSpeedStep;
    /// <summary>Consumed-tile thresholds of the six steps plus a sentinel.</summary>
    public int[] starRecords = new int[STEP_COUNT + 1];
    /// <summary>Multiples of the base speed by step (entries 1 to 6) and the rise per pass (entry 7).</summary>
    public float[] speedTableNotes = new float[STEP_COUNT + 2];
    /// <summary>Speed of each step, index 0 the base.</summary>
    public float[] speedNotesStar = new float[STEP_COUNT + 1];
    public float[] m_percentSongChangeEffect = { 0f, 0.16f, 0.5f, 0.8f };
    /// <summary>The audio reached the end of its loop after the last tile of a pass.</summary>
    public bool isCompletedSong;
    public bool m_isNewEffectChangeBG;
    public int m_currentIndexEffect = 1;
    public int m_currentSongIndex;
    /// <summary>Tiles of a pass that count as consumed (normal and long tiles), n of the thresholds.</summary>
    public int m_countListTilesData;

    private bool m_isHalted;
    private bool m_waitLoopEnd;
    private double m_loopWatchPosition;
    private bool m_rampAtLoopEnd;
    private float m_catchUpDistance;
    private float m_catchUpRate;
    private float m_clockDebtSeconds;
    private int m_clockFrame = -1, m_clockResetFrame = -1;
    private float m_clockLead;
    private bool m_leadPending;
    private float m_typicalFrame;
    private double m_clockAdvance;

    /// <summary>
    /// The play clock of an audio song: the song time the field shows, locked to the song as it is heard
    /// (the sound's position less the device's output latency). While the song sounds the field scrolls by
    /// what this clock advances, so the tiles follow the sound card's own clock; between passes, and for
    /// songs without audio, the field runs on frame time as before.
    /// </summary>
    public readonly StreamClock PlayClock = new();

    /// <summary>The song time the field shows: the play clock and the frame it runs ahead of it (frames are seen once drawn).</summary>
    public double FieldSongTime => PlayClock.Time + m_clockLead;

    /// <summary>A big tile halts the scroll.</summary>
    public bool IsHalted => m_isHalted;
    /// <summary>The speed the scroll runs at when no big tile halts it (without a frame's catch-up).</summary>
    public float EffectiveRunSpeed => m_isHalted ? oldRunSpeed : CurrentRunSpeed - m_catchUpRate;
    /// <summary>A change waits for the end of the audio loop.</summary>
    public bool IsRampWaitingForLoopEnd => m_rampAtLoopEnd;
    /// <summary>The last tile of a pass was pressed and the end of the audio loop has not come yet.</summary>
    public bool IsWaitingForLoopEnd => m_waitLoopEnd;

    /// <summary>A star or crown was reached (the count of both, 1 to 6): the HUD shows it, not forced.</summary>
    public event Action<int>? StarReached;

    float IGameSpeedController.CurrentRunSpeed => CurrentRunSpeed;
    public float SpeedFactor => speedFactor;

    private static bool IsPlayMusic => GameManager.IsPlayMusic;
    private static bool IsAudioSong => GameManager.IsPlayMusic || GameManager.PlayMode == PlayMode.SongUpload;
    private bool IsPlaying => m_gameController != null && m_gameController.CurrentGameStage == LumaretGamePlay.GameStage.Playing;
    private bool IsScrolling => m_gameController != null
        && m_gameController.CurrentGameStage is LumaretGamePlay.GameStage.Playing or LumaretGamePlay.GameStage.Listening;
    private static int Consumed => LumaretGamePlay.NumTileConsumed;

    private Action<object?>? m_onIncreaseScore;

    protected override void OnEnable()
    {
        m_onIncreaseScore ??= _ => TryIncreaseSpeed();
        this.RegisterListener(EventID.OnIncreaseScore, m_onIncreaseScore);
    }

    protected override void OnDisable()
    {
        if (m_onIncreaseScore != null) this.RemoveListener(EventID.OnIncreaseScore, m_onIncreaseScore);
    }

    // ----- tables -----

    /// <summary>The multiples of the base speed by step, and the rise per pass, for a play mode.</summary>
    public static float[] GetSpeedTableNotes(PlayMode mode, bool isPlayMusic) => mode switch
    {
        PlayMode.Online => new[] { 1f, 1.1f, 1.15f, 1.25f, 1.35f, 1.5f, 1.75f, 0.1f },
        PlayMode.SongUpload => new[] { 1f, 1f, 1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f },
        _ when isPlayMusic => new[] { 1f, 1f, 1f, 1.2f, 1.2f, 1.35f, 1.5f, 0.1f },
        _ => new[] { 1f, 1.05f, 1.1f, 1.2f, 1.25f, 1.35f, 1.5f, 0.1f },
    };

    /// <summary>
    /// The consumed-tile thresholds of the three stars and three crowns for a pass of <paramref name="n"/>
    /// tiles (n / 3, 2 × (n / 3), n, 4 × (n / 3), 2n, 3n, with integer thirds), then the sentinel. A step is
    /// awarded at a score while the count is inside its range (its threshold up to the next one), so for
    /// passes shorter than 9 tiles, where the thirds would make a range empty or run backwards, each
    /// threshold is at least 1 and above the one before.
    /// </summary>
    public static int[] ComputeStarRecords(int n)
    {
        if (n < 1) n = 1;
        int third = n / 3;
        var r = new int[STEP_COUNT + 1];
        r[0] = third;
        r[1] = 2 * third;
        r[2] = n;
        r[3] = 4 * third;
        r[4] = 2 * n;
        r[5] = 3 * n;
        r[6] = (int)Math.Min((long)SENTINEL_PASSES * n, int.MaxValue);
        if (n < MIN_TILES_FOR_PLAIN_THRESHOLDS)
        {
            for (int s = 0; s < STEP_COUNT; s++)
                r[s] = Math.Max(r[s], s == 0 ? 1 : r[s - 1] + 1);
        }
        return r;
    }

    /// <summary>
    /// Tiles of a pass that count as consumed: its normal and long tiles. Big tiles never count, so a pass
    /// with big tiles is that much shorter in consumed tiles than its tile list, and its thresholds follow
    /// the consumed count; otherwise the third star would fall a few tiles into the next pass and wait a
    /// whole pass for its loop end.
    /// </summary>
    public static int CountConsumedPerPass(IReadOnlyList<TileData>? tiles)
    {
        if (tiles == null) return 0;
        int n = 0;
        for (int i = 0; i < tiles.Count; i++)
            if (tiles[i] != null && tiles[i].type is TileType.Normal or TileType.LongNote) n++;
        return n;
    }

    // ----- a new game -----

    /// <summary>Called when the gameplay prepares a game.</summary>
    public void PrepareNewGame()
    {
        m_isNewEffectChangeBG = RemoteConfigStore.Current.MG_IsEffectChangeBG;
        ResetSpeed();
    }

    /// <summary>The speeds of the song and play mode, the thresholds of the pass, and every ramp and wait stopped.</summary>
    public void ResetSpeed()
    {
        speedTableNotes = GetSpeedTableNotes(GameManager.PlayMode, IsPlayMusic);
        var parent = transform.parent;
        speedFactor = parent == null ? 1f : parent.lossyScale.Y;
        if (!(speedFactor > 0f) || !float.IsFinite(speedFactor)) speedFactor = 1f;

        var tps = NowPlaying.CurrentSong?.TilePerSecond;
        float spt = LumaretGamePlay.SECOND_PER_TILE > 0f ? LumaretGamePlay.SECOND_PER_TILE : LevelLoader.DEFAULT_SECOND_PER_TILE;
        float tps0 = tps != null && tps.Length > 0 && tps[0] > 0f && float.IsFinite(tps[0]) ? tps[0] : 1f / spt;
        baseRunSpeed = tps0 * tileLengthInUnit * speedFactor;
        maxRunSpeed = 10f * baseRunSpeed;
        speedNotesStar = new float[STEP_COUNT + 1];
        for (int s = 0; s <= STEP_COUNT; s++)
        {
            float t = tps != null && s < tps.Length && float.IsFinite(tps[s]) ? tps[s] : 0f;
            speedNotesStar[s] = t * tileLengthInUnit * speedFactor;
        }
        speedNotesStar[0] = baseRunSpeed;
        CurrentRunSpeed = baseRunSpeed;
        if (!IsAudioSong && baseRunSpeed >= MAX_START_RUN_SPEED)
        {
            baseRunSpeed = MAX_START_RUN_SPEED;
            CurrentRunSpeed = MAX_START_RUN_SPEED;
            speedNotesStar[0] = MAX_START_RUN_SPEED;
        }
        currentPitch = 1f;
        targetPitch = 1f;
        if (IsAudioSong) Audio.ChangeSpeed(1f);
        for (int s = 1; s <= STEP_COUNT; s++)
        {
            float table = baseRunSpeed * speedTableNotes[s];
            if (speedNotesStar[s] > table || speedNotesStar[s] < speedNotesStar[s - 1]) speedNotesStar[s] = table;
        }

        m_countListTilesData = CountConsumedPerPass(m_gameController?.ListTilesData);
        starRecords = ComputeStarRecords(m_countListTilesData);

        m_targetSpeed = CurrentRunSpeed;
        oldRunSpeed = CurrentRunSpeed;
        isIncreasingSpeed = false;
        isIncreasePitch = false;
        isCompletedSong = false;
        m_isHalted = false;
        m_waitLoopEnd = false;
        m_rampAtLoopEnd = false;
        m_catchUpDistance = 0f;
        m_catchUpRate = 0f;
        m_clockDebtSeconds = 0f;
        m_clockAdvance = 0;
        PlayClock.Reset(0);
        m_currentIndexEffect = 1;
        m_currentSongIndex = 0;
    }

    // ----- stars, crowns and the rise per pass -----

    /// <summary>On every score: the background steps, then the next star or crown, or the rise at the end of a pass.</summary>
    public void TryIncreaseSpeed()
    {
        var game = m_gameController;
        if (game == null) return;
        int n = Math.Max(1, m_countListTilesData);
        int c = Consumed;

        if (m_isNewEffectChangeBG && c / n == m_currentSongIndex
            && m_percentSongChangeEffect[m_currentIndexEffect] <= (c % n) / (float)n)
        {
            m_effects?.ChangeBGEffect(m_currentIndexEffect);
            m_currentIndexEffect++;
            if (m_currentIndexEffect > 3)
            {
                m_currentIndexEffect = 0;
                m_currentSongIndex++;
            }
        }

        if (EffectiveRunSpeed >= maxRunSpeed) return;

        int s = game.currentNumStar;
        float rampSeconds;
        if (s >= 0 && s < STEP_COUNT && c >= starRecords[s] && c < starRecords[s + 1])
        {
            if (!m_isNewEffectChangeBG) m_effects?.CreateEffectIngame(s);
            if (s < 3) game.currentNumStar = CounterGame.AddValue(KeyCounter.Star, 1);
            else game.currentNumStar = CounterGame.GetValue(KeyCounter.Star) + CounterGame.AddValue(KeyCounter.Crown, 1);
            StarReached?.Invoke(game.currentNumStar);
            int step = Math.Clamp(game.currentNumStar, 0, STEP_COUNT);
            targetPitch = speedTableNotes[step];
            m_targetSpeed = speedNotesStar[step];
            rampSeconds = STEP_RAMP_SECONDS;
        }
        else if (s == STEP_COUNT && c % n == n - 1)
        {
            float rise = 1f + speedTableNotes[STEP_COUNT + 1];
            m_targetSpeed = EffectiveRunSpeed * rise;
            targetPitch = currentPitch * rise;
            rampSeconds = PASS_RAMP_SECONDS;
        }
        else return;

        if (IsPlayMusic) m_rampAtLoopEnd = true;
        else IncreaseGameSpeed(EffectiveRunSpeed, m_targetSpeed, rampSeconds);
    }

    /// <summary>
    /// Starts the speed and pitch ramps from <paramref name="start"/> to <paramref name="target"/> (at most the
    /// highest speed) over <paramref name="duration"/> seconds. A target cut to the highest speed cuts the pitch
    /// target by the same share, so the audio keeps to the tiles.
    /// </summary>
    public void IncreaseGameSpeed(float start, float target, float duration)
    {
        float wanted = target;
        target = Math.Min(target, maxRunSpeed);
        if (start >= target)
        {
            isIncreasingSpeed = false;
            return;
        }
        if (target < wanted && wanted > 0f) targetPitch *= target / wanted;
        if (!(duration > 0f)) duration = REACHED;
        m_targetSpeed = target;
        isIncreasingSpeed = true;
        isIncreasePitch = true;
        speedStep = (target - EffectiveRunSpeed) / duration;
        pitchSpeedStep = (targetPitch - currentPitch) / duration;
    }

    // ----- the end of a pass -----

    /// <summary>The last tile of a pass was pressed: wait for the end of the audio loop (at once for songs without audio).</summary>
    public void LastNoteCompleted()
    {
        m_waitLoopEnd = true;
        m_loopWatchPosition = Audio.PositionSeconds;
        CheckLoopEnd();
    }

    /// <summary>
    /// The end of the audio loop: the song-audio service reports it (and pauses the audio), or the position
    /// has jumped back since the last look (the audio wrapped, or the next pass started it again), so a
    /// frame that steps over the service's window cannot hold the speed steps back.
    /// </summary>
    private void CheckLoopEnd()
    {
        if (!m_waitLoopEnd) return;
        bool ended = Audio.IsEndOfSong();
        if (!ended)
        {
            double position = Audio.PositionSeconds;
            ended = position < m_loopWatchPosition - 0.001;
            m_loopWatchPosition = position;
        }
        if (!ended) return;
        m_waitLoopEnd = false;
        isCompletedSong = true;
    }

    // ----- big tiles -----

    /// <summary>
    /// A big tile halts the scroll (true) or lets it go (false). The ramps hold still during the halt and carry
    /// on from the saved speed after it.
    /// </summary>
    public void ChangeSpeedBigNote(bool halt)
    {
        if (!halt)
        {
            ReleaseBigNote(0f);
            return;
        }
        DropCatchUp();
        if (m_isHalted || CurrentRunSpeed == 0f) return;
        oldRunSpeed = CurrentRunSpeed;
        CurrentRunSpeed = 0f;
        m_isHalted = true;
    }

    /// <summary>
    /// Seconds of frame time a big tile halts the scroll for <paramref name="timeNoteBig"/> seconds of its
    /// audio: the audio plays faster at a higher pitch.
    /// </summary>
    public float BigNoteHaltSeconds(float timeNoteBig)
    {
        float pitch = IsAudioSong && currentPitch > 0f ? currentPitch : 1f;
        return Math.Max(0f, timeNoteBig) / pitch;
    }

    /// <summary>
    /// Ends a big tile's halt. <paramref name="overshootSeconds"/>, the part of the halted frames that lay past
    /// the halt's end, is scrolled on top of the next frame, so the tiles lose nothing to frame steps.
    /// </summary>
    public void ReleaseBigNote(float overshootSeconds)
    {
        if (!m_isHalted) return;
        m_isHalted = false;
        CurrentRunSpeed = oldRunSpeed;
        m_catchUpDistance = overshootSeconds > 0f && float.IsFinite(overshootSeconds) ? overshootSeconds * oldRunSpeed : 0f;
    }

    /// <summary>
    /// This frame's share of a big tile's halt, in the frame seconds <see cref="BigNoteHaltSeconds"/> counts in:
    /// while the play clock follows the sound it is the clock's advance at the pitch, so a halt lasts exactly
    /// the big tile's audio as heard; otherwise the frame time.
    /// </summary>
    public float HaltStepSeconds()
    {
        double advance = ClockAdvance();
        if (!PlayClock.IsLocked) return Time.deltaTime;
        float pitch = IsAudioSong && currentPitch > 0f ? currentPitch : 1f;
        return (float)(advance / pitch);
    }

    /// <summary>The song (re)starts at a song time: the play clock starts there (a play, a resume, a seek).</summary>
    public void ResetPlayClock(double songTime)
    {
        // The song (re)starts now and has not sounded yet: in the frame it starts in the field moves only by the
        // time until that frame is seen (see TryClockScroll).
        PlayClock.Reset(songTime);
        m_clockLead = 0f;
        m_leadPending = true;
        m_clockFrame = m_clockResetFrame = Time.frameCount;
        m_clockAdvance = 0;
    }

    /// <summary>
    /// The scroll of this frame while the play clock follows the song: what the heard song moved, at the
    /// field's units per song second (nothing during a big tile's halt), plus what a big tile's last halted
    /// frame owes. False when the clock does not follow a sound (the scroll then runs on frame time).
    /// </summary>
    public bool TryClockScroll(out float distance)
    {
        distance = 0f;
        double advance = ClockAdvance();
        if (m_clockResetFrame == Time.frameCount && IsAudioSong && !m_leadPending) return true;
        if (!PlayClock.IsLocked && !(m_leadPending && IsAudioSong)) return false;
        if (m_isHalted) return true;
        float pitch = currentPitch > 0f ? currentPitch : 1f;
        float unitsPerSongSecond = EffectiveRunSpeed / pitch;
        // Frames are seen once drawn and shown, a little after the song's position was read: the field runs that
        // far ahead of the clock (at the pitch), taken up at a (re)start and followed after.
        float lead = ShownDelaySeconds() * pitch;
        distance = (lead - m_clockLead) * unitsPerSongSecond;
        m_clockLead = lead;
        m_leadPending = false;
        if (m_clockResetFrame == Time.frameCount || !PlayClock.IsLocked) return true;
        distance += m_catchUpDistance + (float)advance * unitsPerSongSecond;
        m_catchUpDistance = 0f;
        return true;
    }

    /// <summary>
    /// How long after the song's position is read a frame is seen: what the host measures, else the usual frame
    /// time (an average that a single long frame, a hitch, does not pull away).
    /// </summary>
    private float ShownDelaySeconds()
    {
        float typical = TypicalFrameSeconds();
        return Time.frameShownDelay >= 0f ? Time.frameShownDelay : typical;
    }

    private float TypicalFrameSeconds()
    {
        float dt = Time.unscaledDeltaTime;
        if (!(m_typicalFrame > 0f)) m_typicalFrame = dt > 0f && dt < 0.1f ? dt : 1f / 60f;
        else if (dt > 0f && dt < 2f * m_typicalFrame) m_typicalFrame += 0.1f * (dt - m_typicalFrame);
        return m_typicalFrame;
    }

    /// <summary>How far the play clock moved this frame, in song seconds (stepped once a frame, on first use).</summary>
    public double ClockAdvance()
    {
        if (m_clockFrame == Time.frameCount) return m_clockAdvance;
        m_clockFrame = Time.frameCount;
        m_clockAdvance = 0;
        if (!IsAudioSong || !IsScrolling) return 0;
        double? heard = Audio.TryGetHeard(out double position, out float pitch, out double loop) ? position : null;
        m_clockAdvance = PlayClock.Step(Time.unscaledDeltaTime, Time.deltaTime, heard, heard.HasValue ? pitch : currentPitch, loop);
        return m_clockAdvance;
    }

    /// <summary>Takes the last frame's catch-up back out of the speed.</summary>
    private void DropCatchUp()
    {
        if (m_catchUpRate == 0f) return;
        if (!m_isHalted) CurrentRunSpeed -= m_catchUpRate;
        m_catchUpRate = 0f;
    }

    // ----- queries -----

    /// <summary>Playback rate of the tiles' piano notes: speed / 4.8 × 0.5 (the speed a halt saved while it lasts).</summary>
    public float GetSpeedRatio() => EffectiveRunSpeed / tileLengthInUnit * durationPerTile;

    /// <summary>Progress through the six steps, 0 to 1: a sixth per step reached, and the way through the next.</summary>
    public float GetCurrentPercentSong()
    {
        int s = m_gameController?.currentNumStar ?? 0;
        if (s > STEP_COUNT - 1) return 1f;
        if (s < 0) s = 0;
        int t1 = starRecords[s];
        int t0 = s == 0 ? 0 : starRecords[s - 1];
        float part = t1 > t0 ? (Consumed - t0) / (float)(t1 - t0) : Consumed >= t1 ? 1f : 0f;
        return Math.Clamp(s / (float)STEP_COUNT + Math.Clamp(part, 0f, 1f) / STEP_COUNT, 0f, 1f);
    }

    // ----- the frame -----

    protected override void Update()
    {
        ClockAdvance();
        CheckLoopEnd();
        if (isCompletedSong)
        {
            isCompletedSong = false;
            if (m_rampAtLoopEnd)
            {
                m_rampAtLoopEnd = false;
                IncreaseGameSpeed(EffectiveRunSpeed, m_targetSpeed, LOOP_END_RAMP_SECONDS);
            }
        }

        DropCatchUp();
        if (m_isHalted) return;
        if (IsPlaying) StepRamps(Time.deltaTime);
        if (IsScrolling) KeepScrollToClock();
    }

    private void StepRamps(float dt)
    {
        if (isIncreasingSpeed)
        {
            float v = CurrentRunSpeed + speedStep * dt;
            if (Math.Abs(m_targetSpeed - v) <= REACHED || (speedStep >= 0f ? v >= m_targetSpeed : v <= m_targetSpeed))
            {
                v = m_targetSpeed;
                isIncreasingSpeed = false;
            }
            CurrentRunSpeed = v;
        }
        if (isIncreasePitch && IsAudioSong)
        {
            if (currentPitch + REACHED >= targetPitch)
            {
                currentPitch = targetPitch;
                isIncreasePitch = false;
            }
            else
            {
                currentPitch = Math.Min(currentPitch + pitchSpeedStep * dt, targetPitch);
                Audio.ChangeSpeed(currentPitch);
            }
        }
    }

    /// <summary>
    /// The gameplay scrolls by the smoothed frame time while the audio runs on the plain one. Over frames
    /// that all scroll the two add up alike, but a frame that does not scroll (a pause, a halt) still
    /// weighs in the smoothed time of the frames after it. What the scroll so owes the clock, and the part of
    /// a big tile's last halted frame that lay past the halt, is made up on top of this frame's scroll: the
    /// halt's part at once, the smoothing's a share a frame, so the scroll stays smooth.
    /// </summary>
    private void KeepScrollToClock()
    {
        float sdt = Time.smoothDeltaTime;
        if (!(sdt > 0f)) return;
        ClockAdvance();
        if (PlayClock.IsLocked)
        {
            // The gameplay scrolls by the play clock itself (ClockScroll); the frame-time debt does not apply.
            m_clockDebtSeconds = 0f;
            return;
        }
        m_clockDebtSeconds += Time.deltaTime - sdt;
        float repaid = m_clockDebtSeconds * CLOCK_DEBT_SHARE;
        if (Math.Abs(m_clockDebtSeconds) < 1e-6f) repaid = m_clockDebtSeconds;
        m_clockDebtSeconds -= repaid;
        float extra = m_catchUpDistance + repaid * CurrentRunSpeed;
        m_catchUpDistance = 0f;
        if (extra == 0f || CurrentRunSpeed <= 0f) return;
        float applied = Math.Max(-CurrentRunSpeed, extra / sdt);
        CurrentRunSpeed += applied;
        m_catchUpRate = applied;
    }
}

/// <summary>The song audio as the speed controller drives it: its pitch, its end-of-loop test and its position.</summary>
public interface ISpeedAudio
{
    /// <summary>Sets the pitch factor (1 normal).</summary>
    void ChangeSpeed(float pitch);
    /// <summary>The song-audio service's end-of-song test (it pauses the audio when it answers yes).</summary>
    bool IsEndOfSong();
    /// <summary>Position in the sound, in seconds.</summary>
    double PositionSeconds { get; }

    /// <summary>
    /// While the song sounds: the position in the sound heard now (its reported position less the output
    /// latency at the pitch), the pitch, and the loop length (0 when it does not loop). False when it is silent,
    /// or when this audio cannot tell (the field then runs on frame time).
    /// </summary>
    bool TryGetHeard(out double position, out float pitch, out double loopLength)
    {
        position = 0;
        pitch = 1f;
        loopLength = 0;
        return false;
    }
}

/// <summary>The song-audio service behind <see cref="ISpeedAudio"/>.</summary>
public sealed class SongUploaderSpeedAudio : ISpeedAudio
{
    public void ChangeSpeed(float pitch) => SongUploader.Instance.ChangeSpeed(pitch);
    public bool IsEndOfSong() => SongUploader.Instance.IsEndOfSong();
    public double PositionSeconds => SongUploader.Instance.m_fmodSound?.Sound?.Position ?? 0;

    public bool TryGetHeard(out double position, out float pitch, out double loopLength)
    {
        position = 0;
        pitch = 1f;
        loopLength = 0;
        if (!SongUploader.HasInstance) return false;
        var uploader = SongUploader.Instance;
        var sound = uploader.m_fmodSound?.Sound;
        if (sound == null || !sound.IsPlaying) return false;
        pitch = sound.Pitch;
        position = sound.Position - uploader.MusicLatency * pitch;
        loopLength = sound.Looping ? sound.Length : 0;
        return true;
    }
}

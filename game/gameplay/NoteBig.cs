namespace Kestrova.Lumaret;

/// <summary>
/// A big tile: two columns wide and two tile-times high in the middle of the field, tapped once per note
/// it holds for a point a tap. Its first tap halts the scroll (audio songs) for the tile's time less two
/// tile-times, which keeps the audio in step. A big tile is never counted as consumed.
/// </summary>
public sealed class NoteBig : NoteSimple
{
    public const float WIDTH = LumaretGamePlay.DEFAULT_SIZE_TILE_X * 2f;
    public const float HEIGHT = LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 2f;

    /// <summary>Makes one more touch effect under the tile when all of its effects are busy.</summary>
    public Func<Transform, HitBurstRenderer>? effectTouch;
    public readonly List<HitBurstRenderer> effectList = new();
    /// <summary>The remaining-taps counter.</summary>
    public ScoreToSprite? scoreToSprite;
    public bool isClicked;
    public int countClick;
    /// <summary>Seconds since the scroll halted.</summary>
    public float countTimeOver;
    /// <summary>Seconds the scroll halts.</summary>
    public float timeNoteBig;
    /// <summary>The halt is over.</summary>
    public bool isFinished;
    /// <summary>Resume the audio at the next tap (after a continue).</summary>
    public bool isContinue;

    public BigNoteColors bigColors = BigNoteColors.Default;

    /// <summary>Taps the tile asks for.</summary>
    public int NoteCount => tileData.notes.Count;
    /// <summary>Taps still to go.</summary>
    public int RemainingTaps => Math.Max(0, NoteCount - countClick);

    public override void SetUp(LumaretGamePlay controller, TileData data, Vector3 position, int column, float duration)
    {
        m_gameController = controller;
        tileData = data;
        indexColumn = column;
        isPlaySound = false;
        m_Transform.localPosition = new Vector3(0f, position.Y, 0f);
        ShowFace(true);
        ShowTapped(false);
        SetBox(WIDTH, HEIGHT);
        heightInUnit = HEIGHT;
        height = duration;
        isClickable = true;
        isFinish = false;
        isFinished = false;
        isClicked = false;
        isContinue = false;
        countClick = 0;
        countTimeOver = 0f;
        PrepareView();
        if (scoreToSprite != null)
        {
            scoreToSprite.gameObject.SetActive(true);
            scoreToSprite.DisplayScore(NoteCount);
        }
        timeNoteBig = duration - 2f * LumaretGamePlay.SECOND_PER_TILE;
    }

    protected override void PrepareView()
    {
        view?.SetActive(true);
        if (noteNormal != null)
        {
            noteNormal.size = new Vector2(WIDTH, HEIGHT);
            noteNormal.face = bigColors.Face;
            noteNormal.topEdge = bigColors.TopEdge;
            noteNormal.outline = bigColors.Edge;
            noteNormal.overlay = Color.clear;
            noteNormal.alpha.Set(1f);
        }
        if (scoreToSprite != null) scoreToSprite.SetColor(bigColors.Counter);
        for (int i = 0; i < effectList.Count; i++) effectList[i].Stop();
    }

    public override void OnPress(TouchCover? touch, Vector3? position = null)
    {
        if (!isClickable || m_gameController == null) return;
        var gc = m_gameController;
        gc.OnVibrate();
        if (!isClicked) FirstTap();
        if (isContinue)
        {
            isContinue = false;
            gc.SongAudio.Resume(tileData.startTime + tileData.duration - timeNoteBig - 2f * LumaretGamePlay.SECOND_PER_TILE);
        }
        countClick++;
        scoreToSprite?.DisplayScore(RemainingTaps);
        // A tile that asks for no taps at all is done at its first one.
        if (countClick >= NoteCount) Finish();
        gc.IncreaseScore(1);
        PlayTouchEffect(touch);
        if (isLastNote) gc.LastNoteCompleted();
    }

    /// <summary>
    /// The tile passed the pass line unfinished: it takes its first tap's part in the play (audio start, the
    /// halt) and is finished at once, its remaining taps forfeited, for no points.
    /// </summary>
    public void OnMissed()
    {
        if (!isClickable || m_gameController == null) return;
        if (!isClicked) FirstTap();
        isContinue = false;
        countClick = Math.Max(countClick, NoteCount);
        Finish();
        if (isLastNote) m_gameController.LastNoteCompleted();
    }

    private void FirstTap()
    {
        var gc = m_gameController!;
        isClicked = true;
        if (isFirstNote && (GameServices.Hub.IsListenModeAuto() || GameServices.Hub.IsAudioSong()))
        {
            gc.StartAutoPlayMusic(m_Transform.position.X, m_Transform.position.Y, m_Transform.position.Z);
            gc.ChangeSpeedBigNote(true);
        }
        else if (GameServices.Hub.IsPlayMusic()) gc.ChangeSpeedBigNote(true);
        else if (!GameServices.Hub.IsListenModeAuto()) PlaySound();
    }

    private void Finish()
    {
        scoreToSprite?.gameObject.SetActive(false);
        if (noteNormal != null) noteNormal.overlay = bigColors.Done;
        isClickable = false;
        isFinish = true;
    }

    private void PlayTouchEffect(TouchCover? touch)
    {
        var cam = Camera.main;
        Vector3 at = Vector3.Zero;
        if (touch != null && cam != null)
        {
            var w = cam.ScreenToWorldPoint(touch.position);
            at = new Vector3(w.X, w.Y, 0f);
        }
        HitBurstRenderer? effect = null;
        for (int i = 0; i < effectList.Count; i++)
            if (!effectList[i].IsPlaying) { effect = effectList[i]; break; }
        if (effect == null && effectTouch != null)
        {
            effect = effectTouch(view != null ? view.transform : transform);
            effectList.Add(effect);
        }
        if (effect == null) return;
        effect.color = bigColors.Burst;
        effect.transform.position = at;
        effect.Play();
    }

    protected override void Update()
    {
        base.Update();
        if (!isClicked || isFinished || m_gameController == null) return;
        var stage = m_gameController.CurrentGameStage;
        if (stage != LumaretGamePlay.GameStage.Playing && stage != LumaretGamePlay.GameStage.Listening) return;
        countTimeOver += m_gameController.BigNoteHaltStep();
        // The halt lasts the tile's audio time at the audio's pitch; the part of the last frame past its end is scrolled back in.
        float halt = m_gameController.BigNoteHaltSeconds(timeNoteBig);
        if (countTimeOver >= halt)
        {
            m_gameController.ReleaseBigNote(countTimeOver - halt);
            isFinished = true;
        }
    }

    /// <summary>A continue while this tile is the next to tap: the rest of the halt is kept for the taps still to go.</summary>
    public void SetUpContinue()
    {
        timeNoteBig *= NoteCount > 0 ? 1f - countClick / (float)NoteCount : 0f;
        countTimeOver = 0f;
        m_gameController?.ChangeSpeedBigNote(true);
        isFinished = false;
        isContinue = true;
    }

    public override void ChangeThemes(TileTheme theme)
    {
        base.ChangeThemes(theme);
        bigColors = m_theme.Big;
        if (noteNormal != null)
        {
            noteNormal.face = bigColors.Face;
            noteNormal.topEdge = bigColors.TopEdge;
            noteNormal.outline = bigColors.Edge;
            if (isFinish) noteNormal.overlay = bigColors.Done;
        }
        scoreToSprite?.SetColor(bigColors.Counter);
    }

    public override void ShowMissed(bool missed)
    {
        if (noteNormal != null) noteNormal.overlay = missed ? bigColors.Missed.WithAlpha(0.85f) : isFinish ? bigColors.Done : Color.clear;
    }
}

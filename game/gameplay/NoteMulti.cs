namespace Kestrova.Lumaret;

/// <summary>
/// A long tile: pressed like a normal tile, then held. The fill rises from just above the tap point as the
/// tile scrolls on under the finger; the hold completes when the fill reaches 0.9 below the top, which adds
/// the tile's own score. A release before that keeps the partial fill and earns nothing more.
/// </summary>
public sealed class NoteMulti : NoteSimple
{
    /// <summary>Distance below the top at which a hold completes.</summary>
    public const float COMPLETE_MARGIN = 0.9f;

    /// <summary>Shown while a <see cref="EffectHit.CircleHit"/> theme's tile is held.</summary>
    public GameObject? spriteMask;
    /// <summary>The ring at the bottom that shows where to press (hidden once pressed).</summary>
    public GameObject? dotObject;
    /// <summary>The glow riding the top of the fill.</summary>
    public GameObject? headObj;
    public LongFillRenderer? tailObj;
    /// <summary>The pulse shown while held when the theme has no hold effect.</summary>
    public GameObject? holdAnimation;
    public SpriteRenderer? lineObj;
    /// <summary>Makes one more note dot under the tile when the tile's dots run short.</summary>
    public Func<Transform, GameObject>? dotObj;
    public readonly List<GameObject> dotObjPool = new();

    public bool isMoveComplete;
    /// <summary>Fill height in local units.</summary>
    public float cacheYHeight;
    /// <summary>The fill grows by itself (the tile was pressed while the game listens).</summary>
    public bool isActiveAuto;
    public GameObject? m_effectHold;

    public LongNoteColors longColors = LongNoteColors.Default;

    public bool IsMoveComplete => isMoveComplete;

    private bool CircleTheme => effectHit == EffectHit.CircleHit;

    // ----- set-up -----

    public override void SetUp(LumaretGamePlay controller, TileData data, Vector3 position, int column, float duration)
    {
        base.SetUp(controller, data, position, column, duration);
        ShowFace(true);
        ShowTapped(false);
        if (noteActived != null)
        {
            noteActived.transform.localScale = Vector3.One;
            noteActived.face = longColors.HeldFace;
        }
        isActiveAuto = false;
        headObj?.SetActive(false);
        tailObj?.gameObject.SetActive(false);
        holdAnimation?.SetActive(false);
        dotObject?.SetActive(true);
        SetDot();
        if (noteNormal != null) noteNormal.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        if (noteActived != null) noteActived.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        if (lineObj != null)
        {
            float lineHeight = MathF.Max(0f, heightInUnit - 3.4f);
            lineObj.size = new Vector2(0.04f, lineHeight);
            lineObj.transform.localPosition = new Vector3(0f, 2f + lineHeight * 0.5f, -0.2f);
            lineObj.color = longColors.Line;
            lineObj.gameObject.SetActive(true);
        }
        if (tailObj != null)
        {
            tailObj.width = LumaretGamePlay.SIZE_TAIL_X;
            tailObj.tileHeight = heightInUnit;
            tailObj.fillHeight = 0f;
            tailObj.bottom = longColors.FillBottom;
            tailObj.top = longColors.FillTop;
            tailObj.alpha.Set(1f);
        }
        isMoveComplete = false;
        cacheYHeight = 0f;
        m_effectHold = null;
        SetBox(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        spriteMask?.SetActive(false);
    }

    protected override void PrepareView()
    {
        base.PrepareView();
        if (noteNormal != null)
        {
            noteNormal.face = longColors.Face;
            noteNormal.topEdge = longColors.TopEdge;
        }
        if (noteActived != null) noteActived.topEdge = longColors.TopEdge;
        if (burst != null) burst.color = longColors.Burst;
    }

    /// <summary>
    /// Lays out the note dots along the centre line: with k = min(⌊duration × 2⌋ + 1, notes), k − 1 dots
    /// evenly from 2 units above the bottom up to 1.4 below the top. A tile without notes (an audio song's)
    /// marks each tile-time of its length instead.
    /// </summary>
    public void SetDot()
    {
        for (int i = 0; i < dotObjPool.Count; i++) dotObjPool[i].SetActive(false);
        int notes = tileData.notes.Count;
        if (notes == 0) notes = BeatMarks(height);
        if (notes < 2) return;
        int k = Math.Min((int)(height * 2f) + 1, notes);
        if (k < 2) return;
        int used = 0;
        for (int i = 1; i <= k - 1; i++)
        {
            var dot = TakeDot(ref used);
            if (dot == null) return;
            dot.transform.localPosition = new Vector3(0f, DotY(i, k, heightInUnit), -0.3f);
            var r = dot.GetComponent<SpriteRenderer>();
            if (r != null) r.color = longColors.Dot;
            dot.SetActive(true);
        }
    }

    /// <summary>Local height of dot i of k on a tile of height h.</summary>
    public static float DotY(int i, int k, float h) => 2f + i * (h - 3.4f) / (k - 1);

    /// <summary>Marks for a note-less tile: one per tile-time of its length, plus one.</summary>
    private static int BeatMarks(float duration)
    {
        float spt = LumaretGamePlay.SECOND_PER_TILE;
        return spt > 0f ? (int)MathF.Round(duration / spt) + 1 : 0;
    }

    private GameObject? TakeDot(ref int used)
    {
        while (used < dotObjPool.Count)
        {
            var d = dotObjPool[used++];
            if (!d.activeSelf) return d;
        }
        if (dotObj == null) return null;
        var made = dotObj(view != null ? view.transform : transform);
        dotObjPool.Add(made);
        used = dotObjPool.Count;
        return made;
    }

    /// <summary>Dots shown now (tests and the look).</summary>
    public int ShownDotCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < dotObjPool.Count; i++) if (dotObjPool[i].activeSelf) n++;
            return n;
        }
    }

    // ----- press and hold -----

    public override void OnPress(TouchCover? touch, Vector3? position = null)
    {
        if (!isClickable || m_gameController == null) return;
        var gc = m_gameController;
        gc.OnVibrate();
        isClickable = false;
        isFinish = true;
        if (touch != null) gc.CacheTouchForNote(touch, this);
        gc.SoundPlayer.cancelSound = false;
        PlaySoundOfPress();
        if (gc.CurrentGameStage == LumaretGamePlay.GameStage.Listening) isActiveAuto = true;
        if (CircleTheme) spriteMask?.SetActive(true);
        else ShowFace(false);
        ShowTapped(true);
        if (noteActived != null)
        {
            noteActived.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
            noteActived.face = longColors.HeldFace;
            noteActived.alpha.Set(1f);
        }
        gc.TileFinished();
        if (position.HasValue) gc.IncreaseScore(position.Value.Y);
        if (isLastNote) gc.LastNoteCompleted();
    }

    /// <summary>Shows the hold starting from a point (the tap point, or the pass line for a missed tile).</summary>
    public void OnShowUIWhenPress(Vector3 point)
    {
        var p = m_Transform.position;
        cacheYHeight = MathF.Max(0.5f, point.Y - p.Y + (CircleTheme ? 1.5f : 2.5f));
        headObj?.SetActive(true);
        tailObj?.gameObject.SetActive(true);
        dotObject?.SetActive(false);
        SpawnEffect(m_theme.EffectCompletedTouch, new Vector3(p.X, GetTopPosition(), p.Z), transform);
        if (CircleTheme) SpawnEffect(m_theme.EffectTouchNoteLong, new Vector3(p.X, p.Y + 1.35f, 0f));
        if (m_theme.EffectKeepNoteLong != null && headObj != null)
        {
            m_effectHold = SpawnEffect(m_theme.EffectKeepNoteLong, headObj.transform.TransformPoint(new Vector3(0f, 0.96f, -0.01f)), headObj.transform);
            if (m_effectHold != null)
            {
                m_effectHold.transform.localPosition = new Vector3(0f, 0.96f, -0.01f);
                m_effectHold.transform.localScale = Vector3.One;
            }
            holdAnimation?.SetActive(false);
        }
        else holdAnimation?.SetActive(true);
        SetupActiveHeight();
    }

    /// <summary>Lays the fill out at the current hold height (nothing once the hold is complete).</summary>
    public void SetupActiveHeight()
    {
        if (isMoveComplete) return;
        float f = MathF.Min(cacheYHeight, heightInUnit);
        if (headObj != null) headObj.transform.localPosition = new Vector3(0f, f, -0.5f);
        if (tailObj != null)
        {
            tailObj.width = LumaretGamePlay.SIZE_TAIL_X;
            tailObj.fillHeight = f;
        }
        for (int i = 0; i < dotObjPool.Count; i++)
        {
            var d = dotObjPool[i];
            if (d.activeSelf && d.transform.localPosition.Y <= f) d.SetActive(false);
        }
    }

    /// <summary>The hold grows by <paramref name="d"/> local units; reaching 0.9 below the top completes it.</summary>
    public void IncreaseActiveHeight(float d)
    {
        if (isMoveComplete) return;
        cacheYHeight += d;
        if (cacheYHeight < heightInUnit - COMPLETE_MARGIN)
        {
            SetupActiveHeight();
            return;
        }
        cacheYHeight = heightInUnit - COMPLETE_MARGIN;
        SetupActiveHeight();
        OnReleaseTouch();
    }

    protected override void Update()
    {
        base.Update();
        if (isActiveAuto && !isMoveComplete && m_gameController != null)
            IncreaseActiveHeight(m_gameController.cacheDeltaMove.Y);
    }

    /// <summary>The hold completes: the tile's score is added and the fill fades under a burst at the head.</summary>
    public override void OnReleaseTouch()
    {
        if (isMoveComplete) return;
        isMoveComplete = true;
        m_gameController?.IncreaseScore(tileData.score);
        for (int i = 0; i < dotObjPool.Count; i++) dotObjPool[i].SetActive(false);
        ReleaseHoldEffect();
        holdAnimation?.SetActive(false);
        if (CircleTheme)
        {
            if (headObj != null) SpawnEffect(m_theme.EffectCompletedNoteLong, headObj.transform.position);
            headObj?.SetActive(false);
            ShowFace(false);
            return;
        }
        if (headObj != null && burst != null)
        {
            burst.transform.localPosition = headObj.transform.localPosition;
            burst.Play();
        }
        headObj?.SetActive(false);
        lineObj?.gameObject.SetActive(false);
        tailObj?.alpha.Run(1f, 0f, 0.3f);
        if (noteActived != null)
        {
            noteActived.face = longColors.Face;
            noteActived.alpha.Run(1f, longColors.TappedAlpha, longColors.FadeSeconds);
        }
    }

    /// <summary>
    /// The finger left the tile. A fill that reached the top completes the hold; otherwise it is an early
    /// release: the fill stays where it is, no completion points, and (listen mode Normal) the tile's
    /// remaining notes are cut.
    /// </summary>
    public void OnKeepTouchEnd()
    {
        if (cacheYHeight >= heightInUnit)
        {
            OnReleaseTouch();
            return;
        }
        ReleaseHoldEffect();
        holdAnimation?.SetActive(false);
        if (!isMoveComplete && !GameServices.Hub.IsListenModeAuto() && m_gameController != null)
            m_gameController.SoundPlayer.cancelSound = true;
    }

    private void ReleaseHoldEffect()
    {
        if (m_effectHold == null) return;
        Kestrova.Platform.Pooling.PoolManager.Despawn(m_effectHold);
        m_effectHold = null;
    }

    public override void Reset()
    {
        base.Reset();
        ReleaseHoldEffect();
        isActiveAuto = false;
    }

    public override void ChangeThemes(TileTheme theme)
    {
        base.ChangeThemes(theme);
        longColors = m_theme.Long;
        if (noteNormal != null)
        {
            noteNormal.face = longColors.Face;
            noteNormal.topEdge = longColors.TopEdge;
        }
        if (noteActived != null) noteActived.face = isMoveComplete ? longColors.Face : longColors.HeldFace;
        if (tailObj != null)
        {
            tailObj.bottom = longColors.FillBottom;
            tailObj.top = longColors.FillTop;
        }
        if (lineObj != null) lineObj.color = longColors.Line;
        if (burst != null) burst.color = longColors.Burst;
        for (int i = 0; i < dotObjPool.Count; i++)
        {
            var r = dotObjPool[i].GetComponent<SpriteRenderer>();
            if (r != null) r.color = longColors.Dot;
        }
    }

    public override void ShowMissed(bool missed)
    {
        if (noteNormal != null) noteNormal.overlay = missed ? longColors.Missed.WithAlpha(0.85f) : Color.clear;
        if (noteActived != null) noteActived.overlay = missed ? longColors.Missed.WithAlpha(0.85f) : Color.clear;
    }
}

using System.Collections;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Pooling;
using Kestrova.Platform.Tweening;

namespace Kestrova.Lumaret;

/// <summary>
/// A normal tile, and the base of the other tiles: set up from a <see cref="TileData"/> in a column, pressed
/// once, consumed, scored by where it was tapped. Its bottom edge is its position; it reaches up by
/// <see cref="heightInUnit"/>. Its drawing lives under <see cref="view"/>, so a blink hides the picture and
/// leaves the hit box where it is.
/// </summary>
public class NoteSimple : Behaviour, INoteTile
{
    /// <summary>Object-pool item of the music-note tap effect.</summary>
    public static string EFFECT_MUSICNOTES = "Effect_Musicnotes";
    /// <summary>The pool that holds the themes' effects (the tiles' own pool, "NoteTiles").</summary>
    public const string EFFECTS_POOL = LumaretGamePlay.TILE_POOL;

    public Transform m_Transform = null!;
    /// <summary>The tile's face and its tapped face.</summary>
    public TileFaceRenderer? noteNormal;
    public TileFaceRenderer? noteActived;
    /// <summary>Everything the tile draws (hidden while it blinks).</summary>
    public GameObject? view;
    /// <summary>The short burst of a tap.</summary>
    public HitBurstRenderer? burst;
    public BoxCollider2D? myCollider;

    public bool isClickable = true;
    public bool isFinish;
    public TileData tileData = new();
    /// <summary>The tile's duration in seconds.</summary>
    public float height;
    public int indexColumn;
    public float heightInUnit;
    public bool isPlaySound;
    public EffectHit effectHit;
    public bool isFirstNote = true;
    public bool isLastNote;
    public LumaretGamePlay? m_gameController;
    /// <summary>The theme's effect names, taken with the theme.</summary>
    protected TileTheme m_theme = TileTheme.Default;

    /// <summary>This tile's colours (a theme replaces them).</summary>
    public NoteColors colors = NoteColors.Default;

    private double m_hideDetachedAt = double.PositiveInfinity;

    protected override void Awake()
    {
        m_Transform = transform;
    }

    protected override void Start() => StartCoroutine(IEApplyThemeNextFrame());

    private IEnumerator IEApplyThemeNextFrame()
    {
        yield return null;
        if (m_gameController != null) ChangeThemes(m_gameController.CurrentTheme);
    }

    // ----- queries -----

    public virtual bool IsClickable() => isClickable;
    public virtual bool GetFinish() => isFinish;
    public bool IsPlaySound() => isPlaySound;
    public float GetBottomPosition() => m_Transform.position.Y;
    public float GetTopPosition() => GetBottomPosition() + heightInUnit;
    public float GetTopHeightForReset() => GetBottomPosition() + heightInUnit + 1f;

    /// <summary>The pass line: half a tile above the bottom, or a tile below it while the game listens.</summary>
    public float GetTopHeightForPass()
        => m_gameController != null && m_gameController.CurrentGameStage == LumaretGamePlay.GameStage.Listening
            ? GetBottomPosition() - LumaretGamePlay.DEFAULT_SIZE_TILE_Y
            : GetBottomPosition() + LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f;

    // ----- set-up -----

    /// <summary>Places and sizes the tile for its chart data: <paramref name="position"/>'s y is its bottom in the container.</summary>
    public virtual void SetUp(LumaretGamePlay controller, TileData data, Vector3 position, int column, float duration)
    {
        m_gameController = controller;
        tileData = data;
        indexColumn = column;
        isPlaySound = false;
        m_Transform.localPosition = new Vector3((column - 1.5f) * LumaretGamePlay.OFFSET_POSITION, position.Y, 0f);
        heightInUnit = LumaretGamePlay.DEFAULT_SIZE_TILE_Y * duration / LumaretGamePlay.SECOND_PER_TILE;
        ShowFace(true);
        ShowTapped(false);
        SetBox(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        height = duration;
        isClickable = true;
        isFinish = false;
        if (data.type == TileType.Normal && effectHit == EffectHit.MusicNote) ReattachTappedFace();
        PrepareView();
    }

    /// <summary>Puts the picture back to its untouched state at the tile's size.</summary>
    protected virtual void PrepareView()
    {
        view?.SetActive(true);
        burst?.Stop();
        if (noteNormal != null)
        {
            noteNormal.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
            noteNormal.face = colors.Face;
            noteNormal.topEdge = colors.TopEdge;
            noteNormal.overlay = Color.clear;
            noteNormal.alpha.Set(1f);
        }
        if (noteActived != null)
        {
            noteActived.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
            noteActived.face = colors.Face;
            noteActived.topEdge = colors.TopEdge;
            noteActived.overlay = Color.clear;
            noteActived.alpha.Set(1f);
        }
        if (burst != null)
        {
            burst.color = colors.Burst;
            burst.transform.localPosition = new Vector3(0f, heightInUnit * 0.5f, 0f);
        }
    }

    protected void SetBox(float width, float h)
    {
        if (myCollider == null) myCollider = GetComponent<BoxCollider2D>();
        if (myCollider == null) return;
        myCollider.size = new Vector2(width, h);
        myCollider.offset = new Vector2(0f, h * 0.5f);
    }

    protected void ShowFace(bool show) => noteNormal?.gameObject.SetActive(show);
    protected void ShowTapped(bool show) => noteActived?.gameObject.SetActive(show);

    private void ReattachTappedFace()
    {
        m_hideDetachedAt = double.PositiveInfinity;
        if (noteActived == null || view == null) return;
        var t = noteActived.transform;
        t.KillTweens();
        t.localScale = Vector3.One;
        if (t.parent != view.transform) t.SetParent(view.transform, false);
        t.localPosition = Vector3.Zero;
        noteActived.alpha.Set(1f);
    }

    // ----- press -----

    public virtual void OnPress(TouchCover? touch, Vector3? position = null)
    {
        if (!isClickable || m_gameController == null) return;
        var gc = m_gameController;
        gc.OnVibrate();
        gc.SoundPlayer.cancelSound = false;
        isClickable = false;
        isFinish = true;

        if (tileData.type == TileType.Normal) ShowTapEffect();

        PlaySoundOfPress();
        gc.TileFinished();
        if (position.HasValue) gc.IncreaseScore(position.Value.Y);
        SpawnEffect(m_theme.EffectCompletedTouch, new Vector3(m_Transform.position.X, GetTopPosition() - 1f, m_Transform.position.Z));
        if (isLastNote) gc.LastNoteCompleted();
    }

    /// <summary>The look of a tap, by the theme's tap effect; by default the face fades to its tapped alpha under a short burst.</summary>
    private void ShowTapEffect()
    {
        var p = m_Transform.position;
        if (effectHit == EffectHit.CircleHit && m_theme.EffectTouchNoteNormal != null)
        {
            ShowFace(false);
            SpawnEffect(m_theme.EffectTouchNoteNormal, new Vector3(p.X, p.Y + 1.35f, p.Z));
            return;
        }
        if (effectHit == EffectHit.MusicNote)
        {
            ShowFace(false);
            ShowTapped(true);
            if (noteActived != null && m_gameController?.poolContainer != null)
            {
                var t = noteActived.transform;
                t.SetParent(m_gameController.poolContainer, true);
                noteActived.alpha.Run(1f, 0f, 0.5f);
                t.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.25f);
                m_hideDetachedAt = Time.timeAsDouble + 0.5;
            }
            SpawnEffect(EFFECT_MUSICNOTES, new Vector3(p.X, p.Y + LumaretGamePlay.DEFAULT_SIZE_TILE_Y, p.Z - 1f));
            return;
        }
        ShowTapped(true);
        ShowFace(false);
        noteActived?.alpha.Run(1f, colors.TappedAlpha, colors.FadeSeconds);
        burst?.Play();
    }

    /// <summary>
    /// Step 5 of a press: the first tile of a pass starts the song's audio (listen mode Auto or an audio
    /// song); otherwise, in listen mode Normal, the tile sounds its notes.
    /// </summary>
    protected void PlaySoundOfPress()
    {
        if (m_gameController == null) return;
        if (isFirstNote && (GameServices.Hub.IsListenModeAuto() || GameServices.Hub.IsAudioSong()))
            m_gameController.StartAutoPlayMusic(m_Transform.position.X, m_Transform.position.Y, m_Transform.position.Z);
        else if (!GameServices.Hub.IsListenModeAuto())
            PlaySound();
    }

    /// <summary>Sounds the tile's notes once (a duet key alternates its two voices).</summary>
    public void PlaySound()
    {
        if (isPlaySound || m_gameController == null) return;
        isPlaySound = true;
        IReadOnlyList<NoteData> notes = tileData.notes;
        if (tileData.duetNode != 0 && notes.Count > 0 && notes[0] != null)
        {
            var duets = m_gameController.m_levelLoader?.LevelData?.SongData?.dictDuetNote;
            // The duet's voice is played for this press only; the chart itself stays as loaded.
            if (duets != null && duets.TryGetValue(notes[0].indexId, out var duet) && duet.GetSuiableSoundPlay() is { } voice)
                notes = voice;
        }
        m_gameController.SoundPlayer.PlayPianoNotes(notes, m_gameController.GetSpeedRatio(), 1f, 0f);
    }

    /// <summary>Spawns a theme effect from the effects pool, when the theme names one the pool holds.</summary>
    protected GameObject? SpawnEffect(string? item, Vector3 position, Transform? parent = null)
    {
        if (string.IsNullOrEmpty(item) || !PoolManager.HasPool(EFFECTS_POOL)) return null;
        var pool = PoolManager.GetPool(EFFECTS_POOL);
        return pool.Contains(item) ? pool.Spawn(item, position, parent) : null;
    }

    public virtual void OnKeepTouch() { }
    public virtual void OnReleaseTouch() { }

    /// <summary>Clickable and unfinished again, before the tile goes back to the pool.</summary>
    public virtual void Reset()
    {
        isClickable = true;
        isFinish = false;
        burst?.Stop();
        if (effectHit == EffectHit.MusicNote || m_hideDetachedAt != double.PositiveInfinity) ReattachTappedFace();
        view?.SetActive(true);
    }

    /// <summary>Takes a theme's colours and tap effect.</summary>
    public virtual void ChangeThemes(TileTheme theme)
    {
        m_theme = theme ?? TileTheme.Default;
        effectHit = m_theme.EffectNoteNormal;
        colors = m_theme.Normal;
        if (noteNormal != null)
        {
            noteNormal.face = colors.Face;
            noteNormal.topEdge = colors.TopEdge;
        }
        if (noteActived != null)
        {
            noteActived.face = colors.Face;
            noteActived.topEdge = colors.TopEdge;
        }
        if (burst != null) burst.color = colors.Burst;
    }

    // ----- game-over looks -----

    /// <summary>Shows or hides the tile's picture (the blink of a game over); the hit box stays.</summary>
    public void SetVisible(bool visible) => view?.SetActive(visible);

    /// <summary>Marks the tile as the one that ended the game (tinted in the miss colour), or clears the mark.</summary>
    public virtual void ShowMissed(bool missed)
    {
        if (noteNormal != null) noteNormal.overlay = missed ? colors.Missed.WithAlpha(0.85f) : Color.clear;
    }

    protected override void Update()
    {
        if (m_hideDetachedAt != double.PositiveInfinity && Time.timeAsDouble >= m_hideDetachedAt)
        {
            m_hideDetachedAt = double.PositiveInfinity;
            ShowTapped(false);
        }
    }
}

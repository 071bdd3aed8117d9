using System.Collections;
using Kestrova.Platform.Physics;
using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

public sealed partial class LumaretGamePlay
{
    /// <summary>Deepest extension of the hit area below the touch point.</summary>
    public float maxRectTouch = 4.8f;
    /// <summary>Run speed at which the extension starts.</summary>
    public float startSpeedToOverlap = 10f;
    /// <summary>Run speed at which the extension is full.</summary>
    public float maxSpeedOverlapRect = 35f;

    /// <summary>The newer play interface (several hearts, taps on empty space ignored).</summary>
    public bool IsNewUI;
    public int CurrentHeart;
    /// <summary>1 + the continues used in this game.</summary>
    public int NumContinue = 1;
    /// <summary>Fingers on the screen; while none is down it holds an entry for finger 0.</summary>
    public readonly Dictionary<int, TouchCover> dicTouchCover = new();
    /// <summary>The long tile each finger holds.</summary>
    public readonly Dictionary<int, NoteMulti> dicTouch = new();

    private readonly Stack<TouchCover> m_freeCovers = new();
    private readonly List<Collider2D> m_hits = new(8);
    private static readonly object[] s_boxedPoints = { 0, 1, 2, 3 };

    /// <summary>Hearts and play interface from the remote configuration (one heart with the older interface).</summary>
    public void SetupNewUI()
    {
        var remote = Remote;
        IsNewUI = remote.IngameUIVer2;
        CurrentHeart = IsNewUI ? remote.IngameHeartNumber : 1;
    }

    // ----- touches -----

    /// <summary>Tracks every finger the engine reports and processes its touch; first thing of each frame.</summary>
    public void OnProcessInputControl()
    {
        var touches = Input.touches;
        for (int i = 0; i < touches.Length; i++)
        {
            var t = touches[i];
            if (!dicTouchCover.TryGetValue(t.fingerId, out var cover))
            {
                cover = TakeCover(t.fingerId);
                dicTouchCover[t.fingerId] = cover;
            }
            cover.position = new Vector3(t.position, 0f);
            cover.phase = t.phase;
            ProcessControlTouch(cover);
        }
        if (touches.Length == 0 && !dicTouchCover.ContainsKey(0)) dicTouchCover[0] = TakeCover(0);
    }

    private TouchCover TakeCover(int fingerId)
    {
        if (m_freeCovers.Count == 0) return new TouchCover(fingerId);
        var c = m_freeCovers.Pop();
        c.fingerId = fingerId;
        c.phase = TouchPhase.Canceled;
        c.position = Vector3.Zero;
        return c;
    }

    /// <summary>One finger's step: a hold grows, a release ends the hold, a new touch is a tap.</summary>
    public void ProcessControlTouch(TouchCover touch)
    {
        switch (touch.phase)
        {
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (dicTouch.TryGetValue(touch.fingerId, out var held))
                {
                    if (held.IsMoveComplete) ReleaseFinger(touch);
                    held.IncreaseActiveHeight(cacheDeltaMove.Y);
                }
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                ReleaseFinger(touch);
                break;
            case TouchPhase.Began:
                Tap(touch);
                break;
        }
    }

    private void ReleaseFinger(TouchCover touch)
    {
        if (dicTouch.Remove(touch.fingerId, out var held)) held.OnKeepTouchEnd();
        if (dicTouchCover.Remove(touch.fingerId, out var cover)) m_freeCovers.Push(cover);
    }

    private void Tap(TouchCover touch)
    {
        // A tap that lands on a control of the HUD stays with the HUD.
        if (EventSystem.IsPointerOverUI(touch.fingerId)) return;
        var cam = Cam;
        if (cam == null) return;
        var w = cam.ScreenToWorldPoint(touch.position);
        var p = new Vector3(w.X, w.Y, 0f);
        float speed = m_speedController?.CurrentRunSpeed ?? 0f;
        var hit = FindHit(p, HitAreaDepth(speed, maxRectTouch, startSpeedToOverlap, maxSpeedOverlapRect));

        if (hit == null)
        {
            if (CurrentGameStage == GameStage.Playing && !IsNewUI)
            {
                var first = FirstClickableTile();
                if (first != null && p.Y >= first.GetBottomPosition() && p.Y <= first.GetTopPosition())
                {
                    EndGameByPressWrong(p);
                    return;
                }
            }
            if (CurrentGameStage == GameStage.Continue) StartGame(-1f);
            return;
        }

        var go = hit.gameObject;
        string name = go.name;
        var tile = go.GetComponent<NoteSimple>();
        if (CurrentGameStage == GameStage.Continue)
            StartGame(name.Contains(NOTE_BIG, StringComparison.Ordinal) || tile == null ? -1f : tile.tileData.startTime);

        if (CurrentGameStage == GameStage.Playing)
        {
            if (tile == null) return;
            if (name.Contains(NOTE_NORMAL, StringComparison.Ordinal))
            {
                if (CanTouchNote(tile)) tile.OnPress(touch, p);
            }
            else if (name.Contains(NOTE_LONG, StringComparison.Ordinal))
            {
                if (tile is NoteMulti multi && CanTouchNote(multi))
                {
                    multi.OnPress(touch, p);
                    multi.OnShowUIWhenPress(p);
                }
            }
            else if (name.Contains(NOTE_BIG, StringComparison.Ordinal))
            {
                if (CanTouchNote(tile)) tile.OnPress(touch);
            }
            return;
        }

        if (CurrentGameStage != GameStage.Continue && name.Contains(START, StringComparison.Ordinal))
            (tile as NoteStart ?? m_noteStart)?.OnPress(touch);
    }

    /// <summary>
    /// The tile under a tap: the colliders of the tile layer that overlap the thin area from the tap point
    /// down by <paramref name="depth"/>, in collider order. Of these the first that may be pressed now wins
    /// (a finished tile lying under the area's lower end must not swallow a tap meant for the next tile),
    /// else the first.
    /// </summary>
    private Collider2D? FindHit(Vector3 p, float depth)
    {
        m_hits.Clear();
        var a = new Vector2(p.X, p.Y);
        var b = new Vector2(p.X + 0.001f, p.Y - depth);
        if (Physics2D.OverlapAreaAll(a, b, m_hits, TILE_LAYER_MASK) == 0) return null;
        for (int i = 0; i < m_hits.Count; i++)
        {
            var tile = m_hits[i].GetComponent<NoteSimple>();
            if (tile == null || !tile.IsClickable()) continue;
            if (tile is NoteStart || CanTouchNote(tile)) return m_hits[i];
        }
        return m_hits[0];
    }

    /// <summary>How far the hit area reaches below the finger: nothing up to the start speed, all of <paramref name="maxRect"/> from the full speed on.</summary>
    public static float HitAreaDepth(float runSpeed, float maxRect = 4.8f, float startSpeed = 10f, float fullSpeed = 35f)
    {
        if (fullSpeed <= startSpeed) return runSpeed >= fullSpeed ? maxRect : 0f;
        return maxRect * Mathf.Clamp01((runSpeed - startSpeed) / (fullSpeed - startSpeed));
    }

    /// <summary>The long tile a finger holds from now on.</summary>
    public void CacheTouchForNote(TouchCover touch, NoteMulti tile) => dicTouch[touch.fingerId] = tile;

    private void ForgetHeldTile(NoteSimple tile)
    {
        if (tile is not NoteMulti multi || dicTouch.Count == 0) return;
        foreach (var pair in dicTouch)
        {
            if (pair.Value != multi) continue;
            dicTouch.Remove(pair.Key);
            return;
        }
    }

    private void ClearTouches()
    {
        foreach (var cover in dicTouchCover.Values) m_freeCovers.Push(cover);
        dicTouchCover.Clear();
        dicTouch.Clear();
    }

    /// <summary>The first clickable live tile, or null.</summary>
    public NoteSimple? FirstClickableTile()
    {
        int i = FirstClickableIndex();
        return i >= 0 ? m_listNoteActive[i] : null;
    }

    private int FirstClickableIndex()
    {
        for (int i = 0; i < m_listNoteActive.Count; i++)
            if (m_listNoteActive[i].IsClickable()) return i;
        return -1;
    }

    /// <summary>
    /// Whether a tile may be pressed now: the first clickable live tile may; when that one is of a pair, so
    /// may its neighbour in the live list. Any other tile is refused.
    /// </summary>
    public bool CanTouchNote(NoteSimple tile)
    {
        int i = FirstClickableIndex();
        if (i < 0) return false;
        var first = m_listNoteActive[i];
        if (tile == first) return true;
        if (first.tileData.subType != TileType.Dual) return false;
        int last = m_listNoteActive.Count - 1;
        bool next = i < last && m_listNoteActive[i + 1] == tile;
        bool previous = i > 0 && m_listNoteActive[i - 1] == tile;
        if (i == 0) return next;
        if (i == last) return previous;
        return next || previous;
    }

    // ----- points -----

    /// <summary>Adds points (a completed long tile, a tap on a big tile); ignored when negative or while listening.</summary>
    public void IncreaseScore(int points)
    {
        if (points < 0 || CurrentGameStage == GameStage.Listening) return;
        CounterGame.AddValue(KeyCounter.Score, points);
        this.PostEvent(EventID.OnIncreaseScore, null);
    }

    /// <summary>The graded points of a tap at a world height: 3, 2 or 1 by how low it is (ignored while listening).</summary>
    public void IncreaseScore(float touchY)
    {
        if (CurrentGameStage == GameStage.Listening) return;
        int points = GradePoints(touchY - bottomOfScreenPosition.Y);
        CounterGame.AddValue(KeyCounter.Score, points);
        this.PostEvent(EventID.OnIncreaseScore, s_boxedPoints[points]);
    }

    /// <summary>Points of a tap this far above the screen bottom: 3 up to 1.5 tile heights (7.2), 2 up to 2.5 (12), else 1.</summary>
    public static int GradePoints(float heightAboveBottom)
        => heightAboveBottom <= 1.5f * DEFAULT_SIZE_TILE_Y ? 3 : heightAboveBottom <= 2.5f * DEFAULT_SIZE_TILE_Y ? 2 : 1;

    /// <summary>A normal or long tile was consumed (tapped or missed); the tutorial phase ends after its tiles.</summary>
    public void TileFinished()
    {
        NumTileConsumed++;
        if (IsTutorialFirstGame && NumTileConsumed >= Remote.FirstNoteTutorial) IsTutorialFirstGame = false;
    }

    /// <summary>A haptic pulse for a tile press, when vibration is on and the game is not listening.</summary>
    public void OnVibrate()
    {
        if (GameServices.Hub.IsVibrateOn() && CurrentGameStage != GameStage.Listening) GameServices.Hub.Haptic();
    }

    // ----- misses -----

    /// <summary>
    /// Finds the tiles that scrolled past their pass line unfinished. Each costs a heart (not while
    /// listening) and is pressed automatically; the one that takes the last heart ends the game instead.
    /// True when the game ended.
    /// </summary>
    private bool ScanMisses()
    {
        float bottom = bottomOfScreenPosition.Y;
        for (int i = 0; i < m_listNoteActive.Count; i++)
        {
            var tile = m_listNoteActive[i];
            if (tile.GetFinish()) continue;
            float passLine = tile.GetTopHeightForPass();
            if (bottom <= passLine) break;
            if (CurrentGameStage != GameStage.Listening)
            {
                CurrentHeart--;
                this.PostEvent(EventID.IngameHeartChange, null);
                if (CurrentHeart <= 0)
                {
                    EndGameByMissing(tile);
                    return true;
                }
            }
            PressMissedTile(tile, passLine);
        }
        return false;
    }

    /// <summary>
    /// Presses a missed tile without a finger and without a point: a missed long tile must not take over
    /// the hold of finger 0 (the mouse on a desktop); a missed big tile is done at once.
    /// </summary>
    private static void PressMissedTile(NoteSimple tile, float passLine)
    {
        switch (tile)
        {
            case NoteBig big:
                big.OnMissed();
                break;
            case NoteMulti multi:
                multi.OnPress(null);
                multi.OnShowUIWhenPress(new Vector3(0f, passLine, 0f));
                break;
            default:
                tile.OnPress(null);
                break;
        }
    }

    /// <summary>The game ends: stage game over, pending notes kept, and <see cref="EventID.OnGameOver"/> posted.</summary>
    public void ProcessEndGame()
    {
        CurrentGameStage = GameStage.GameOver;
        SoundPlayer.cancelSound = false;
        this.PostEvent(EventID.OnGameOver, null);
    }

    /// <summary>A tile missed with the last heart: the error sound, the audio pauses, the field scrolls back, the tile blinks, game over.</summary>
    public void EndGameByMissing(NoteSimple tile) => StartCoroutine(IEEndGameByMissing(tile));

    private IEnumerator IEEndGameByMissing(NoteSimple tile)
    {
        GameServices.Achievements.LogAchievement("missTile", 1, false);
        KitServices.Sounds.PlaySound(SoundManager.ERROR_PIANO);
        SongAudio.Pause();
        CurrentGameStage = GameStage.GameOver;
        SetupPositionForContinueGame(0.3f);
        tile.ShowMissed(true);
        for (int i = 0; i < 5; i++)
        {
            tile.SetVisible(false);
            yield return new WaitForSeconds(0.08f);
            tile.SetVisible(true);
            yield return new WaitForSeconds(0.08f);
        }
        ProcessEndGame();
    }

    /// <summary>The column centre of a wrong tap at world x: the first column whose right edge is at or right of x; 0 right of the field.</summary>
    public static float WrongTapColumnCenterX(float x)
    {
        for (int c = 0; c < TILE_COLUMN; c++)
            if (x <= (c - 1) * OFFSET_POSITION) return (c - 1.5f) * OFFSET_POSITION;
        return 0f;
    }

    /// <summary>Older interface: a tap on empty space beside the next tile ends the game after the lane flashes.</summary>
    public void EndGameByPressWrong(Vector3 p)
    {
        SongAudio.Pause();
        GameServices.Achievements.LogAchievement("missTile", 1, false);
        StartCoroutine(IEEndGameByPressWrong(p));
    }

    private IEnumerator IEEndGameByPressWrong(Vector3 p)
    {
        CurrentGameStage = GameStage.GameOver;
        var tile = FirstClickableTile() ?? (m_listNoteActive.Count > 0 ? m_listNoteActive[0] : null);
        float x = WrongTapColumnCenterX(p.X);
        KitServices.Sounds.PlaySound(SoundManager.ERROR_PIANO);
        var marker = wrongTapMarker;
        if (marker != null && tile != null)
        {
            var lp = tile.transform.localPosition;
            marker.Show(x, lp.Y, lp.Z, tile.heightInUnit);
        }
        for (int i = 0; i < 5; i++)
        {
            marker?.SetVisible(false);
            yield return new WaitForSeconds(0.08f);
            marker?.SetVisible(true);
            yield return new WaitForSeconds(0.08f);
        }
        marker?.Hide();
        SetupPositionForContinueGame(0.3f);
        yield return new WaitForSeconds(0.3f);
        ProcessEndGame();
    }

    /// <summary>
    /// The scroll-back before a continue: the container moves over <paramref name="duration"/> seconds so the
    /// first unfinished tile's bottom stands half a tile above the screen bottom (nothing moves when every
    /// live tile is finished).
    /// </summary>
    public void SetupPositionForContinueGame(float duration)
    {
        if (m_listNoteActive.Count == 0 || poolContainer == null) return;
        NoteSimple? tile = null;
        for (int i = 0; i < m_listNoteActive.Count; i++)
            if (!m_listNoteActive[i].GetFinish()) { tile = m_listNoteActive[i]; break; }
        if (tile == null) return;
        float target = poolContainer.position.Y + bottomOfScreenPosition.Y - tile.GetBottomPosition() + DEFAULT_SIZE_TILE_Y * 0.5f;
        poolContainer.KillTweens();
        if (duration <= 0f)
        {
            var cp = poolContainer.position;
            poolContainer.position = new Vector3(cp.X, target, cp.Z);
            return;
        }
        poolContainer.TweenMoveY(target, duration);
    }

    // ----- game over and continue -----

    private void OnGameOver(object? _)
    {
        IsEndGame = true;
        if (GameServices.Hub.IsOnlineMode()) GameServices.Online.ReportOnlineScore(CounterGame.GetValue(KeyCounter.Score), true);
    }

    private void OnIncreaseScoreOnline(object? _)
    {
        if (!GameServices.Hub.IsOnlineMode()) return;
        if (GameServices.Online.HasGeneratedOpponents()) GameServices.Online.AddGeneratedOpponentPoints();
        else GameServices.Online.ReportOnlineScore(CounterGame.GetValue(KeyCounter.Score), false);
    }

    /// <summary>Whether the continue is offered at this game over (refused once in the first game ever when so configured).</summary>
    public bool CanContinue()
    {
        if (IsNotShowAdsFirstTime)
        {
            IsNotShowAdsFirstTime = false;
            return false;
        }
        return NumContinue <= Remote.VIPMaxContinue;
    }

    /// <summary>Continue after a game over: a heart again when none is left; play goes on at the player's next tap.</summary>
    public void ContinueGame()
    {
        CurrentGameStage = GameStage.Continue;
        NumContinue++;
        if (CurrentHeart <= 0)
        {
            CurrentHeart = 1;
            this.PostEvent(EventID.IngameHeartChange, null);
        }
        for (int i = 0; i < m_listNoteActive.Count; i++) m_listNoteActive[i].ShowMissed(false);
        if (FirstClickableTile() is NoteBig big) big.SetUpContinue();
    }
}

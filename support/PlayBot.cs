namespace Kestrova.Lumaret;

/// <summary>
/// A player for the headless host: it taps each tile once its bottom has crossed the bottom quarter of
/// the screen, holds long tiles until their hold completes, and taps big tiles until their taps are used
/// up, one tap a frame. Call <see cref="Step"/> in place of the host's own step. It keeps its buffers, so
/// playing allocates nothing once warmed up.
/// </summary>
public sealed class PlayBot
{
    private const int FirstFinger = 1, FingerCount = 24;

    private readonly HeadlessHost m_host;
    private readonly LumaretGamePlay m_game;
    private readonly List<(int finger, NoteMulti tile, TileData data)> m_holds = new(8);
    private readonly List<(int finger, NoteMulti tile, TileData data)> m_pendingHolds = new(8);
    private readonly bool[] m_fingerBusy = new bool[FingerCount];
    private readonly int[] m_fingerFreeAt = new int[FingerCount];
    private int m_nextFinger;
    private int m_frame;

    /// <summary>Taps given so far (a tap on a big tile counts once per tap).</summary>
    public int Taps { get; private set; }

    public PlayBot(HeadlessHost host, LumaretGamePlay game)
    {
        m_host = host;
        m_game = game;
    }

    /// <summary>The height (world y) the tiles' bottoms must pass before the bot taps them: a quarter of the screen up.</summary>
    public float TapLine
    {
        get
        {
            var cam = Camera.main;
            float half = cam?.orthographicSize ?? PlayFieldCamera.DEFAULT_HALF_HEIGHT;
            return -half + half * 2f / 4f;
        }
    }

    /// <summary>Taps the start tile (in the next frame).</summary>
    public void TapStart()
    {
        var start = m_game.m_noteStart;
        if (start == null) return;
        var p = start.transform.position;
        Click(new Vector3(p.X, p.Y + LumaretGamePlay.DEFAULT_SIZE_TILE_Y * 0.5f, 0f));
    }

    /// <summary>Decides this frame's touches, then runs one frame.</summary>
    public void Step(float? delta = null)
    {
        Plan();
        m_host.Step(delta);
        m_frame++;
        AfterStep();
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of frame time.</summary>
    public void Play(float seconds, float delta = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / delta - 1e-4f);
        for (int i = 0; i < frames; i++) Step(delta);
    }

    private void Plan()
    {
        // Let go of holds that completed (or whose tile went away).
        for (int i = m_holds.Count - 1; i >= 0; i--)
        {
            var (finger, tile, data) = m_holds[i];
            // done, or gone back to the pool (and perhaps out again as another tile)
            if (!tile.IsMoveComplete && tile.isActiveAndEnabled && ReferenceEquals(tile.tileData, data)) continue;
            m_host.TouchUp(finger, ScreenOf(tile.transform.position));
            FreeFinger(finger, 1);
            m_holds.RemoveAt(i);
        }

        var stage = m_game.CurrentGameStage;
        if (stage != LumaretGamePlay.GameStage.Playing) return;
        float line = TapLine;
        var live = m_game.m_listNoteActive;
        for (int i = 0; i < live.Count; i++)
        {
            var tile = live[i];
            if (!tile.IsClickable() || tile.GetBottomPosition() > line) continue;
            if (IsHeldBy(tile)) continue;
            var p = tile.transform.position;
            float bottom = tile.GetBottomPosition();
            switch (tile)
            {
                case NoteBig big:
                    // alternate the two halves of the tile, as two thumbs would
                    float x = p.X + ((big.countClick & 1) == 0 ? -1f : 1f) * LumaretGamePlay.OFFSET_POSITION * 0.5f;
                    Click(new Vector3(x, bottom + LumaretGamePlay.DEFAULT_SIZE_TILE_Y, 0f));
                    break;
                case NoteMulti multi:
                    int finger = TakeFinger();
                    if (finger < 0) return;
                    m_host.TouchDown(finger, ScreenOf(new Vector3(p.X, bottom + 0.6f, 0f)));
                    m_pendingHolds.Add((finger, multi, multi.tileData));
                    Taps++;
                    break;
                default:
                    Click(new Vector3(p.X, bottom + MathF.Min(0.6f, tile.heightInUnit * 0.5f), 0f));
                    break;
            }
        }
    }

    private void AfterStep()
    {
        // A press the game refused (the tile was not next yet) lifts its finger and tries again later.
        for (int i = 0; i < m_pendingHolds.Count; i++)
        {
            var (finger, tile, data) = m_pendingHolds[i];
            if (tile.IsClickable())
            {
                m_host.TouchUp(finger, ScreenOf(tile.transform.position));
                FreeFinger(finger, 1);
            }
            else m_holds.Add((finger, tile, data));
        }
        m_pendingHolds.Clear();
    }

    private bool IsHeldBy(NoteSimple tile)
    {
        for (int i = 0; i < m_holds.Count; i++) if (m_holds[i].tile == tile) return true;
        for (int i = 0; i < m_pendingHolds.Count; i++) if (m_pendingHolds[i].tile == tile) return true;
        return false;
    }

    private void Click(Vector3 world)
    {
        int finger = TakeFinger();
        if (finger < 0) return;
        var s = ScreenOf(world);
        m_host.TouchDown(finger, s);
        m_host.TouchUp(finger, s);
        // down and up in one frame: the finger ends in the frame after, so keep it two frames
        FreeFinger(finger, 2);
        Taps++;
    }

    private static Vector2 ScreenOf(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    private int TakeFinger()
    {
        for (int k = 0; k < FingerCount; k++)
        {
            int i = (m_nextFinger + k) % FingerCount;
            if (m_fingerBusy[i] && m_fingerFreeAt[i] > m_frame) continue;
            m_fingerBusy[i] = true;
            m_fingerFreeAt[i] = int.MaxValue;
            m_nextFinger = (i + 1) % FingerCount;
            return FirstFinger + i;
        }
        return -1;
    }

    /// <summary>The finger may be used again once <paramref name="frames"/> more frames have run.</summary>
    private void FreeFinger(int finger, int frames)
    {
        int i = finger - FirstFinger;
        if (i < 0 || i >= FingerCount) return;
        m_fingerFreeAt[i] = m_frame + frames;
    }
}

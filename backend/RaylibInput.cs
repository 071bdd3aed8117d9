using System.Numerics;
using System.Text;
using Kestrova.Platform;
using RL = Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Kestrova.Platform.RaylibBackend;

/// <summary>
/// Turns raylib's input into the engine's <see cref="InputFrame"/> once per frame.
/// <list type="bullet">
/// <item>The mouse's left button is pointer 0; touch points are pointers with raylib's touch id + 1, so a
/// finger never takes the mouse's id. While touch points are present the left button adds no pointer of its
/// own (platforms that emulate a mouse from touches would otherwise report the first finger twice).</item>
/// <item>Buttons 0 (left), 1 (right) and 2 (middle) are reported as mouse button events.</item>
/// <item>Button changes come in their real order from <see cref="X11RawButtons"/> where the X server offers
/// them, so a press and release between two frames still give a Down and an Up. Elsewhere raylib's per-frame
/// button state is used. Either way raylib's state is the final word: a difference that lasts two frames
/// is corrected.</item>
/// <item>Key presses come from raylib's key queue (which keeps presses released within the frame);
/// releases from the key state.</item>
/// </list>
/// Positions are window pixels with the origin at the bottom-left, y up.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const int Buttons = 3;
    private const int MaxTouches = 10;

    private static readonly (RL.KeyboardKey key, KeyCode code)[] s_keys = BuildKeyMap();
    private static readonly KeyCode[] s_keyLookup = BuildKeyLookup();

    private readonly X11RawButtons? m_raw;
    private readonly List<X11RawButtons.Change> m_changes = new(16);
    private readonly bool[] m_held = new bool[Buttons];
    private readonly int[] m_mismatch = new int[Buttons];
    private readonly bool[] m_keyHeld = new bool[Enum.GetValues<KeyCode>().Length + 1];
    private Vector2 m_lastMouse;
    private bool m_pointerFromMouse;   // pointer 0 is down because of the left button

    private readonly int[] m_touchIds = new int[MaxTouches];
    private readonly Vector2[] m_touchPos = new Vector2[MaxTouches];
    private int m_touchCount;
    private readonly int[] m_newIds = new int[MaxTouches];
    private readonly Vector2[] m_newPos = new Vector2[MaxTouches];

    public RaylibInput(bool useRawEvents = true)
    {
        m_raw = useRawEvents ? X11RawButtons.TryOpen() : null;
    }

    /// <summary>True when button changes come from the X server's event stream rather than per-frame state.</summary>
    public bool HasEventSource => m_raw != null;

    /// <summary>Fills <paramref name="frame"/> with the input raylib gathered at the last poll.</summary>
    public void Fill(InputFrame frame)
    {
        frame.Clear();
        int screenW = Math.Max(1, Rl.GetScreenWidth()), screenH = Math.Max(1, Rl.GetScreenHeight());
        int renderH = Rl.GetRenderHeight();
        // Mouse and touch positions are in screen units; the engine works in drawable pixels.
        var scale = new Vector2(Rl.GetRenderWidth() / (float)screenW, renderH / (float)screenH);

        var raw = Rl.GetMousePosition();
        var mouse = new Vector2(raw.X * scale.X, renderH - raw.Y * scale.Y);
        frame.MousePosition = mouse;
        frame.HasMousePosition = true;
        frame.Wheel = Rl.GetMouseWheelMoveV();

        bool touching = ReadTouches(frame, scale, renderH);
        ReadButtons(frame, mouse, raw, screenW, screenH, touching);
        m_lastMouse = mouse;
        ReadKeys(frame);
        ReadText(frame.Text);
    }

    private void ReadButtons(InputFrame frame, Vector2 mouse, Vector2 rawMouse, int screenW, int screenH, bool touching)
    {
        // Pointer 0 follows the left button while it is held.
        if (m_pointerFromMouse && mouse != m_lastMouse) frame.Pointers.Add(new PointerEvent(0, PointerAction.Move, mouse));

        if (m_raw != null)
        {
            m_changes.Clear();
            m_raw.Read(m_changes);
            bool overWindow = Rl.IsCursorOnScreen() && rawMouse.X >= 0 && rawMouse.Y >= 0 && rawMouse.X < screenW && rawMouse.Y < screenH;
            for (int i = 0; i < m_changes.Count; i++)
            {
                var c = m_changes[i];
                var rb = (RL.MouseButton)c.Button;
                if (c.Pressed)
                {
                    // Presses elsewhere on the display are not ours.
                    if (m_held[c.Button] || !(overWindow || Rl.IsMouseButtonDown(rb) || Rl.IsMouseButtonPressed(rb))) continue;
                    SetButton(frame, c.Button, true, mouse, touching);
                }
                else if (m_held[c.Button]) SetButton(frame, c.Button, false, mouse, touching);
            }
            // raylib's state settles any disagreement that outlives the one-frame gap between the two connections.
            for (int b = 0; b < Buttons; b++)
            {
                bool down = Rl.IsMouseButtonDown((RL.MouseButton)b);
                if (down == m_held[b]) { m_mismatch[b] = 0; continue; }
                if (++m_mismatch[b] >= 2)
                {
                    m_mismatch[b] = 0;
                    SetButton(frame, b, down, mouse, touching);
                }
            }
        }
        else
        {
            for (int b = 0; b < Buttons; b++)
            {
                var rb = (RL.MouseButton)b;
                bool down = Rl.IsMouseButtonDown(rb);
                if (Rl.IsMouseButtonPressed(rb) && m_held[b]) SetButton(frame, b, false, mouse, touching);
                if (down != m_held[b]) SetButton(frame, b, down, mouse, touching);
            }
        }
    }

    private void SetButton(InputFrame frame, int button, bool down, Vector2 at, bool touching)
    {
        m_held[button] = down;
        if (down) frame.MouseButtonsDown.Add(button);
        else frame.MouseButtonsUp.Add(button);
        if (button != 0) return;
        if (down && !touching && !m_pointerFromMouse)
        {
            m_pointerFromMouse = true;
            frame.Pointers.Add(new PointerEvent(0, PointerAction.Down, at));
        }
        else if (!down && m_pointerFromMouse)
        {
            m_pointerFromMouse = false;
            frame.Pointers.Add(new PointerEvent(0, PointerAction.Up, at));
        }
    }

    /// <summary>Reports touch points as pointers (raylib id + 1). Returns true while any finger is down.</summary>
    private bool ReadTouches(InputFrame frame, Vector2 scale, int renderH)
    {
        int n = Math.Min(Rl.GetTouchPointCount(), MaxTouches);
        for (int i = 0; i < n; i++)
        {
            m_newIds[i] = Rl.GetTouchPointId(i) + 1;
            var p = Rl.GetTouchPosition(i);
            m_newPos[i] = new Vector2(p.X * scale.X, renderH - p.Y * scale.Y);
        }
        // Fingers that lifted.
        for (int i = 0; i < m_touchCount; i++)
            if (IndexOf(m_newIds, n, m_touchIds[i]) < 0) frame.Pointers.Add(new PointerEvent(m_touchIds[i], PointerAction.Up, m_touchPos[i]));
        // Fingers that came down or moved.
        for (int i = 0; i < n; i++)
        {
            int old = IndexOf(m_touchIds, m_touchCount, m_newIds[i]);
            if (old < 0) frame.Pointers.Add(new PointerEvent(m_newIds[i], PointerAction.Down, m_newPos[i]));
            else if (m_touchPos[old] != m_newPos[i]) frame.Pointers.Add(new PointerEvent(m_newIds[i], PointerAction.Move, m_newPos[i]));
        }
        Array.Copy(m_newIds, m_touchIds, n);
        Array.Copy(m_newPos, m_touchPos, n);
        m_touchCount = n;
        return n > 0;
    }

    private static int IndexOf(int[] ids, int count, int id)
    {
        for (int i = 0; i < count; i++) if (ids[i] == id) return i;
        return -1;
    }

    private void ReadKeys(InputFrame frame)
    {
        // Presses in order, including keys already released again (the key queue keeps them).
        int k;
        while ((k = Rl.GetKeyPressed()) != 0)
        {
            var code = k >= 0 && k < s_keyLookup.Length ? s_keyLookup[k] : KeyCode.None;
            if (code == KeyCode.None) continue;
            if (m_keyHeld[(int)code]) frame.KeysUp.Add(code);   // released and pressed again since the last frame
            frame.KeysDown.Add(code);
            m_keyHeld[(int)code] = true;
        }
        for (int i = 0; i < s_keys.Length; i++)
        {
            var (key, code) = s_keys[i];
            if (!m_keyHeld[(int)code] || Rl.IsKeyDown(key)) continue;
            // Several raylib keys may share one code (both Enter keys): it is up when none is held.
            if (AnyOtherDown(code, key)) continue;
            frame.KeysUp.Add(code);
            m_keyHeld[(int)code] = false;
        }
    }

    private static bool AnyOtherDown(KeyCode code, RL.KeyboardKey except)
    {
        for (int i = 0; i < s_keys.Length; i++)
            if (s_keys[i].code == code && s_keys[i].key != except && Rl.IsKeyDown(s_keys[i].key)) return true;
        return false;
    }

    private static void ReadText(StringBuilder text)
    {
        int c;
        Span<char> buf = stackalloc char[2];
        while ((c = Rl.GetCharPressed()) != 0)
        {
            if (!System.Text.Rune.TryCreate(c, out var rune)) continue;
            int n = rune.EncodeToUtf16(buf);
            text.Append(buf[..n]);
        }
    }

    private static (RL.KeyboardKey, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(RL.KeyboardKey, KeyCode)>
        {
            (RL.KeyboardKey.Escape, KeyCode.Escape), (RL.KeyboardKey.Enter, KeyCode.Return), (RL.KeyboardKey.KpEnter, KeyCode.Return),
            (RL.KeyboardKey.Backspace, KeyCode.Backspace), (RL.KeyboardKey.Tab, KeyCode.Tab), (RL.KeyboardKey.Space, KeyCode.Space),
            (RL.KeyboardKey.Delete, KeyCode.Delete), (RL.KeyboardKey.Left, KeyCode.LeftArrow), (RL.KeyboardKey.Right, KeyCode.RightArrow),
            (RL.KeyboardKey.Up, KeyCode.UpArrow), (RL.KeyboardKey.Down, KeyCode.DownArrow),
            (RL.KeyboardKey.LeftShift, KeyCode.LeftShift), (RL.KeyboardKey.RightShift, KeyCode.RightShift),
            (RL.KeyboardKey.LeftControl, KeyCode.LeftControl), (RL.KeyboardKey.RightControl, KeyCode.RightControl),
        };
        for (int i = 0; i < 26; i++) list.Add((RL.KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++) list.Add((RL.KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (int i = 0; i < 12; i++) list.Add((RL.KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }

    private static KeyCode[] BuildKeyLookup()
    {
        int max = 0;
        foreach (var (key, _) in s_keys) max = Math.Max(max, (int)key);
        var lookup = new KeyCode[max + 1];
        foreach (var (key, code) in s_keys) lookup[(int)key] = code;
        return lookup;
    }

    /// <summary>The engine key for a raylib key (<see cref="KeyCode.None"/> when the engine has none).</summary>
    internal static KeyCode Map(RL.KeyboardKey key) => (int)key >= 0 && (int)key < s_keyLookup.Length ? s_keyLookup[(int)key] : KeyCode.None;

    public void Dispose() => m_raw?.Dispose();
}

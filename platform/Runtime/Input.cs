using System.Numerics;

namespace Kestrova.Platform;

public enum TouchPhase { Began = 0, Moved = 1, Stationary = 2, Ended = 3, Canceled = 4 }

/// <summary>One finger on the screen this frame. Positions are window pixels, origin bottom-left, y up.</summary>
public struct Touch
{
    public int fingerId;
    public TouchPhase phase;
    public Vector2 position;
    public Vector2 deltaPosition;
}

public enum KeyCode
{
    None = 0,
    Escape, Return, Backspace, Tab, Space, Delete,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
}

public enum PointerAction { Down, Move, Up, Cancel }

/// <summary>A pointer event as the window reported it. Pointer 0 is the mouse's left button (or the first touch).</summary>
public readonly record struct PointerEvent(int Id, PointerAction Action, Vector2 Position);

/// <summary>
/// Everything the window reported since the last frame, in order. The host fills one per frame; the
/// engine turns it into touches, buttons and keys. Events are kept (not only states) so a press and a
/// release inside one frame still count.
/// </summary>
public sealed class InputFrame
{
    public readonly List<PointerEvent> Pointers = new();
    public readonly List<KeyCode> KeysDown = new();
    public readonly List<KeyCode> KeysUp = new();
    public readonly List<int> MouseButtonsDown = new();
    public readonly List<int> MouseButtonsUp = new();
    public readonly System.Text.StringBuilder Text = new();
    public Vector2 MousePosition;
    public bool HasMousePosition;
    public Vector2 Wheel;

    public void Clear()
    {
        Pointers.Clear();
        KeysDown.Clear();
        KeysUp.Clear();
        MouseButtonsDown.Clear();
        MouseButtonsUp.Clear();
        Text.Clear();
        Wheel = Vector2.Zero;
        HasMousePosition = false;
    }
}

/// <summary>
/// The frame's input: multi-touch built from pointer events (the mouse is finger 0), mouse buttons,
/// the wheel, typed text and keys. Escape is the Back key.
/// </summary>
public static class Input
{
    private sealed class Finger
    {
        public int id;
        public Vector2 position;
        public Vector2 lastPosition;
        public TouchPhase phase;
        public bool releasePending;    // pressed and released in one frame: ends next frame
        public bool cancelPending;
        public bool touchedThisFrame;
    }

    private static readonly List<Finger> s_fingers = new(10);
    private static readonly Stack<Finger> s_fingerPool = new();
    private static Touch[] s_touches = new Touch[10];
    private static int s_touchCount;
    private static readonly HashSet<KeyCode> s_held = new();
    private static readonly HashSet<KeyCode> s_down = new();
    private static readonly HashSet<KeyCode> s_up = new();
    private static readonly bool[] s_mouseHeld = new bool[3];
    private static readonly bool[] s_mouseDown = new bool[3];
    private static readonly bool[] s_mouseUp = new bool[3];
    private static readonly bool[] s_mouseUpPending = new bool[3];
    private static string s_inputString = "";

    public static int touchCount => s_touchCount;
    public static Touch GetTouch(int index) => index >= 0 && index < s_touchCount ? s_touches[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public static ReadOnlySpan<Touch> touches => new(s_touches, 0, s_touchCount);
    public static bool touchSupported => true;
    public static bool multiTouchEnabled { get; set; } = true;

    public static Vector2 mousePosition { get; private set; }
    public static Vector2 mouseScrollDelta { get; private set; }
    public static string inputString => s_inputString;
    public static bool anyKeyDown => s_down.Count > 0 || s_mouseDown[0] || s_mouseDown[1] || s_mouseDown[2];

    public static bool GetKey(KeyCode key) => s_held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_up.Contains(key);
    /// <summary>Takes a key press of this frame for the one who handled it: later readers no longer see it go down.</summary>
    public static void UseKeyDown(KeyCode key) => s_down.Remove(key);
    public static bool GetMouseButton(int button) => button is >= 0 and < 3 && s_mouseHeld[button];
    public static bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && s_mouseDown[button];
    public static bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && s_mouseUp[button];

    internal static void Reset()
    {
        s_fingers.Clear();
        s_touchCount = 0;
        s_held.Clear(); s_down.Clear(); s_up.Clear();
        Array.Clear(s_mouseHeld); Array.Clear(s_mouseDown); Array.Clear(s_mouseUp); Array.Clear(s_mouseUpPending);
        s_inputString = "";
        mousePosition = Vector2.Zero;
        mouseScrollDelta = Vector2.Zero;
    }

    internal static void BeginFrame(InputFrame? frame)
    {
        // Fingers that ended last frame leave; releases held over from last frame end now.
        for (int i = s_fingers.Count - 1; i >= 0; i--)
        {
            var f = s_fingers[i];
            if (f.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                s_fingers.RemoveAt(i);
                s_fingerPool.Push(f);
                continue;
            }
            f.lastPosition = f.position;
            f.touchedThisFrame = false;
            if (f.releasePending) { f.releasePending = false; f.phase = TouchPhase.Ended; f.touchedThisFrame = true; }
            else if (f.cancelPending) { f.cancelPending = false; f.phase = TouchPhase.Canceled; f.touchedThisFrame = true; }
            else f.phase = TouchPhase.Stationary;
        }

        s_down.Clear();
        s_up.Clear();
        for (int b = 0; b < 3; b++)
        {
            s_mouseDown[b] = false;
            s_mouseUp[b] = s_mouseUpPending[b];
            if (s_mouseUpPending[b]) s_mouseHeld[b] = false;
            s_mouseUpPending[b] = false;
        }
        mouseScrollDelta = Vector2.Zero;
        s_inputString = "";

        if (frame != null)
        {
            if (frame.HasMousePosition) mousePosition = frame.MousePosition;
            mouseScrollDelta = frame.Wheel;
            if (frame.Text.Length > 0) s_inputString = frame.Text.ToString();

            foreach (var k in frame.KeysDown) { s_down.Add(k); s_held.Add(k); }
            foreach (var k in frame.KeysUp) { s_up.Add(k); s_held.Remove(k); }
            foreach (var b in frame.MouseButtonsDown)
                if (b is >= 0 and < 3) { s_mouseDown[b] = true; s_mouseHeld[b] = true; }
            foreach (var b in frame.MouseButtonsUp)
            {
                if (b is < 0 or >= 3) continue;
                if (s_mouseDown[b]) s_mouseUpPending[b] = true;   // down and up in one frame: up next frame
                else { s_mouseUp[b] = true; s_mouseHeld[b] = false; }
            }

            foreach (var e in frame.Pointers) Apply(e);
        }

        // Build the touch array; a finger that moved without an event of its own this frame is Moved.
        if (s_touches.Length < s_fingers.Count) s_touches = new Touch[s_fingers.Count * 2];
        s_touchCount = 0;
        for (int i = 0; i < s_fingers.Count; i++)
        {
            var f = s_fingers[i];
            s_touches[s_touchCount++] = new Touch
            {
                fingerId = f.id,
                phase = f.phase,
                position = f.position,
                deltaPosition = f.phase == TouchPhase.Began ? Vector2.Zero : f.position - f.lastPosition,
            };
        }
    }

    private static Finger? FindFinger(int id)
    {
        for (int i = 0; i < s_fingers.Count; i++)
            if (s_fingers[i].id == id && s_fingers[i].phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return s_fingers[i];
        return null;
    }

    private static void Apply(PointerEvent e)
    {
        var f = FindFinger(e.Id);
        switch (e.Action)
        {
            case PointerAction.Down:
                if (f != null)
                {
                    // A second down without an up (lost event): treat as a move of the same finger.
                    f.position = e.Position;
                    if (f.phase != TouchPhase.Began) f.phase = TouchPhase.Moved;
                    return;
                }
                f = s_fingerPool.Count > 0 ? s_fingerPool.Pop() : new Finger();
                f.id = e.Id;
                f.position = f.lastPosition = e.Position;
                f.phase = TouchPhase.Began;
                f.releasePending = f.cancelPending = false;
                f.touchedThisFrame = true;
                s_fingers.Add(f);
                break;
            case PointerAction.Move:
                if (f == null) return;
                f.position = e.Position;
                if (f.phase == TouchPhase.Stationary) f.phase = TouchPhase.Moved;
                break;
            case PointerAction.Up:
            case PointerAction.Cancel:
                if (f == null) return;
                f.position = e.Position;
                if (f.phase == TouchPhase.Began)
                {
                    if (e.Action == PointerAction.Up) f.releasePending = true; else f.cancelPending = true;
                }
                else f.phase = e.Action == PointerAction.Up ? TouchPhase.Ended : TouchPhase.Canceled;
                break;
        }
    }
}

using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// Runs the engine without a window, for tests: frames are stepped by hand with a chosen delta,
/// touches, keys and text are scripted, and drawing goes to a counting sink.
/// Creating a host resets the engine.
/// </summary>
public sealed class HeadlessHost
{
    private readonly InputFrame m_next = new();
    private readonly InputFrame m_current = new();
    private readonly Action m_draw;

    public NullGraphics Graphics { get; } = new();
    /// <summary>When false (the default) frames are not drawn; set it to exercise the draw code.</summary>
    public bool Draw { get; set; }
    public float DefaultDelta { get; set; } = 1f / 60f;

    public HeadlessHost(int width = 1080, int height = 1920)
    {
        Runtime.Reset(width, height);
        Application.hasWindow = false;
        m_draw = () => Rendering.RenderFrame(Graphics);
    }

    /// <summary>Runs one frame of <paramref name="delta"/> seconds (the default delta when omitted).</summary>
    public void Step(float? delta = null)
    {
        m_current.Clear();
        Swap();
        Runtime.Step(delta ?? DefaultDelta, m_current, Draw ? m_draw : null);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public void StepSeconds(float seconds, float? delta = null)
    {
        float d = delta ?? DefaultDelta;
        int frames = (int)MathF.Ceiling(seconds / d - 1e-4f);
        for (int i = 0; i < frames; i++) Step(d);
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxSeconds"/> pass first.</summary>
    public bool StepUntil(Func<bool> condition, float maxSeconds = 10f, float? delta = null)
    {
        float d = delta ?? DefaultDelta;
        double until = Time.timeAsDouble + maxSeconds;
        while (!condition())
        {
            if (Time.unscaledTimeAsDouble > until + 1e-6) return false;
            Step(d);
        }
        return true;
    }

    private void Swap()
    {
        m_current.Pointers.AddRange(m_next.Pointers);
        m_current.KeysDown.AddRange(m_next.KeysDown);
        m_current.KeysUp.AddRange(m_next.KeysUp);
        m_current.MouseButtonsDown.AddRange(m_next.MouseButtonsDown);
        m_current.MouseButtonsUp.AddRange(m_next.MouseButtonsUp);
        m_current.Text.Append(m_next.Text);
        m_current.Wheel = m_next.Wheel;
        m_current.MousePosition = m_next.MousePosition;
        m_current.HasMousePosition = m_next.HasMousePosition;
        m_next.Clear();
    }

    // ----- scripted input (delivered with the next frame) -----

    /// <summary>A finger goes down at a window position (pixels, origin bottom-left).</summary>
    public void TouchDown(int finger, Vector2 position) => m_next.Pointers.Add(new PointerEvent(finger, PointerAction.Down, position));
    public void TouchMove(int finger, Vector2 position) => m_next.Pointers.Add(new PointerEvent(finger, PointerAction.Move, position));
    public void TouchUp(int finger, Vector2 position) => m_next.Pointers.Add(new PointerEvent(finger, PointerAction.Up, position));

    /// <summary>The mouse's left button goes down: finger 0 plus button 0.</summary>
    public void MouseDown(Vector2 position)
    {
        MouseMove(position);
        m_next.MouseButtonsDown.Add(0);
        TouchDown(0, position);
    }

    public void MouseMove(Vector2 position)
    {
        m_next.MousePosition = position;
        m_next.HasMousePosition = true;
        if (Input.GetMouseButton(0) || m_next.MouseButtonsDown.Contains(0)) TouchMove(0, position);
    }

    public void MouseUp(Vector2 position)
    {
        m_next.MousePosition = position;
        m_next.HasMousePosition = true;
        m_next.MouseButtonsUp.Add(0);
        TouchUp(0, position);
    }

    /// <summary>Press and release in the same frame, as a fast click or a touchpad tap does.</summary>
    public void Click(Vector2 position)
    {
        MouseDown(position);
        MouseUp(position);
    }

    public void Wheel(float dy) => m_next.Wheel += new Vector2(0, dy);
    public void KeyDown(KeyCode key) => m_next.KeysDown.Add(key);
    public void KeyUp(KeyCode key) => m_next.KeysUp.Add(key);

    /// <summary>Key down this frame, up the next (a key press).</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
    }

    public void Type(string text) => m_next.Text.Append(text);

    public void Focus(bool focused) => Runtime.SetFocus(focused);
    public void Pause(bool paused) => Runtime.SetPaused(paused);
}

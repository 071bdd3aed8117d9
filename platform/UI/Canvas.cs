using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>
/// A window-space layer of UI. Its object's <see cref="RectTransform"/> becomes the canvas rectangle:
/// the window size divided by <see cref="scaleFactor"/>, centred on the window, so children are laid out in
/// canvas units while the world space under the canvas is window pixels (origin bottom-left, y up).
/// <para>
/// A canvas on a root object is a screen layer of its own while enabled, drawn after the world in ascending
/// <see cref="sortingOrder"/> (canvases of equal order draw in the order they were enabled). A canvas lower in a
/// hierarchy is drawn inline as part of the canvas above it. Children draw in hierarchy order: later siblings on top.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour, IScreenLayer
{
    private int m_sortingOrder;
    private CanvasScaler? m_scaler;
    private bool m_registered;
    internal int m_enableSerial;

    /// <summary>For tests and previews: a top inset in window pixels to use instead of the screen's safe area.</summary>
    public static float? simulatedTopInsetPixels;

    public int sortingOrder
    {
        get => m_sortingOrder;
        set => m_sortingOrder = value;
    }

    int IScreenLayer.ScreenSortOrder => m_sortingOrder;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException("A canvas needs an object made with a RectTransform");

    /// <summary>True when this canvas is drawn as its own layer (it sits on a root object).</summary>
    public bool isRootCanvas => transform.parent == null;

    /// <summary>Window pixels per canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            m_scaler ??= GetComponent<CanvasScaler>();
            return m_scaler != null && m_scaler.enabled ? m_scaler.ComputeScale(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            float s = scaleFactor;
            return new Vector2(Screen.width / s, Screen.height / s);
        }
    }

    /// <summary>Height of the top safe-area inset (notch, status bar) in canvas units; zero on the desktop.</summary>
    public float topSafeAreaInset => TopInsetPixels / scaleFactor;

    internal static float TopInsetPixels
        => simulatedTopInsetPixels ?? MathF.Max(0f, Screen.height - Screen.safeArea.yMax);

    internal Rect RootRect()
    {
        var s = CanvasSize;
        return new Rect(-s.X * 0.5f, -s.Y * 0.5f, s.X, s.Y);
    }

    /// <summary>A window point to canvas units, measured from the canvas's lower-left corner.</summary>
    public Vector2 ScreenToCanvasPoint(Vector2 screen) => screen / scaleFactor;

    /// <summary>A canvas point (from the lower-left corner, canvas units) to window pixels.</summary>
    public Vector2 CanvasToScreenPoint(Vector2 canvas) => canvas * scaleFactor;

    internal override void InternalActiveChanged(bool active)
    {
        var sys = EventSystem.Get();
        if (active)
        {
            var rt = transform as RectTransform;
            if (rt == null) Log.Error($"Canvas '{gameObject.name}' is on an object without a RectTransform: make it with new GameObject(name, new RectTransform())");
            if (rt != null && isRootCanvas) rt.m_rootCanvas = this;
            m_enableSerial = sys.NextSerial();
            sys.AddCanvas(this);
            UpdateRegistration();
            ApplyRoot();
        }
        else
        {
            sys.RemoveCanvas(this);
            if (m_registered) Rendering.RemoveScreenLayer(this);
            m_registered = false;
        }
    }

    /// <summary>Keeps the screen-layer registration and the root flag in step with the canvas's place.</summary>
    internal void UpdateRegistration()
    {
        bool root = isRootCanvas && isActiveAndEnabled;
        if (transform is RectTransform rt) rt.m_rootCanvas = isRootCanvas ? this : null;
        if (root && !m_registered) { Rendering.AddScreenLayer(this); m_registered = true; }
        else if (!root && m_registered) { Rendering.RemoveScreenLayer(this); m_registered = false; }
    }

    /// <summary>Places the root rect on the window for the current size and scale.</summary>
    internal void ApplyRoot()
    {
        if (transform is not RectTransform rt || !isRootCanvas) return;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.SetRootPlacement(new Vector2(Screen.width * 0.5f, Screen.height * 0.5f), scaleFactor);
    }

    /// <summary>Lays out the whole canvas: the root placement, then every rect top down.</summary>
    internal void Layout()
    {
        UpdateRegistration();
        if (!isRootCanvas || transform is not RectTransform rt) return;
        ApplyRoot();
        var r = RootRect();
        for (int i = 0; i < rt.childCount; i++)
            if (rt.GetChild(i) is RectTransform c) c.ApplyTree(r);
    }

    void IScreenLayer.DrawScreen(IGraphics graphics)
    {
        if (!isActiveAndEnabled || !isRootCanvas) return;
        EventSystem.Get().RunLayoutComponents();
        Layout();
        CanvasRenderer.Draw(this, graphics);
    }
}

public enum CanvasScaleMode { ConstantPixelSize = 0, ScaleWithScreenSize = 1 }

/// <summary>
/// Decides a canvas's scale. With <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the scale blends the
/// width ratio and the height ratio to the reference resolution in log space:
/// scale = 2^(log2(w / refW) × (1 − m) + log2(h / refH) × m), m being <see cref="matchWidthOrHeight"/> clamped to 0..1.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080, 1920);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;
    /// <summary>The scale with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;

    public float ComputeScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (screenWidth <= 0 || screenHeight <= 0 || referenceResolution.X <= 0 || referenceResolution.Y <= 0) return 1f;
        float m = Mathf.Clamp01(matchWidthOrHeight);
        float lw = MathF.Log2(screenWidth / referenceResolution.X);
        float lh = MathF.Log2(screenHeight / referenceResolution.Y);
        return MathF.Pow(2f, lw * (1f - m) + lh * m);
    }
}

using Kestrova.Platform.Tweening;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The reference layout is portrait 1080 x 1920 (height / width 1.78); a screen whose height / width is
/// below <see cref="WIDE_RATIO"/> counts as wide (a tablet, a landscape window).
/// </summary>
public static class ScreenShape
{
    public const float REFERENCE_WIDTH = 1080f, REFERENCE_HEIGHT = 1920f;
    public const float WIDE_RATIO = 1.6f;

    /// <summary>Height / width of the screen; 0 for an empty screen.</summary>
    public static float Ratio(float width, float height) => width > 0 ? height / width : 0f;

    public static bool IsWide(float width, float height) => Ratio(width, height) < WIDE_RATIO;

    public static bool IsWide() => IsWide(Screen.width, Screen.height);
}

/// <summary>How <see cref="ScaleWithScreen"/> follows the screen.</summary>
public enum ScaleMode
{
    None = 0,
    MatchWidth = 1,
    MatchHeight = 2,
    KeepWidth = 3,
    KeepHeight = 4,
    MatchWidthAndPortrait = 5,
    MatchWidthAndKeepHeight = 6,
}

/// <summary>
/// Scales its own transform to the screen against the 1080 x 1920 reference: with
/// wr = (width / height) / (1080 / 1920) and hr = (height / width) / (1920 / 1080), by mode:
/// None (1, 1, 1); MatchWidth (wr, wr, 1); MatchHeight (hr, hr, 1); KeepWidth (1, hr, 1); KeepHeight (wr, 1, 1);
/// MatchWidthAndPortrait (wr, wr, 1) when wr ≤ 1, else (1, 1, 1); MatchWidthAndKeepHeight (wr, wr, 1).
/// It scales when its object is set up, and each time it is enabled when <see cref="scaleWhenEnable"/> is set.
/// </summary>
public sealed class ScaleWithScreen : Behaviour
{
    public static float DEFAULT_SCREEN_SIZE_X = 1080f;
    public static float DEFAULT_SCREEN_SIZE_Y = 1920f;

    public ScaleMode scaleMode;
    public bool scaleWhenEnable;

    /// <summary>The factor the last scaling used (1 until a mode other than None has scaled).</summary>
    public float scaleFactor = 1f;

    protected override void Awake() => DoScale();

    protected override void OnEnable()
    {
        if (scaleWhenEnable) DoScale();
    }

    /// <summary>Scales the transform for the current screen.</summary>
    public void DoScale()
    {
        var (scale, factor) = Compute(scaleMode, Screen.width, Screen.height);
        transform.localScale = scale;
        if (factor.HasValue) scaleFactor = factor.Value;
    }

    /// <summary>The scale of a mode on a screen, and the factor it records (none for <see cref="ScaleMode.None"/>).</summary>
    public static (Vector3 scale, float? factor) Compute(ScaleMode mode, float width, float height)
    {
        if (width <= 0 || height <= 0) return (Vector3.One, null);
        float wr = (width / height) / (DEFAULT_SCREEN_SIZE_X / DEFAULT_SCREEN_SIZE_Y);
        float hr = (height / width) / (DEFAULT_SCREEN_SIZE_Y / DEFAULT_SCREEN_SIZE_X);
        return mode switch
        {
            ScaleMode.MatchWidth or ScaleMode.MatchWidthAndKeepHeight => (new Vector3(wr, wr, 1), wr),
            ScaleMode.MatchHeight => (new Vector3(hr, hr, 1), hr),
            ScaleMode.KeepWidth => (new Vector3(1, hr, 1), hr),
            ScaleMode.KeepHeight => (new Vector3(wr, 1, 1), wr),
            ScaleMode.MatchWidthAndPortrait => (wr <= 1f ? new Vector3(wr, wr, 1) : Vector3.One, wr),
            _ => (Vector3.One, null),
        };
    }
}

/// <summary>
/// Fits an orthographic camera's width to the screen: on a screen that is not wide the orthographic size
/// becomes (height / width) × target × 0.5, so the camera shows <see cref="m_targetX"/> world units across
/// (half of it each side); on a wide screen the camera is left alone.
/// </summary>
public sealed class CameraResize : Behaviour
{
    /// <summary>Seconds an eased change takes.</summary>
    public const float SMOOTH_SECONDS = 1f;

    public bool isChangeInStart;

    /// <summary>The world width the camera keeps across the screen.</summary>
    public float m_targetX;

    private Camera? m_camera;

    protected override void Awake()
    {
        m_camera = GetComponent<Camera>();
        if (isChangeInStart) ResizeCameraX(m_targetX, false);
    }

    /// <summary>The orthographic size for a width on a screen, or null when the screen is wide (no change).</summary>
    public static float? OrthographicSizeFor(float targetX, float width, float height)
    {
        if (width <= 0 || height <= 0 || ScreenShape.IsWide(width, height)) return null;
        return height / width * targetX * 0.5f;
    }

    /// <summary>Sets the camera for <paramref name="targetX"/>, at once or eased over a second.</summary>
    public void ResizeCameraX(float targetX, bool smoothChange)
    {
        m_camera ??= GetComponent<Camera>();
        var size = OrthographicSizeFor(targetX, Screen.width, Screen.height);
        if (m_camera == null || size == null) return;
        var cam = m_camera;
        Tweens.Kill(cam);
        if (!smoothChange)
        {
            cam.orthographicSize = size.Value;
            return;
        }
        Tweens.To(() => cam.orthographicSize, v => cam.orthographicSize = v, size.Value, SMOOTH_SECONDS)
            .SetEase(Ease.InOutQuad).SetTarget(cam);
    }
}

/// <summary>Sets its canvas scaler to match the height on a wide screen and the width otherwise, when set up.</summary>
public sealed class CanvasAutoScaler : Behaviour
{
    private bool m_done;

    protected override void Awake() => Apply();

    // A scaler added after this component is found here.
    protected override void Start()
    {
        if (!m_done) Apply();
    }

    public void Apply()
    {
        var scaler = GetComponent<CanvasScaler>();
        if (scaler == null) return;
        scaler.matchWidthOrHeight = MatchFor(Screen.width, Screen.height);
        m_done = true;
    }

    /// <summary>1 (match the height) on a wide screen, else 0 (match the width).</summary>
    public static float MatchFor(float width, float height) => ScreenShape.IsWide(width, height) ? 1f : 0f;
}

public static class UIExtensions
{
    /// <summary>
    /// The scale a canvas scaler that matches width or height applies on the current screen:
    /// 2^(log2(width / reference width) × (1 − m) + log2(height / reference height) × m), m its match clamped to 0..1.
    /// </summary>
    public static float GetScaleFactor(this CanvasScaler scaler) => GetScaleFactor(scaler, Screen.width, Screen.height);

    public static float GetScaleFactor(this CanvasScaler scaler, float screenWidth, float screenHeight)
    {
        ArgumentNullException.ThrowIfNull(scaler);
        var reference = scaler.referenceResolution;
        if (screenWidth <= 0 || screenHeight <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float m = Mathf.Clamp01(scaler.matchWidthOrHeight);
        float lw = MathF.Log2(screenWidth / reference.X);
        float lh = MathF.Log2(screenHeight / reference.Y);
        return MathF.Pow(2f, lw * (1f - m) + lh * m);
    }
}

using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Keeps a screen's canvas fitted at every window size: a window taller than 9:16 lays out 1080 wide, a wider
/// one 1920 high, so a phone-shaped column (the menus, the game's HUD) always fits and a wide window shows more
/// backdrop at the sides.
/// </summary>
public sealed class ColumnCanvasFit : Behaviour
{
    private CanvasScaler? m_scaler;

    protected override void Awake() => Apply();
    protected override void Update() => Apply();

    private void Apply()
    {
        m_scaler ??= GetComponent<CanvasScaler>();
        if (m_scaler == null || Screen.height <= 0) return;
        float aspect = Screen.width / (float)Screen.height;
        m_scaler.matchWidthOrHeight = aspect > 1080f / 1920f ? 1f : 0f;
    }
}

using System.Runtime.CompilerServices;
using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// Hover and press feedback for a button whose face is under a white tint (the gradient pills and cards, the
/// white-14 % secondary pills), where brightening the tint changes nothing: a copy of the face's shape in white, laid over the face
/// under its label, lightens it by the look's hover share while the pointer is over it, and shades it while it
/// is pressed (the press scale still plays).
/// </summary>
public sealed class PictureButtonFeedback : Behaviour
{
    private static readonly ConditionalWeakTable<Sprite, Sprite> s_silhouettes = new();

    public Selectable? button;
    public Image? face;
    private Image? m_overlay;
    private Sprite? m_shapeOf;

    /// <summary>The overlay (for tests): enabled only while the button is hovered or pressed.</summary>
    public Image? Overlay => m_overlay;

    public static bool IsWhite(Color c) => c.r >= 0.98f && c.g >= 0.98f && c.b >= 0.98f;

    /// <summary>Adds the feedback to a button (once).</summary>
    public static PictureButtonFeedback Attach(Selectable button, Image face)
    {
        var feedback = button.GetComponent<PictureButtonFeedback>() ?? button.gameObject.AddComponent<PictureButtonFeedback>();
        feedback.button = button;
        feedback.face = face;
        if (feedback.m_overlay == null || feedback.m_overlay.IsDestroyed)
        {
            var rt = UIFactory.CreateStretched(face.transform, "Feedback");
            rt.SetAsFirstSibling();
            var overlay = rt.gameObject.AddComponent<Image>();
            overlay.raycastTarget = false;
            overlay.enabled = false;
            feedback.m_overlay = overlay;
        }
        return feedback;
    }

    /// <summary>
    /// The shape of a picture in white: its alpha kept, its colours made white (made once per picture). Neither
    /// picture keeps a pixel array for it: the face's pixels are read without holding them (a face already on
    /// the GPU has dropped its own), and the white copy can be made again, so it drops its pixels once uploaded.
    /// </summary>
    public static Sprite Silhouette(Sprite sprite) => s_silhouettes.GetValue(sprite, static s =>
    {
        var src = s.texture;
        var r = s.rect;
        int x0 = (int)r.x, y0 = (int)r.y, w = Math.Max(1, (int)r.width), h = Math.Max(1, (int)r.height);
        Color32[] Paint()
        {
            var from = src.PixelsForUpload();
            var pixels = new Color32[w * h];
            for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Clamp(x0 + x, 0, src.width - 1), sy = Math.Clamp(y0 + y, 0, src.height - 1);
                pixels[y * w + x] = new Color32(255, 255, 255, from[sy * src.width + sx].a);
            }
            return pixels;
        }
        var texture = new Texture2D(w, h, Paint(), Paint) { name = src.name + ":silhouette", filterMode = src.filterMode };
        texture.Apply();
        return new Sprite(texture, new Rect(0, 0, w, h), s.pivot, s.pixelsPerUnit, s.border) { name = s.name + ":silhouette" };
    });

    protected override void LateUpdate()
    {
        var overlay = m_overlay;
        if (button == null || face == null || overlay == null || overlay.IsDestroyed || face.IsDestroyed) return;
        bool usable = button.IsInteractable() && button.transitionEnabled;
        bool hover = usable && button.isHovered;
        bool down = hover && button.isPressed;
        if (!hover)
        {
            overlay.enabled = false;
            return;
        }
        if (!ReferenceEquals(face.sprite, m_shapeOf))
        {
            m_shapeOf = face.sprite;
            overlay.sprite = m_shapeOf == null ? null : Silhouette(m_shapeOf);
        }
        overlay.type = face.type;
        overlay.preserveAspect = face.preserveAspect;
        overlay.color = down ? Color.black.WithAlpha(Style.PressShade) : Color.white.WithAlpha(Style.HoverBrighten);
        overlay.enabled = overlay.sprite != null;
    }
}

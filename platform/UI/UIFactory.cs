using System.Numerics;

namespace Kestrova.Platform.UI;

/// <summary>
/// Builds common UI pieces in code. Every piece is a new object with a <see cref="RectTransform"/> under the given
/// parent, centred and sized as asked (callers re-anchor as they need). Colours and sprites are the caller's; the
/// defaults are plain.
/// </summary>
public static class UIFactory
{
    /// <summary>A root canvas scaled to a reference resolution (1080 × 1920 unless given), matching width (0) to height (1).</summary>
    public static Canvas CreateCanvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, float match = 0f)
    {
        var go = new GameObject(name, new RectTransform());
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = referenceResolution ?? new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>An empty rect of the given size centred in its parent.</summary>
    public static RectTransform CreateRect(Transform parent, string name, Vector2? size = null)
    {
        var go = new GameObject(name, new RectTransform());
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.sizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    /// <summary>An empty rect filling its parent (less the margins).</summary>
    public static RectTransform CreateStretched(Transform parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = CreateRect(parent, name);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static Image CreateImage(Transform parent, string name, Color color, Vector2? size = null, Sprite? sprite = null)
    {
        var rt = CreateRect(parent, name, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        if (sprite != null && sprite.hasBorder) img.type = ImageType.Sliced;
        return img;
    }

    /// <summary>A rounded panel (corner radius in canvas units), nine-sliced so it stretches to any size.</summary>
    public static Image CreatePanel(Transform parent, string name, Color color, Vector2 size, int cornerRadius)
        => CreateImage(parent, name, color, size, SpriteFactory.RoundedRect(Math.Max(1, cornerRadius)));

    public static Text CreateText(Transform parent, string name, string text, float fontSize, Color color,
        TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null, Font? font = null)
    {
        var rt = CreateRect(parent, name, size ?? new Vector2(600, fontSize * 1.4f));
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        if (font != null) t.font = font;
        return t;
    }

    /// <summary>A pill-shaped button (corner radius half its height) with a centred label.</summary>
    public static Button CreateButton(Transform parent, string name, string label, Vector2 size, Color fill, Color labelColor,
        float fontSize = 40f, Font? font = null)
    {
        int radius = Math.Max(1, (int)(size.Y * 0.5f) - 1);
        var img = CreateImage(parent, name, fill, size, SpriteFactory.RoundedRect(radius));
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        var text = CreateText(img.transform, "Label", label, fontSize, labelColor, TextAnchor.MiddleCenter, null, font ?? Font.Bold);
        text.rectTransform.Stretch();
        return button;
    }

    /// <summary>A horizontal slider: a rounded track, a fill and (optionally) a round handle.</summary>
    public static Slider CreateSlider(Transform parent, string name, Vector2 size, Color track, Color fill, Color? handle = null)
    {
        int radius = Math.Max(1, (int)(size.Y * 0.5f) - 1);
        var back = CreateImage(parent, name, track, size, SpriteFactory.RoundedRect(radius));
        var slider = back.gameObject.AddComponent<Slider>();
        slider.targetGraphic = back;
        var fillArea = CreateStretched(back.transform, "Fill Area");
        var fillImg = CreateImage(fillArea, "Fill", fill, null, SpriteFactory.RoundedRect(radius));
        fillImg.raycastTarget = false;
        fillImg.rectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        slider.fillRect = fillImg.rectTransform;
        if (handle.HasValue)
        {
            var handleArea = CreateStretched(back.transform, "Handle Area");
            float d = size.Y * 1.6f;
            var h = CreateImage(handleArea, "Handle", handle.Value, new Vector2(d, d), SpriteFactory.Circle(64));
            h.raycastTarget = false;
            slider.handleRect = h.rectTransform;
        }
        return slider;
    }

    /// <summary>A check box: a rounded box with a check mark shown while on, and a label to its right.</summary>
    public static Toggle CreateToggle(Transform parent, string name, string label, float size, Color box, Color check, Color labelColor, float fontSize = 40f)
    {
        var root = CreateRect(parent, name, new Vector2(size * 6, size));
        var bg = CreatePanel(root, "Background", box, new Vector2(size, size), (int)(size * 0.2f));
        bg.rectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(size, size), Vector2.Zero);
        var mark = CreatePanel(bg.transform, "Checkmark", check, new Vector2(size * 0.6f, size * 0.6f), (int)(size * 0.12f));
        mark.raycastTarget = false;
        var toggle = root.gameObject.AddComponent<Toggle>();
        toggle.targetGraphic = bg;
        toggle.graphic = mark;
        var text = CreateText(root, "Label", label, fontSize, labelColor, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(size * 1.3f, 0, 0, 0);
        text.raycastTarget = true;   // the label is part of the tap area
        return toggle;
    }

    /// <summary>A one-line input field with a rounded background, a text and a placeholder.</summary>
    public static InputField CreateInputField(Transform parent, string name, Vector2 size, string placeholder, float fontSize,
        Color background, Color textColor, Color placeholderColor)
    {
        var bg = CreatePanel(parent, name, background, size, (int)MathF.Min(size.Y * 0.5f - 1, 32));
        var field = bg.gameObject.AddComponent<InputField>();
        field.targetGraphic = bg;
        var pad = size.Y * 0.3f;
        var text = CreateText(bg.transform, "Text", "", fontSize, textColor, TextAnchor.MiddleLeft);
        text.rectTransform.Stretch(pad, 0, pad, 0);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        var ph = CreateText(bg.transform, "Placeholder", placeholder, fontSize, placeholderColor, TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch(pad, 0, pad, 0);
        field.textComponent = text;
        field.placeholder = ph;
        field.caretColor = textColor;
        return field;
    }

    /// <summary>
    /// A scroll view: the root catches drags (a transparent image), a clipping "Viewport" fills it and a "Content" rect
    /// sits in the viewport, anchored to its top (vertical) or left (horizontal).
    /// </summary>
    public static ScrollRect CreateScrollView(Transform parent, string name, Vector2 size, bool vertical = true, Color? background = null)
    {
        var root = CreateImage(parent, name, background ?? new Color(0, 0, 0, 0), size);
        var viewport = CreateStretched(root.transform, "Viewport");
        viewport.gameObject.AddComponent<RectMask>();
        var content = CreateRect(viewport, "Content");
        if (vertical) content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, size.Y), Vector2.Zero);
        else content.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(size.X, 0), Vector2.Zero);
        var sr = root.gameObject.AddComponent<ScrollRect>();
        sr.viewport = viewport;
        sr.content = content;
        sr.vertical = vertical;
        sr.horizontal = !vertical;
        return sr;
    }

    /// <summary>A scroll view with a recycling list on it, fed by <paramref name="source"/> (call ReloadData when ready).</summary>
    public static RecyclingScrollList CreateRecyclingList(Transform parent, string name, Vector2 size, IRecyclingListDelegate? source, bool vertical = true)
    {
        var sr = CreateScrollView(parent, name, size, vertical);
        var list = sr.gameObject.AddComponent<RecyclingScrollList>();
        list.Delegate = source;
        return list;
    }
}

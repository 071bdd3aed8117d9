using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>
/// The building blocks every popup is made of, so all popups share one look: a rounded panel
/// (#1E1A3A at 96 % with a 4-unit white-at-10 % inner border, corner 48), a bold title (56), body text (40),
/// pill buttons (primary: the cyan-to-magenta accent gradient; secondary: white at 14 %; both 120 high with a
/// bold white label) and a round close button with a cross. Sizes are canvas units of the 1080 x 1920 reference.
/// <see cref="PopupLayout"/> stacks these top down in a panel and sizes the panel to fit.
/// </summary>
public static class PopupKit
{
    public const float PanelWidth = 920f;
    public const float Padding = 64f;
    public const float Gap = 36f;
    public const float CloseButtonSize = 88f;
    public const float CloseButtonInset = 28f;
    public const float ButtonWidth = 560f;
    public const float ButtonRowGap = 32f;

    /// <summary>The root of a popup template: a rectangle over the whole popup layer, carrying the popup component.</summary>
    public static T NewPopupRoot<T>(string name) where T : UIPopUp, new()
    {
        var go = new GameObject(name, new RectTransform());
        ((RectTransform)go.transform).Stretch();
        return go.AddComponent<T>();
    }

    /// <summary>The rounded panel with its inner border, centred in <paramref name="parent"/>.</summary>
    public static Image Panel(Transform parent, Vector2 size, Vector2 anchoredPosition = default, string name = "Panel")
    {
        var rt = UIFactory.CreateRect(parent, name, size);
        rt.anchoredPosition = anchoredPosition;
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteFactory.RoundedRect((int)Style.RadiusPanel);
        img.type = ImageType.Sliced;
        img.color = Style.PopupPanel;
        img.raycastTarget = true;   // a tap on the panel is the popup's, never the dim's
        var border = UIFactory.CreateStretched(rt, "Border");
        var bimg = border.gameObject.AddComponent<Image>();
        bimg.sprite = BorderSprite((int)Style.RadiusPanel, (int)Style.PopupBorderWidth);
        bimg.type = ImageType.Sliced;
        bimg.color = Style.PopupBorder;
        bimg.raycastTarget = false;
        return img;
    }

    /// <summary>A bold title line, centred, white.</summary>
    public static Text Title(Transform parent, string text, float width = PanelWidth - 2 * Padding)
    {
        var t = UIFactory.CreateText(parent, "Title", text, Style.PopupTitle, Style.TextPrimary, TextAnchor.MiddleCenter,
            new Vector2(width, Style.PopupTitle * 1.3f), Style.TitleFont);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    /// <summary>Body text that wraps inside a box of <paramref name="lines"/> lines, centred, white at 70 %.</summary>
    public static Text Body(Transform parent, string text, int lines = 3, float width = PanelWidth - 2 * Padding)
    {
        var t = UIFactory.CreateText(parent, "Body", text, Style.FontBody, Style.TextSecondary, TextAnchor.MiddleCenter,
            new Vector2(width, BodyHeight(lines)), Style.BodyFont);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        t.verticalOverflow = VerticalWrapMode.Overflow;
        return t;
    }

    public static float BodyHeight(int lines) => Math.Max(1, lines) * Style.FontBody * 1.2f;

    /// <summary>A primary pill button: the accent gradient with a bold white label.</summary>
    public static Button PrimaryButton(Transform parent, string label, Action? onClick, float width = ButtonWidth, float height = Style.ButtonHeight)
    {
        var size = new Vector2(width, height);
        var rt = UIFactory.CreateRect(parent, "ButtonPrimary", size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = UIKit.GradientPill((int)width, (int)height, AccentGradient, sheen: 0.10f, key: "popup-accent");
        img.color = Color.white;
        return FinishButton(img, label, onClick);
    }

    /// <summary>
    /// Asks ahead for the pictures a popup is drawn with (panel, border, close button) and for the primary and
    /// secondary buttons of the given pixel sizes, so a screen can have them painted before its popups open.
    /// </summary>
    public static void PrepareArt(params (int width, int height)[] buttons)
    {
        SpriteFactory.RoundedRect((int)Style.RadiusPanel);
        BorderSprite((int)Style.RadiusPanel, (int)Style.PopupBorderWidth);
        Icons.Close(64);
        foreach (var (width, height) in buttons)
        {
            UIKit.GradientPill(width, height, AccentGradient, sheen: 0.10f, key: "popup-accent");
            SpriteFactory.RoundedRect(Math.Max(1, (int)(height * 0.5f) - 1));
        }
    }

    /// <summary>A secondary pill button: white at 14 % with a bold white label.</summary>
    public static Button SecondaryButton(Transform parent, string label, Action? onClick, float width = ButtonWidth, float height = Style.ButtonHeight)
    {
        var size = new Vector2(width, height);
        var rt = UIFactory.CreateRect(parent, "ButtonSecondary", size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteFactory.RoundedRect(Math.Max(1, (int)(height * 0.5f) - 1));
        img.type = ImageType.Sliced;
        img.color = Style.SecondaryButton;
        return FinishButton(img, label, onClick);
    }

    /// <summary>The round close button with a cross, in the top-right corner of <paramref name="panel"/>.</summary>
    public static Button CloseButton(Transform panel, Action? onClick = null)
    {
        var rt = UIFactory.CreateRect(panel, "ButtonClose", new Vector2(CloseButtonSize, CloseButtonSize));
        rt.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(CloseButtonSize, CloseButtonSize), new Vector2(-CloseButtonInset, -CloseButtonInset));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = SpriteFactory.Circle(128);
        img.color = Style.SecondaryButton;
        var button = rt.gameObject.AddComponent<Button>();
        Configure(button, img);
        if (onClick != null) button.onClick.AddListener(onClick);
        var cross = UIFactory.CreateRect(rt, "Cross", new Vector2(CloseButtonSize * 0.42f, CloseButtonSize * 0.42f));
        var cimg = cross.gameObject.AddComponent<Image>();
        cimg.sprite = Icons.Close(64);
        cimg.color = Style.TextPrimary;
        cimg.raycastTarget = false;
        return button;
    }

    /// <summary>The text of a button made here (its label), or null.</summary>
    public static Text? LabelOf(Button button) => button.transform.Find("Label")?.gameObject.GetComponent<Text>();

    private static Button FinishButton(Image img, string label, Action? onClick)
    {
        var button = img.gameObject.AddComponent<Button>();
        Configure(button, img);
        if (onClick != null) button.onClick.AddListener(onClick);
        var text = UIFactory.CreateText(img.transform, "Label", label, Style.FontBody, Style.TextPrimary, TextAnchor.MiddleCenter, null, Style.TitleFont);
        text.rectTransform.Stretch(24, 0, 24, 0);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    private static void Configure(Button button, Image target)
    {
        target.raycastTarget = true;
        button.targetGraphic = target;
        UIKit.ApplyFeedback(button);
    }

    // ----- sprites -----

    /// <summary>
    /// The accent gradient at a share of its length: cyan, through a violet (so the middle keeps its colour
    /// instead of the pale grey a straight blend gives, and white text stays readable), to magenta.
    /// </summary>
    public static Color AccentGradient(float t)
    {
        var violet = Color.Lerp(Style.Cyan, Style.Magenta, 0.5f);
        violet = new Color(violet.r * 0.78f, violet.g * 0.62f, MathF.Min(1f, violet.b * 1.15f), 1f);
        t = Mathf.Clamp01(t);
        return t < 0.5f ? Color.Lerp(Style.Cyan, violet, t * 2f) : Color.Lerp(violet, Style.Magenta, t * 2f - 1f);
    }

    /// <summary>
    /// The outline of a rounded rectangle, <paramref name="thickness"/> pixels wide just inside its edge,
    /// nine-sliced like <see cref="SpriteFactory.RoundedRect"/> so it follows a panel of any size.
    /// </summary>
    public static Sprite BorderSprite(int radius, int thickness)
    {
        radius = Math.Max(2, radius);
        thickness = Math.Clamp(thickness, 1, radius);
        int size = radius * 2 + 4;
        float r = radius, ri = radius - thickness;
        return SpriteFactory.FromCoverage($"popup-border:{radius}:{thickness}", size, size, (x, y) =>
        {
            float cx = Math.Clamp(x, r, size - r);
            float cy = Math.Clamp(y, r, size - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            // The inset outline shares the corner centres, with a radius smaller by the thickness.
            float outer = Mathf.Clamp01(r - d + 0.5f);
            float inner = Mathf.Clamp01(d - ri + 0.5f);
            return MathF.Min(outer, inner);
        }, 100, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }
}

/// <summary>
/// Stacks popup pieces top down in a panel: each piece is anchored to the panel's top at the running height,
/// and <see cref="Finish"/> sets the panel's height to fit them (plus padding).
/// <code>
/// var layout = new PopupLayout(root.transform);
/// m_txtTitle = layout.Title("...");
/// m_txtDescription = layout.Body("...");
/// layout.Primary("OK", OnButtonClose);
/// layout.Finish();
/// </code>
/// </summary>
public sealed class PopupLayout
{
    private float m_y;

    public PopupLayout(Transform popupRoot, float width = PopupKit.PanelWidth, bool closeButton = false)
    {
        Panel = PopupKit.Panel(popupRoot, new Vector2(width, 400));
        Width = width;
        m_y = PopupKit.Padding;
        if (closeButton) Close = PopupKit.CloseButton(Panel.transform);
    }

    public Image Panel { get; }
    public float Width { get; }
    public float InnerWidth => Width - 2 * PopupKit.Padding;

    /// <summary>The close button, when the layout was made with one.</summary>
    public Button? Close { get; }

    /// <summary>The height used so far, from the panel's top.</summary>
    public float Height => m_y;

    public Text Title(string text)
    {
        var t = PopupKit.Title(Panel.transform, text, InnerWidth - (Close != null ? 2 * PopupKit.CloseButtonSize : 0));
        Place(t.rectTransform);
        return t;
    }

    public Text Body(string text, int lines = 3)
    {
        var t = PopupKit.Body(Panel.transform, text, lines, InnerWidth);
        Place(t.rectTransform);
        return t;
    }

    public Button Primary(string label, Action? onClick) => PlaceButton(PopupKit.PrimaryButton(Panel.transform, label, onClick));

    public Button Secondary(string label, Action? onClick) => PlaceButton(PopupKit.SecondaryButton(Panel.transform, label, onClick));

    /// <summary>Two buttons side by side: the secondary on the left, the primary on the right.</summary>
    public (Button primary, Button secondary) ButtonRow(string primaryLabel, Action? onPrimary, string secondaryLabel, Action? onSecondary)
    {
        float w = (InnerWidth - PopupKit.ButtonRowGap) / 2f;
        var secondary = PopupKit.SecondaryButton(Panel.transform, secondaryLabel, onSecondary, w);
        var primary = PopupKit.PrimaryButton(Panel.transform, primaryLabel, onPrimary, w);
        float dx = (w + PopupKit.ButtonRowGap) / 2f;
        Place((RectTransform)secondary.transform, -dx, advance: false);
        Place((RectTransform)primary.transform, dx);
        return (primary, secondary);
    }

    /// <summary>An empty area of the given height for content of the popup's own (centred, inner width).</summary>
    public RectTransform Slot(float height, string name = "Content")
    {
        var rt = UIFactory.CreateRect(Panel.transform, name, new Vector2(InnerWidth, height));
        Place(rt);
        return rt;
    }

    public void Space(float height) => m_y += height;

    /// <summary>Sets the panel's height to fit what was placed; returns the panel.</summary>
    public Image Finish()
    {
        float h = m_y - PopupKit.Gap + PopupKit.Padding;
        Panel.rectTransform.sizeDelta = new Vector2(Width, h);
        return Panel;
    }

    private Button PlaceButton(Button b)
    {
        Place((RectTransform)b.transform);
        return b;
    }

    private void Place(RectTransform rt, float x = 0f, bool advance = true)
    {
        var size = rt.sizeDelta;
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), size, new Vector2(x, -m_y));
        if (advance) m_y += size.Y + PopupKit.Gap;
    }
}

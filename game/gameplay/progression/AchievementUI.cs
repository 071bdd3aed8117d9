using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>Building blocks of the achievements screen, in the look of the game (see <see cref="Style"/>).</summary>
internal static class AchievementUI
{
    /// <summary>A rect with anchors, pivot, size and position set at once.</summary>
    public static RectTransform Place(RectTransform rt, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        rt.Set(anchor, anchor, pivot, size, position);
        return rt;
    }

    public static Image Rounded(Transform parent, string name, Color color, int radius, Vector2? size = null)
    {
        var img = UIFactory.CreateImage(parent, name, color, size, SpriteFactory.RoundedRect(Math.Max(1, radius)));
        img.type = ImageType.Sliced;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float size, Color color, TextAnchor alignment, bool bold = false)
    {
        var t = UIFactory.CreateText(parent, name, text, size, color, alignment, null, bold ? Style.TitleFont : Style.BodyFont);
        t.raycastTarget = false;
        return t;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Color tint, float size)
    {
        var img = UIFactory.CreateImage(parent, name, tint, new Vector2(size, size), sprite);
        img.type = ImageType.Simple;
        img.preserveAspect = true;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A secondary button: a white pill at 14 % with the content the caller adds.</summary>
    public static Button SecondaryPill(Transform parent, string name, Vector2 size)
    {
        var img = Rounded(parent, name, Style.SecondaryButton, (int)(size.Y / 2) - 1, size);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.ApplyFeedback(b);
        return b;
    }

    /// <summary>A primary button: the accent gradient pill with a white bold label.</summary>
    public static Button PrimaryPill(Transform parent, string name, string label, Vector2 size, float fontSize)
    {
        var img = UIFactory.CreateImage(parent, name, Color.white, size, UIKit.GradientPill(Style.Cyan, Style.Magenta, (int)size.Y));
        img.type = ImageType.Sliced;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        UIKit.ApplyFeedback(b);
        var text = Label(img.transform, "Label", label, fontSize, Style.TextPrimary, TextAnchor.MiddleCenter, bold: true);
        text.rectTransform.Stretch();
        return b;
    }
}

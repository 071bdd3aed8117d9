using Kestrova.Platform.UI;

namespace Kestrova.Lumaret;

/// <summary>The event cat as a UI picture: a ginger head with pink inner ears and a face of a chosen mood.</summary>
public sealed class EventCat : Behaviour
{
    public static readonly Color Fur = Color.Hex("#FFB35C");
    public static readonly Color InnerEar = Color.Hex("#FF8FB1");
    public static readonly Color FaceInk = Color.Hex("#2A1B3D");

    public Image? Head;
    public Image? Face;

    /// <summary>Builds the cat (size x size) under a parent; mood 1 smiles, -1 frowns, 0 is calm.</summary>
    public static EventCat Build(Transform parent, string name, float size, int mood)
    {
        var rt = UIFactory.CreateRect(parent, name, new Vector2(size, size));
        var cat = rt.gameObject.AddComponent<EventCat>();
        var art = Art(mood);
        var glow = UIFactory.CreateImage(rt, "Glow", Style.Gold.WithAlpha(0.18f), new Vector2(size * 1.3f, size * 1.3f), art.Glow);
        glow.raycastTarget = false;
        cat.Head = UIFactory.CreateImage(rt, "Head", Fur, new Vector2(size, size), art.Head);
        cat.Head.raycastTarget = false;
        var ears = UIFactory.CreateImage(rt, "Ears", InnerEar, new Vector2(size, size), art.Ears);
        ears.raycastTarget = false;
        cat.Face = UIFactory.CreateImage(rt, "Face", FaceInk, new Vector2(size, size), art.Face);
        cat.Face.raycastTarget = false;
        return cat;
    }

    /// <summary>The cat's pictures for a mood (asking for them ahead of a build has them painted by then).</summary>
    public static (Sprite Glow, Sprite Head, Sprite Ears, Sprite Face) Art(int mood) =>
        (SpriteFactory.Glow(256), EventIcons.CatHead(256), EventIcons.CatInnerEars(256), EventIcons.CatFace(mood, 256));
}

/// <summary>The level path of a challenge popup or result: one node per level, gifts over their levels, the current one ringed.</summary>
public static class EventLevelPath
{
    public const float NODE = 76f, GIFT = 58f;

    /// <summary>Redraws the path in a rect: passed nodes lit, a gift above each gift level (gold when opened), the current level marked.</summary>
    public static List<Button> Draw(RectTransform rt, IReadOnlyList<(bool passed, bool? giftOpened)> levels, int current, Action<int>? onLevel = null)
    {
        for (int i = rt.childCount - 1; i >= 0; i--) GameObject.Destroy(rt.GetChild(i).gameObject);
        var buttons = new List<Button>();
        int n = levels.Count;
        if (n == 0) return buttons;
        float width = rt.sizeDelta.X;
        float step = n > 1 ? (width - NODE) / (n - 1) : 0f;
        float x0 = n > 1 ? -width / 2 + NODE / 2 : 0f;
        if (n > 1)
        {
            var line = UIFactory.CreateImage(rt, "Line", Color.white.WithAlpha(0.16f), new Vector2(width - NODE, 8), SpriteFactory.RoundedRect(4));
            line.raycastTarget = false;
            line.rectTransform.anchoredPosition = new Vector2(0, -20);
        }
        for (int i = 0; i < n; i++)
        {
            var (passed, gift) = levels[i];
            var pos = new Vector2(x0 + step * i, -20);
            var fill = passed ? Style.Cyan : i == current ? Style.Magenta : Color.white.WithAlpha(0.18f);
            var node = UIFactory.CreateImage(rt, "Level" + i, fill, new Vector2(NODE, NODE), SpriteFactory.Circle(128));
            node.rectTransform.anchoredPosition = pos;
            if (i == current)
            {
                var ring = UIFactory.CreateImage(node.rectTransform, "Current", Style.Gold, new Vector2(NODE + 18, NODE + 18), SpriteFactory.Ring(128, 10));
                ring.raycastTarget = false;
            }
            var num = UIFactory.CreateText(node.rectTransform, "Number", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                Style.FontSmall, passed ? Style.BackgroundTop : Style.TextPrimary, TextAnchor.MiddleCenter, new Vector2(NODE, NODE), Style.TitleFont);
            num.raycastTarget = false;
            if (onLevel != null)
            {
                int level = i;
                var b = node.gameObject.AddComponent<Button>();
                b.targetGraphic = node;
                UIKit.ApplyFeedback(b);
                b.onClick.AddListener(() => onLevel(level));
                buttons.Add(b);
            }
            else node.raycastTarget = false;
            if (gift is bool opened)
            {
                var g = UIFactory.CreateImage(rt, "Gift" + i, opened ? Style.Gold : Color.white.WithAlpha(0.55f), new Vector2(GIFT, GIFT), Icons.Gift());
                g.rectTransform.anchoredPosition = pos + new Vector2(0, NODE / 2 + GIFT / 2 + 8);
                g.raycastTarget = false;
            }
        }
        return buttons;
    }
}

using Kestrova.Platform.UI;

namespace Kestrova;

/// <summary>The pieces the simulated advertisement screens are built from, drawn per the game's look.</summary>
internal static class AdsLook
{
    /// <summary>A canvas above everything else of the game, scaled from the 1080 × 1920 reference.</summary>
    public static Canvas CreateOverlayCanvas(string name, int sortingOrder)
    {
        var canvas = UIFactory.CreateCanvas(name, sortingOrder, new Vector2(1080, 1920), FitMatch());
        return canvas;
    }

    /// <summary>Match the width on portrait windows and the height on wider ones, so the whole layout stays visible.</summary>
    public static float FitMatch() => Screen.height > 0 && Screen.width / (float)Screen.height > 1080f / 1920f ? 1f : 0f;

    public static Image Stretched(Transform parent, string name, Sprite sprite, Color tint, bool blocksTaps)
    {
        var img = UIFactory.CreateImage(parent, name, tint, null, sprite);
        img.rectTransform.Stretch();
        img.raycastTarget = blocksTaps;
        return img;
    }

    /// <summary>The outline of a rounded rectangle, nine-sliced: <paramref name="thickness"/> pixels inside its edge.</summary>
    public static Sprite RoundedOutline(int radius, int thickness)
    {
        int size = radius * 2 + 4;
        float r = radius;
        float inner = Math.Max(0.5f, radius - thickness);
        float straight = size / 2f - r;   // half-length of the straight part of each side
        return SpriteFactory.FromCoverage($"ads-outline:{radius}:{thickness}", size, size, (x, y) =>
        {
            float dx = MathF.Max(MathF.Abs(x - size / 2f) - straight, 0);
            float dy = MathF.Max(MathF.Abs(y - size / 2f) - straight, 0);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return MathF.Min(Mathf.Clamp01(r - d + 0.5f), Mathf.Clamp01(d - inner + 0.5f));
        }, border: new System.Numerics.Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
    }

    /// <summary>A primary button: the accent gradient pill with white bold text.</summary>
    public static Button PrimaryButton(Transform parent, string name, string label, Vector2 size)
    {
        var button = UIFactory.CreateButton(parent, name, label, size, Color.white, Style.TextPrimary, Style.FontBody, Style.TitleFont);
        var face = (Image)button.targetGraphic!;
        face.sprite = UIKit.GradientPill((int)size.X, (int)size.Y);
        face.type = ImageType.Simple;
        WireFeedback(button);
        return button;
    }

    /// <summary>A secondary button: white at 14 % with white text.</summary>
    public static Button SecondaryButton(Transform parent, string name, string label, Vector2 size)
    {
        var button = UIFactory.CreateButton(parent, name, label, size, Style.SecondaryButton, Style.TextPrimary, Style.FontBody, Style.TitleFont);
        WireFeedback(button);
        return button;
    }

    private static void WireFeedback(Button button)
    {
        UIKit.ApplyFeedback(button);
        button.onClick.AddListener(() =>
        {
            if (SoundManager.HasInstance) SoundManager.Instance.PlayButtonSound();
        });
    }

    /// <summary>Anchors a rect at the top centre with its centre <paramref name="fromTop"/> units below the top edge.</summary>
    public static void PlaceFromTop(RectTransform rt, float fromTop, float x = 0)
    {
        var size = rt.sizeDelta;
        rt.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), size, new Vector2(x, -fromTop));
    }

    /// <summary>Anchors a rect at the bottom centre with its centre <paramref name="fromBottom"/> units above the bottom edge.</summary>
    public static void PlaceFromBottom(RectTransform rt, float fromBottom, float x = 0)
    {
        var size = rt.sizeDelta;
        rt.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), size, new Vector2(x, fromBottom));
    }
}

using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;
using RL = Raylib_cs;

namespace Kestrova.Tests.Gameplay;

/// <summary>What the menu screens' window tests share: the menu's backdrop under the screen and a pixel read from the shot.</summary>
internal static class MenuShots
{
    /// <summary>The colour at (x, yUp) of a screenshot, yUp counted from the bottom edge as the UI does.</summary>
    public static Color32 Pixel(RL.Image image, int x, int yUp)
    {
        var c = RL.Raylib.GetImageColor(image, x, image.Height - 1 - yUp);
        return new Color32(c.R, c.G, c.B, c.A);
    }

    /// <summary>The menu's night background with its slow accent circles, on a new canvas that is returned.</summary>
    public static Canvas Backdrop()
    {
        var canvas = UIFactory.CreateCanvas("Canvas");
        var bg = UIFactory.CreateImage(canvas.transform, "Background", Color.white, null, SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom));
        bg.rectTransform.Stretch();
        var blobs = new (Color Color, Vector2 At, float Size)[] { (Style.Cyan, new(-360, 620), 900), (Style.Magenta, new(420, -520), 1000), (Style.Gold, new(-300, -880), 700) };
        foreach (var (color, at, size) in blobs)
        {
            var b = UIFactory.CreateImage(canvas.transform, "Blob", color.WithAlpha(Style.BlobAlphaMax), new Vector2(size, size), SpriteFactory.Glow(256));
            b.rectTransform.anchoredPosition = at;
            b.raycastTarget = false;
        }
        return canvas;
    }
}

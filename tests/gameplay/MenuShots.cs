using System.Numerics;
using Kestrova.Lumaret;
using Kestrova.Platform;
using Kestrova.Platform.UI;

namespace Kestrova.Tests.Gameplay;

/// <summary>The menu's backdrop under the screens of the menu window tests.</summary>
internal static class MenuShots
{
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

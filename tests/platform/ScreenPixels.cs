using Kestrova.Platform;
using RL = Raylib_cs;

namespace Kestrova.Tests.Platform;

/// <summary>Reads the colours of a window test's screenshot.</summary>
internal static class ScreenPixels
{
    /// <summary>The colour at (x, yUp) of a screenshot, yUp counted from the bottom edge as the UI does.</summary>
    public static Color32 At(RL.Image image, int x, int yUp)
    {
        var c = RL.Raylib.GetImageColor(image, x, image.Height - 1 - yUp);
        return new Color32(c.R, c.G, c.B, c.A);
    }
}

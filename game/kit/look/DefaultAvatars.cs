namespace Kestrova.Lumaret;

/// <summary>
/// The ten built-in avatar pictures ("Textures/Avatar/Avatar_default_0" to "_9"), drawn in code: a
/// two-tone disc in one of the look's colours with a light head-and-shoulders figure. A picture
/// registered under the same resource path wins over the drawn one.
/// </summary>
public static class DefaultAvatars
{
    public const int COUNT = 10;
    public const int SIZE = 256;

    private static readonly (Color top, Color bottom)[] s_palette =
    {
        (Color.Hex("#34E0FF"), Color.Hex("#1B6FD8")),
        (Color.Hex("#FF4FA3"), Color.Hex("#8E2DE2")),
        (Color.Hex("#FFD166"), Color.Hex("#F7794A")),
        (Color.Hex("#3DDC97"), Color.Hex("#138A72")),
        (Color.Hex("#FF5A5F"), Color.Hex("#B0235F")),
        (Color.Hex("#9B8CFF"), Color.Hex("#4B3FB5")),
        (Color.Hex("#5CF2D6"), Color.Hex("#2477A8")),
        (Color.Hex("#FF9A62"), Color.Hex("#C2415D")),
        (Color.Hex("#B8F36B"), Color.Hex("#3E9E4F")),
        (Color.Hex("#F58CFF"), Color.Hex("#6A3FD0")),
    };

    /// <summary>The resource path of a built-in avatar.</summary>
    public static string PathOf(int id) => GameDataFilePath.LOCAL_AVATAR + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The picture of a built-in avatar (0 to 9; anything else reads as 0).</summary>
    public static Sprite Get(int id)
    {
        if (id < 0 || id >= COUNT) id = 0;
        return Resources.LoadAsset<Sprite>(PathOf(id)) ?? Draw(id);
    }

    private static Sprite Draw(int id)
    {
        var (top, bottom) = s_palette[id];
        var figure = new Color(1f, 1f, 1f, 0.92f);
        float r = SIZE / 2f;
        return SpriteFactory.FromColors("avatar_default_" + id, SIZE, SIZE, (px, py) =>
        {
            // Centred coordinates in -1..1, y down.
            float x = (px - r) / r, y = (py - r) / r;
            float disc = Coverage(1f - MathF.Sqrt(x * x + y * y), r);
            if (disc <= 0f) return new Color(0, 0, 0, 0);
            var background = Color.Lerp(top, bottom, (y + 1f) * 0.5f);
            float head = Coverage(0.3f - MathF.Sqrt(x * x + (y + 0.18f) * (y + 0.18f)), r);
            // Shoulders: the top of a wide ellipse rising from the bottom of the disc.
            float sx = x / 0.62f, sy = (y - 0.78f) / 0.5f;
            float shoulders = Coverage((1f - MathF.Sqrt(sx * sx + sy * sy)) * 0.5f, r);
            float f = MathF.Max(head, shoulders);
            var c = Color.Lerp(background, figure, f);
            return c.WithAlpha(disc);
        });
    }

    // Anti-aliased coverage of a signed distance (positive inside), in centred units.
    private static float Coverage(float inside, float radiusPixels) => Mathf.Clamp01(inside * radiusPixels + 0.5f);
}

namespace Kestrova.Lumaret;

/// <summary>
/// The pictures of the achievements screen, by the icon names of the achievement table. The shared icon
/// set gives most of them; the few it lacks (diamond, video, tile, battle, social, check) are drawn here in
/// the same style: filled, rounded, white, tinted where shown.
/// </summary>
public static class AchievementIcons
{
    public const int Size = Icons.DefaultSize;

    /// <summary>The icon names the table may use, in the order the screen lists its pictures (the first is the fallback).</summary>
    public static readonly string[] Names = { "trophy", "star", "crown", "note", "tile", "heart", "video", "battle", "social", "gift" };

    /// <summary>Every picture of the screen, each named after its icon name.</summary>
    public static List<Sprite> All()
    {
        var list = new List<Sprite>(Names.Length);
        foreach (var n in Names) list.Add(Named(n));
        return list;
    }

    /// <summary>The picture of an icon name (the trophy for a name it does not know).</summary>
    public static Sprite Named(string name)
    {
        var sprite = name switch
        {
            "star" => Icons.Star(Size),
            "crown" => Icons.Crown(Size),
            "note" => Icons.MusicNote(Size),
            "heart" => Icons.Heart(Size),
            "gift" => Icons.Gift(Size),
            "tile" => Tile(),
            "video" => Video(),
            "battle" => Battle(),
            "social" => Social(),
            _ => Icons.Trophy(Size),
        };
        // The shared sprites are cached: name a copy of the region, not the shared one.
        var named = new Sprite(sprite.texture, sprite.rect, sprite.pivot, sprite.pixelsPerUnit, sprite.border) { name = Names.Contains(name) ? name : "trophy" };
        return named;
    }

    /// <summary>The accent an icon is tinted with: gold for rewards and results, cyan for play, magenta for people.</summary>
    public static Color Tint(string name) => name switch
    {
        "star" or "crown" or "trophy" or "gift" => Style.Gold,
        "heart" => Style.Red,
        "battle" or "social" or "video" => Style.Magenta,
        _ => Style.Cyan,
    };

    public static Sprite Diamond(int size = Size) => Make("diamond", size, (x, y) =>
    {
        // A cut gem: a flat crown over a pointed pavilion, with a facet line left open.
        var top = Sdf.Polygon(x, y, new(-0.52f, 0.14f), new(-0.28f, 0.42f), new(0.28f, 0.42f), new(0.52f, 0.14f));
        var bottom = Sdf.Polygon(x, y, new(-0.52f, 0.14f), new(0.52f, 0.14f), new(0f, -0.56f));
        float gem = MathF.Min(top, bottom) - 0.03f;
        float facet = MathF.Abs(y - 0.14f) - 0.025f;
        return MathF.Max(gem, -MathF.Max(facet, MathF.Abs(x) - 0.4f));
    });

    public static Sprite Check(int size = Size) => Make("check", size, (x, y) =>
        MathF.Min(Sdf.Segment(x, y, new(-0.4f, 0.02f), new(-0.12f, -0.28f)), Sdf.Segment(x, y, new(-0.12f, -0.28f), new(0.44f, 0.32f))) - 0.1f);

    private static Sprite Tile() => Make("tile", Size, (x, y) =>
    {
        // A piano tile with a finger's tap ring on it.
        float tile = Sdf.Box(x, y, 0, 0, 0.3f, 0.5f) - 0.08f;
        float ring = MathF.Abs(Sdf.Circle(x, y, 0, -0.12f, 0.16f)) - 0.05f;
        return MathF.Max(tile, -ring);
    });

    private static Sprite Video() => Make("video", Size, (x, y) =>
    {
        float screen = Sdf.Box(x, y, -0.1f, 0, 0.38f, 0.3f) - 0.08f;
        float play = Sdf.Polygon(x, y, new(-0.2f, 0.16f), new(-0.2f, -0.16f), new(0.06f, 0f)) - 0.02f;
        float lens = Sdf.Polygon(x, y, new(0.3f, 0.02f), new(0.58f, 0.26f), new(0.58f, -0.26f)) - 0.03f;
        return MathF.Min(MathF.Max(screen, -play), lens);
    });

    private static Sprite Battle() => Make("battle", Size, (x, y) =>
    {
        // Two crossed swords.
        float a = Sdf.Segment(x, y, new(-0.42f, -0.42f), new(0.36f, 0.36f)) - 0.06f;
        float b = Sdf.Segment(x, y, new(0.42f, -0.42f), new(-0.36f, 0.36f)) - 0.06f;
        float ga = Sdf.Segment(x, y, new(-0.42f, -0.18f), new(-0.18f, -0.42f)) - 0.055f;
        float gb = Sdf.Segment(x, y, new(0.42f, -0.18f), new(0.18f, -0.42f)) - 0.055f;
        return MathF.Min(MathF.Min(a, b), MathF.Min(ga, gb));
    });

    private static Sprite Social() => Make("social", Size, (x, y) =>
    {
        // Two people, one in front of the other.
        float head1 = Sdf.Circle(x, y, -0.14f, 0.2f, 0.16f);
        float body1 = MathF.Max(Sdf.Circle(x, y, -0.14f, -0.44f, 0.34f), -(y + 0.46f));
        float head2 = Sdf.Circle(x, y, 0.24f, 0.28f, 0.13f);
        float body2 = MathF.Max(Sdf.Circle(x, y, 0.24f, -0.28f, 0.28f), -(y + 0.3f));
        float front = MathF.Min(head1, body1);
        float back = MathF.Max(MathF.Min(head2, body2), -(front - 0.06f));
        return MathF.Min(front, back);
    });

    // ----- shapes: signed distances in a -0.64..0.64 box, y up -----

    private static Sprite Make(string name, int size, Func<float, float, float> sdf)
        => Sdf.IconSprite($"achievement-icon:{name}:{size}", size, sdf);
}

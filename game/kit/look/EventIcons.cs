namespace Kestrova.Lumaret;

/// <summary>
/// The pictures of the challenge events and the runner: the cat (head with ears, its face in three moods, a
/// tail segment), a falling note and the snow. White shapes, tinted where they are shown.
/// </summary>
public static class EventIcons
{
    /// <summary>The cat's head with its two ears.</summary>
    public static Sprite CatHead(int size = Icons.DefaultSize) => Sdf.IconSprite("cat-head" + size, size, (x, y) =>
    {
        float head = Sdf.Ellipse(x, y, 0f, -0.08f, 0.5f, 0.42f);
        float left = Sdf.Triangle(x, y, new(-0.5f, 0.06f), new(-0.12f, 0.28f), new(-0.42f, 0.6f)) - 0.02f;
        float right = Sdf.Triangle(x, y, new(0.5f, 0.06f), new(0.12f, 0.28f), new(0.42f, 0.6f)) - 0.02f;
        return MathF.Min(head, MathF.Min(left, right));
    });

    /// <summary>The inner ears, drawn over the head in a warmer shade.</summary>
    public static Sprite CatInnerEars(int size = Icons.DefaultSize) => Sdf.IconSprite("cat-ears" + size, size, (x, y) =>
    {
        float left = Sdf.Triangle(x, y, new(-0.42f, 0.16f), new(-0.2f, 0.28f), new(-0.38f, 0.48f));
        float right = Sdf.Triangle(x, y, new(0.42f, 0.16f), new(0.2f, 0.28f), new(0.38f, 0.48f));
        return MathF.Min(left, right);
    });

    /// <summary>The cat's face: eyes, nose and a mouth that smiles (mood 1), frowns (-1) or stays calm (0).</summary>
    public static Sprite CatFace(int mood, int size = Icons.DefaultSize) => Sdf.IconSprite("cat-face" + mood + "-" + size, size, (x, y) =>
    {
        float eyes = MathF.Min(Sdf.Ellipse(x, y, -0.2f, 0f, 0.07f, 0.1f), Sdf.Ellipse(x, y, 0.2f, 0f, 0.07f, 0.1f));
        float nose = Sdf.Triangle(x, y, new(-0.05f, -0.12f), new(0.05f, -0.12f), new(0f, -0.18f)) - 0.01f;
        float mouthY = -0.26f;
        float curve = mood * 0.08f;
        // a thin arc: a circle's ring cut to the lower (smile) or upper (frown) half
        float r = 0.12f;
        float cy = mood >= 0 ? mouthY + r - curve * 0.2f : mouthY - r + 0.02f;
        float ring = MathF.Abs(Sdf.Circle(x, y, 0f, cy, r)) - 0.022f;
        float cut = mood > 0 ? y - cy : mood < 0 ? cy - y : MathF.Abs(y - mouthY) - 0.02f;
        float mouth = mood == 0 ? Sdf.Box(x, y, 0f, mouthY, 0.08f, 0.02f) : MathF.Max(ring, cut);
        return MathF.Min(MathF.Min(eyes, nose), mouth);
    });

    /// <summary>A round tail segment with a soft highlight ring.</summary>
    public static Sprite Segment(int size = Icons.DefaultSize) => Sdf.IconSprite("cat-segment" + size, size, (x, y) => Sdf.Circle(x, y, 0f, 0f, 0.56f));

    /// <summary>The tail's end: a curled tip.</summary>
    public static Sprite TailTip(int size = Icons.DefaultSize) => Sdf.IconSprite("cat-tail" + size, size, (x, y) =>
        MathF.Min(Sdf.Ellipse(x, y, 0f, 0.1f, 0.3f, 0.42f), Sdf.Circle(x, y, 0.18f, -0.32f, 0.2f)));

    /// <summary>A falling note: an eighth note with its head and flag.</summary>
    public static Sprite Note(int size = Icons.DefaultSize) => Icons.MusicNote(size);

    /// <summary>A snowflake: six arms with little branches.</summary>
    public static Sprite Snowflake(int size = Icons.DefaultSize) => Sdf.IconSprite("snowflake" + size, size, (x, y) =>
    {
        float d = float.MaxValue;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            var tip = new Vector2(MathF.Cos(a) * 0.56f, MathF.Sin(a) * 0.56f);
            d = MathF.Min(d, Sdf.Segment(x, y, Vector2.Zero, tip) - 0.05f);
            var mid = tip * 0.6f;
            var b1 = mid + new Vector2(MathF.Cos(a + 0.8f), MathF.Sin(a + 0.8f)) * 0.16f;
            var b2 = mid + new Vector2(MathF.Cos(a - 0.8f), MathF.Sin(a - 0.8f)) * 0.16f;
            d = MathF.Min(d, MathF.Min(Sdf.Segment(x, y, mid, b1), Sdf.Segment(x, y, mid, b2)) - 0.04f);
        }
        return d;
    });
}

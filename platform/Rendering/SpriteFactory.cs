using System.Numerics;

namespace Kestrova.Platform;

/// <summary>
/// Procedural sprites so the game needs no image files. Shapes are white with anti-aliased alpha
/// (tint them when drawing); gradients carry their colours. Results are cached by their parameters.
/// </summary>
public static class SpriteFactory
{
    private static readonly Dictionary<string, Sprite> s_cache = new();
    private static Sprite? s_white;

    /// <summary>A 4x4 white square: tint and size it for plain rectangles.</summary>
    public static Sprite White => s_white ??= Build("white", 4, 4, (x, y) => 1f, 0);

    /// <summary>
    /// A rounded rectangle texture with a nine-slice border equal to the radius, so it stretches to any size
    /// with round corners. <paramref name="radius"/> is in texture pixels.
    /// </summary>
    public static Sprite RoundedRect(int radius, int ppu = 100)
    {
        radius = Math.Max(1, radius);
        int size = radius * 2 + 4;
        return Cached($"rrect:{radius}:{ppu}", () =>
        {
            float r = radius;
            var s = Build($"rrect{radius}", size, size, (x, y) =>
            {
                float cx = Math.Clamp(x, r, size - r);
                float cy = Math.Clamp(y, r, size - r);
                float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
                return Mathf.Clamp01(r - d + 0.5f);
            }, ppu, new Vector4(radius + 1, radius + 1, radius + 1, radius + 1));
            return s;
        });
    }

    /// <summary>A filled disc of the given diameter in pixels.</summary>
    public static Sprite Circle(int diameter, int ppu = 100)
        => Cached($"circle:{diameter}:{ppu}", () =>
        {
            float r = diameter / 2f;
            return Build("circle", diameter, diameter, (x, y) =>
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                return Mathf.Clamp01(r - d + 0.5f);
            }, ppu);
        });

    /// <summary>A ring (outline circle) of the given diameter and thickness in pixels.</summary>
    public static Sprite Ring(int diameter, float thickness, int ppu = 100)
        => Cached($"ring:{diameter}:{thickness}:{ppu}", () =>
        {
            float r = diameter / 2f;
            return Build("ring", diameter, diameter, (x, y) =>
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r));
                float outer = Mathf.Clamp01(r - d + 0.5f);
                float inner = Mathf.Clamp01(d - (r - thickness) + 0.5f);
                return MathF.Min(outer, inner);
            }, ppu);
        });

    /// <summary>A soft radial glow: opaque at the centre, fading to nothing at the edge.</summary>
    public static Sprite Glow(int diameter, float falloff = 2f, int ppu = 100)
        => Cached($"glow:{diameter}:{falloff}:{ppu}", () =>
        {
            float r = diameter / 2f;
            return Build("glow", diameter, diameter, (x, y) =>
            {
                float d = MathF.Sqrt((x - r) * (x - r) + (y - r) * (y - r)) / r;
                return MathF.Pow(Mathf.Clamp01(1f - d), falloff);
            }, ppu);
        });

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public static Sprite VerticalGradient(Color top, Color bottom, int height = 256, int ppu = 100)
        => Cached($"vgrad:{top}:{bottom}:{height}:{ppu}", () =>
        {
            var tex = new Texture2D(2, height) { name = "vgradient" };
            for (int y = 0; y < height; y++)
            {
                var c = Color.Lerp(top, bottom, height == 1 ? 0 : y / (float)(height - 1)).ToColor32();
                tex.SetPixel(0, y, c);
                tex.SetPixel(1, y, c);
            }
            tex.Apply();
            return new Sprite(tex, new Rect(0, 0, 2, height), new Vector2(0.5f, 0.5f), ppu) { name = "vgradient" };
        });

    /// <summary>A horizontal gradient from <paramref name="left"/> to <paramref name="right"/>.</summary>
    public static Sprite HorizontalGradient(Color left, Color right, int width = 256, int ppu = 100)
        => Cached($"hgrad:{left}:{right}:{width}:{ppu}", () =>
        {
            var tex = new Texture2D(width, 2) { name = "hgradient" };
            for (int x = 0; x < width; x++)
            {
                var c = Color.Lerp(left, right, width == 1 ? 0 : x / (float)(width - 1)).ToColor32();
                tex.SetPixel(x, 0, c);
                tex.SetPixel(x, 1, c);
            }
            tex.Apply();
            return new Sprite(tex, new Rect(0, 0, width, 2), new Vector2(0.5f, 0.5f), ppu) { name = "hgradient" };
        });

    /// <summary>A sprite from a shape function giving coverage 0..1 for each pixel (x right, y down), white.</summary>
    public static Sprite FromCoverage(string key, int width, int height, Func<float, float, float> coverage, int ppu = 100, Vector4 border = default)
        => Cached("cov:" + key, () => Build(key, width, height, coverage, ppu, border));

    /// <summary>A sprite from a colour function (x right, y down, pixel centres).</summary>
    public static Sprite FromColors(string key, int width, int height, Func<float, float, Color> color, int ppu = 100)
        => Cached("col:" + key, () =>
        {
            var tex = new Texture2D(width, height) { name = key };
            for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                tex.SetPixel(x, y, color(x + 0.5f, y + 0.5f).ToColor32());
            tex.Apply();
            return new Sprite(tex, new Rect(0, 0, width, height), new Vector2(0.5f, 0.5f), ppu) { name = key };
        });

    private static Sprite Cached(string key, Func<Sprite> make)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s)) return s;
            s = make();
            s_cache[key] = s;
            return s;
        }
    }

    private static Sprite Build(string name, int w, int h, Func<float, float, float> coverage, int ppu, Vector4 border = default)
    {
        var tex = new Texture2D(w, h) { name = name };
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float a = Mathf.Clamp01(coverage(x + 0.5f, y + 0.5f));
            tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)MathF.Round(a * 255f)));
        }
        tex.Apply();
        return new Sprite(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu, border) { name = name };
    }
}

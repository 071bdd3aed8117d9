using System.Globalization;

namespace Kestrova.Lumaret;

/// <summary>The procedural sprites the play field is drawn with, made once and shared.</summary>
public static class TileSprites
{
    /// <summary>Corner radius of the rounded body sprite, in its texture pixels.</summary>
    private const int BodyRadius = 32;

    private static readonly Dictionary<(Color, Color), Sprite> s_gradients = new();
    private static Sprite? s_body, s_outline, s_glow, s_ring, s_dot, s_softDot;

    /// <summary>Tile corner radius in world units: 12 % of the tile width.</summary>
    public static float CornerRadius => Style.TileRadiusShare * LumaretGamePlay.DEFAULT_SIZE_TILE_X;

    /// <summary>Pixels per unit that make the body sprite's corners <see cref="CornerRadius"/> wide.</summary>
    private static int BodyPpu => (int)MathF.Round((BodyRadius + 1) / CornerRadius);

    /// <summary>A white rounded rectangle, nine-sliced, with the tile corner radius.</summary>
    public static Sprite Body => s_body ??= SpriteFactory.RoundedRect(BodyRadius, BodyPpu);

    /// <summary>A white rounded outline (the big tile's edge), nine-sliced, a tenth of a unit thick.</summary>
    public static Sprite Outline => s_outline ??= MakeOutline();

    public static Sprite Glow => s_glow ??= SpriteFactory.Glow(128, 1.8f);
    public static Sprite Ring => s_ring ??= SpriteFactory.Ring(128, 10f);
    public static Sprite Dot => s_dot ??= SpriteFactory.Circle(48);
    public static Sprite SoftDot => s_softDot ??= SpriteFactory.Glow(64, 1.2f);

    /// <summary>A rounded rectangle filled with a vertical gradient, nine-sliced so the gradient spans any height.</summary>
    public static Sprite Gradient(Color bottom, Color top)
    {
        if (s_gradients.TryGetValue((bottom, top), out var s)) return s;
        s = MakeGradient(bottom, top);
        s_gradients[(bottom, top)] = s;
        return s;
    }

    private static Sprite MakeGradient(Color bottom, Color top)
    {
        int r = BodyRadius, w = r * 2 + 4, h = 512;
        var key = string.Create(CultureInfo.InvariantCulture, $"tile-gradient:{r}:{BodyPpu}:{Exact(bottom)}:{Exact(top)}");
        return SpriteFactory.FromRows(key, w, h, (y, row) =>
        {
            // texture rows run from the top
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            float py = y + 0.5f;
            float cy = Math.Clamp(py, r, h - r);
            for (int x = 0; x < row.Length; x++)
            {
                float px = x + 0.5f;
                float cx = Math.Clamp(px, r, w - r);
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                float a = Mathf.Clamp01(r - d + 0.5f);
                row[x] = c.WithAlpha(c.a * a).ToColor32();
            }
        }, ppu: BodyPpu, border: new Vector4(r + 1, r + 1, r + 1, r + 1));
    }

    /// <summary>A colour written so that no two colours share it (the picture's key names its colours exactly).</summary>
    private static string Exact(Color c) => string.Create(CultureInfo.InvariantCulture, $"{c.r:R},{c.g:R},{c.b:R},{c.a:R}");

    private static Sprite MakeOutline()
    {
        int r = BodyRadius, size = r * 2 + 4;
        float thickness = 0.1f * BodyPpu;
        return SpriteFactory.FromCoverage($"tile-outline:{r}:{BodyPpu}", size, size, (x, y) =>
        {
            float cx = Math.Clamp(x, r, size - r), cy = Math.Clamp(y, r, size - r);
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy));
            float outer = Mathf.Clamp01(r - d + 0.5f);
            // distance to the nearest edge, counting the straight parts too
            float edge = MathF.Min(MathF.Min(x, size - x), MathF.Min(y, size - y));
            float inside = x >= r && x <= size - r || y >= r && y <= size - r ? edge : r - d;
            float inner = Mathf.Clamp01(thickness - inside + 0.5f);
            return MathF.Min(outer, inner);
        }, BodyPpu, new Vector4(r + 1, r + 1, r + 1, r + 1));
    }
}

/// <summary>A value that runs from one number to another over a time, read at any moment.</summary>
public struct TimedValue
{
    private float m_from, m_to, m_duration;
    private double m_start;

    public TimedValue(float value)
    {
        m_from = m_to = value;
        m_duration = 0f;
        m_start = 0;
    }

    /// <summary>Starts a run from <paramref name="from"/> to <paramref name="to"/> now.</summary>
    public void Run(float from, float to, float seconds)
    {
        m_from = from;
        m_to = to;
        m_duration = seconds;
        m_start = Time.timeAsDouble;
    }

    public void Set(float value) => Run(value, value, 0f);

    public readonly float Value
    {
        get
        {
            if (m_duration <= 0f) return m_to;
            float t = (float)((Time.timeAsDouble - m_start) / m_duration);
            return t >= 1f ? m_to : Mathf.LerpUnclamped(m_from, m_to, Mathf.Clamp01(t));
        }
    }

    public readonly bool IsRunning => m_duration > 0f && Time.timeAsDouble - m_start < m_duration;
    public readonly float Target => m_to;
}

/// <summary>
/// A tile body: a rounded rectangle standing on the object's position (its bottom edge, centred in x),
/// with a lighter band along its top and an optional outline. Its opacity can fade over a time.
/// </summary>
public sealed class TileFaceRenderer : Renderer
{
    /// <summary>Size in local units (width, height) before the inset.</summary>
    public Vector2 size = new(LumaretGamePlay.DEFAULT_SIZE_TILE_X, LumaretGamePlay.DEFAULT_SIZE_TILE_Y);
    public Color face = Style.TileFace;
    public Color topEdge = Style.Lighten(Style.TileFace, Style.TileTopEdgeLighten);
    /// <summary>Height of the lighter top band, world units.</summary>
    public float edgeHeight = 0.16f;
    /// <summary>Gap kept to each side of the lane, world units.</summary>
    public float inset = 0.07f;
    /// <summary>An outline drawn over the body (clear for none).</summary>
    public Color outline = Color.clear;
    /// <summary>A colour laid over the whole body (clear for none): a finished big tile's shade, a miss.</summary>
    public Color overlay = Color.clear;
    public TimedValue alpha = new(1f);

    public void FadeTo(float to, float seconds) => alpha.Run(alpha.Value, to, seconds);

    public override bool TryGetBounds(out Rect bounds)
    {
        var p = transform.position;
        var s = transform.lossyScale;
        float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
        bounds = new Rect(p.X - w * 0.5f, p.Y, w, h);
        return true;
    }

    public override void Draw(in RenderContext ctx)
    {
        float a = alpha.Value;
        if (a <= 0f) return;
        var scale = transform.lossyScale;
        float ppu = ctx.Camera.pixelsPerUnit;
        var body = TileSprites.Body;
        float border = ppu / body.pixelsPerUnit;
        var at = ctx.WorldToScreen(transform.position);
        float w = (size.X * scale.X - 2f * inset) * ppu;
        float h = size.Y * scale.Y * ppu;
        if (w <= 0f || h <= 0f) return;
        var pivot = new Vector2(0.5f, 0f);
        var g = ctx.Graphics;
        float band = MathF.Min(edgeHeight * ppu, h * 0.5f);
        SpriteDraw.Sliced(g, body, at, new Vector2(w, h), pivot, topEdge.WithAlpha(topEdge.a * a), border);
        SpriteDraw.Sliced(g, body, at, new Vector2(w, h - band), pivot, face.WithAlpha(face.a * a), border);
        if (outline.a > 0f) SpriteDraw.Sliced(g, TileSprites.Outline, at, new Vector2(w, h), pivot, outline.WithAlpha(outline.a * a), ppu / TileSprites.Outline.pixelsPerUnit);
        if (overlay.a > 0f) SpriteDraw.Sliced(g, body, at, new Vector2(w, h), pivot, overlay.WithAlpha(overlay.a * a), border);
    }
}

/// <summary>
/// The short burst of a tap: a soft glow and a ring that widen and fade around a point, drawn at the
/// object's position. Plays again from the start on every <see cref="Play"/>.
/// </summary>
public sealed class HitBurstRenderer : Renderer
{
    public Color color = Style.Cyan;
    /// <summary>Diameter at the end of the burst, world units.</summary>
    public float diameter = 3.2f;
    public float duration = 0.28f;
    private double m_start = double.NegativeInfinity;

    public bool IsPlaying => Time.timeAsDouble - m_start < duration;

    public void Play() => m_start = Time.timeAsDouble;

    public void Stop() => m_start = double.NegativeInfinity;

    public override bool TryGetBounds(out Rect bounds)
    {
        var p = transform.position;
        bounds = new Rect(p.X - diameter * 0.5f, p.Y - diameter * 0.5f, diameter, diameter);
        return true;
    }

    public override void Draw(in RenderContext ctx)
    {
        float t = (float)((Time.timeAsDouble - m_start) / duration);
        if (t < 0f || t >= 1f) return;
        float ease = 1f - (1f - t) * (1f - t);
        float fade = 1f - t;
        float ppu = ctx.Camera.pixelsPerUnit;
        var at = ctx.WorldToScreen(transform.position);
        var g = ctx.Graphics;
        var centre = new Vector2(0.5f, 0.5f);
        var glow = TileSprites.Glow;
        float dGlow = diameter * (0.6f + 0.4f * ease) * ppu;
        g.DrawQuad(glow.texture, glow.rect, at, new Vector2(dGlow, dGlow), centre, 0f, color.WithAlpha(0.55f * fade));
        float dCore = diameter * 0.35f * (1f - 0.4f * t) * ppu;
        g.DrawQuad(glow.texture, glow.rect, at, new Vector2(dCore, dCore), centre, 0f, Color.white.WithAlpha(0.8f * fade * fade));
        var ring = TileSprites.Ring;
        float dRing = diameter * (0.25f + 0.75f * ease) * ppu;
        g.DrawQuad(ring.texture, ring.rect, at, new Vector2(dRing, dRing), centre, 0f, Style.Lighten(color, 0.35f).WithAlpha(0.95f * fade));
    }
}

/// <summary>
/// A long tile's fill: a rounded gradient as tall as the tile, shown from the tile's bottom up to
/// <see cref="fillHeight"/> (the rest is clipped away), so its colour tells how far the hold has come.
/// </summary>
public sealed class LongFillRenderer : Renderer
{
    public float width = LumaretGamePlay.DEFAULT_SIZE_TILE_X;
    public float tileHeight = LumaretGamePlay.DEFAULT_SIZE_TILE_Y;
    /// <summary>Shown height, local units from the tile's bottom.</summary>
    public float fillHeight;
    public float inset = 0.07f;
    public Color bottom = Style.Cyan, top = Style.Magenta;
    public TimedValue alpha = new(1f);

    public override bool TryGetBounds(out Rect bounds)
    {
        var p = transform.position;
        bounds = new Rect(p.X - width * 0.5f, p.Y, width, tileHeight * MathF.Abs(transform.lossyScale.Y));
        return true;
    }

    public override void Draw(in RenderContext ctx)
    {
        float a = alpha.Value;
        if (a <= 0f || fillHeight <= 0f) return;
        var scale = transform.lossyScale;
        float ppu = ctx.Camera.pixelsPerUnit;
        var sprite = TileSprites.Gradient(bottom, top);
        var at = ctx.WorldToScreen(transform.position);
        float w = (width * scale.X - 2f * inset) * ppu;
        float h = tileHeight * scale.Y * ppu;
        float shown = MathF.Min(fillHeight, tileHeight) * scale.Y * ppu;
        if (w <= 0f || h <= 0f) return;
        var g = ctx.Graphics;
        g.PushClip(new Rect(at.X - w * 0.5f - 1f, at.Y, w + 2f, shown));
        SpriteDraw.Sliced(g, sprite, at, new Vector2(w, h), new Vector2(0.5f, 0f), Color.white.WithAlpha(a), ppu / sprite.pixelsPerUnit);
        g.PopClip();
    }
}

/// <summary>
/// The start tile's face: a bright rounded tile with a play sign and its label, standing on the object's
/// position like the other tiles.
/// </summary>
public sealed class StartTileRenderer : Renderer
{
    public const string LABEL = "START";
    public Vector2 size = new(LumaretGamePlay.DEFAULT_SIZE_TILE_X, LumaretGamePlay.DEFAULT_SIZE_TILE_Y);
    public StartNoteColors colors = StartNoteColors.Default;
    public float inset = 0.07f;
    private Sprite? m_play;

    public override bool TryGetBounds(out Rect bounds)
    {
        var p = transform.position;
        bounds = new Rect(p.X - size.X * 0.5f, p.Y, size.X, size.Y);
        return true;
    }

    public override void Draw(in RenderContext ctx)
    {
        float ppu = ctx.Camera.pixelsPerUnit;
        var at = ctx.WorldToScreen(transform.position);
        float w = (size.X - 2f * inset) * ppu, h = size.Y * ppu;
        var g = ctx.Graphics;
        var sprite = TileSprites.Gradient(colors.FaceBottom, colors.FaceTop);
        SpriteDraw.Sliced(g, sprite, at, new Vector2(w, h), new Vector2(0.5f, 0f), Color.white, ppu / sprite.pixelsPerUnit);

        // soft halo behind the play sign
        var glow = TileSprites.Glow;
        var centre = new Vector2(at.X, at.Y + h * 0.58f);
        float halo = w * 0.9f;
        g.DrawQuad(glow.texture, glow.rect, centre, new Vector2(halo, halo), new Vector2(0.5f, 0.5f), 0f, Color.white.WithAlpha(0.35f));
        m_play ??= Icons.Play();
        float icon = w * 0.42f;
        g.DrawQuad(m_play.texture, m_play.rect, centre, new Vector2(icon, icon), new Vector2(0.5f, 0.5f), 0f, colors.Label);

        float fontSize = MathF.Max(8f, 0.5f * ppu);
        var font = Style.TitleFont;
        var label = LocalizedTexts.Get("START_TILE", LABEL);
        var extent = g.MeasureText(font, label, fontSize, fontSize * 0.08f);
        g.DrawText(font, label, new Vector2(at.X - extent.X * 0.5f, at.Y + h * 0.28f + extent.Y * 0.5f), fontSize, fontSize * 0.08f, colors.Label);
    }
}

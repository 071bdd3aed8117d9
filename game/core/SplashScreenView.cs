namespace Kestrova.Lumaret;

/// <summary>
/// The splash screen's title art, drawn in code over the whole window: the night gradient with slow
/// blurred accent lights, the four lanes with tiles falling down them (now and then one lights up as if
/// tapped), the game's name in big bold type with a cyan and magenta glow, an accent bar under it, and the
/// start-up spinner near the bottom, turned by the start-up component's loading piece.
/// Positions are laid out on the 1080 x 1920 reference and fitted to the window.
/// </summary>
public sealed class SplashScreenView : Behaviour, IScreenLayer
{
    public const string TITLE = "Lumaret";

    private const float RefW = 1080f, RefH = 1920f;
    private const float LaneWidth = 270f;
    private const float TileHeight = 430f;
    private const float FallSpeed = 260f;          // reference units per second
    private const float TitleSize = 200f;
    private const float TitleSpacing = 8f;
    private const float TitleY = 760f;             // centre of the title, from the top
    private const float SpinnerY = 1600f;
    private const float SpinnerSize = 104f;

    // One bar of tiles down the lanes: (lane, start in tile heights, length in tile heights, tapped).
    private static readonly (int lane, float start, float length, bool tapped)[] Pattern =
    {
        (0, 0.0f, 1f, false), (2, 0.9f, 1f, true), (1, 1.8f, 1f, false), (3, 2.6f, 2.1f, false),
        (0, 3.3f, 1f, true), (2, 4.3f, 1f, false), (1, 5.2f, 1.6f, false), (3, 5.9f, 1f, true),
        (0, 6.8f, 1f, false), (2, 7.6f, 1f, false),
    };
    private const float PatternLength = 8.6f;      // in tile heights

    private Sprite? m_background, m_glow, m_tile, m_tileEdge, m_bar, m_spinner, m_spinnerTrack;
    private float m_time;

    /// <summary>The start-up component whose loading piece turns the spinner.</summary>
    public GameInitializer? Initializer;

    public int ScreenSortOrder => 0;

    /// <summary>Seconds the art has been animating.</summary>
    public float AnimationTime => m_time;

    protected override void Awake()
    {
        (m_background, m_glow, m_tile, m_tileEdge, m_bar, m_spinner, m_spinnerTrack) = Art();
    }

    /// <summary>
    /// Asks for the splash screen's pictures ahead, from any thread (the game does so while its window opens),
    /// so they are read or painted by the time the first frame draws them.
    /// </summary>
    public static void PrepareArt() => _ = Art();

    private static (Sprite Background, Sprite Glow, Sprite Tile, Sprite TileEdge, Sprite Bar, Sprite Spinner, Sprite SpinnerTrack) Art() => (
        SpriteFactory.VerticalGradient(Style.BackgroundTop, Style.BackgroundBottom),
        SpriteFactory.Glow(256, 2.2f),
        SpriteFactory.RoundedRect(30),
        SpriteFactory.HorizontalGradient(Style.Cyan, Style.Magenta, 64),
        SpriteFactory.RoundedRect(8),
        // a ring whose bright head fades back along three quarters of the circle, the tail trailing anticlockwise
        UIKit.SpinnerRing(128, 12f, mirrored: true, "splash-spinner", static t => t * t),
        SpriteFactory.Ring(128, 12f));

    protected override void OnEnable() => Rendering.AddScreenLayer(this);

    protected override void OnDisable() => Rendering.RemoveScreenLayer(this);

    protected override void Update() => m_time += Time.unscaledDeltaTime;

    public void DrawScreen(IGraphics g)
    {
        if (m_background == null) return;
        float w = g.Width, h = g.Height;
        // The reference canvas fitted inside the window and centred; the background fills everything.
        float s = MathF.Min(w / RefW, h / RefH);
        float ox = (w - RefW * s) / 2f, oyTop = h - (h - RefH * s) / 2f;
        Vector2 P(float x, float yFromTop) => new(ox + x * s, oyTop - yFromTop * s);

        Quad(g, m_background, new Vector2(0, 0), new Vector2(w, h), Vector2.Zero, Color.white);
        DrawLights(g, w, h);
        DrawLanes(g, w, h, s, ox);
        DrawTitle(g, s, P);
        DrawSpinner(g, s, P);
    }

    private void DrawLights(IGraphics g, float w, float h)
    {
        float d = MathF.Max(w, h) * 0.9f;
        var a = new Vector2(w * (0.25f + 0.08f * MathF.Sin(m_time * 0.23f)), h * (0.72f + 0.05f * MathF.Cos(m_time * 0.31f)));
        var b = new Vector2(w * (0.78f + 0.07f * MathF.Cos(m_time * 0.19f)), h * (0.30f + 0.06f * MathF.Sin(m_time * 0.27f)));
        var c = new Vector2(w * (0.55f + 0.1f * MathF.Sin(m_time * 0.13f + 1f)), h * 0.52f);
        Quad(g, m_glow!, a, new Vector2(d, d), new Vector2(0.5f, 0.5f), Style.Cyan.WithAlpha(Style.BlobAlphaMax));
        Quad(g, m_glow!, b, new Vector2(d, d), new Vector2(0.5f, 0.5f), Style.Magenta.WithAlpha(Style.BlobAlphaMax));
        Quad(g, m_glow!, c, new Vector2(d * 0.7f, d * 0.7f), new Vector2(0.5f, 0.5f), Style.Gold.WithAlpha(Style.BlobAlphaMin * 0.6f));
    }

    private void DrawLanes(IGraphics g, float w, float h, float s, float ox)
    {
        float lane = LaneWidth * s;
        // Lane separators over the whole window height.
        for (int i = 1; i < 4; i++)
            Quad(g, SpriteFactory.White, new Vector2(ox + i * lane, 0), new Vector2(MathF.Max(1f, 2f * s), h), new Vector2(0.5f, 0f), Style.LaneSeparator);

        float tileH = TileHeight * s;
        float cycle = PatternLength * tileH;
        float scroll = (m_time * FallSpeed * s) % cycle;
        // Enough repeats of the pattern to cover the window from above its top to below its bottom.
        int repeats = (int)MathF.Ceiling(h / cycle) + 2;
        for (int r = -1; r < repeats; r++)
        {
            foreach (var (laneIndex, start, length, tapped) in Pattern)
            {
                float top = h - (start * tileH + r * cycle) + scroll;   // tiles move down as time goes on
                float len = length * tileH;
                float bottom = top - len;
                if (bottom > h || top < 0) continue;
                var at = new Vector2(ox + laneIndex * lane + lane / 2f, bottom);
                var size = new Vector2(lane - 14f * s, len - 10f * s);
                DrawTile(g, at, size, length > 1.2f, tapped, bottom / h, s);
            }
        }
    }

    private void DrawTile(IGraphics g, Vector2 bottomCentre, Vector2 size, bool isLong, bool tapped, float heightShare, float s)
    {
        var face = Style.TileFace.WithAlpha(0.88f);
        if (tapped)
        {
            // A tapped tile fades to a fifth as it passes the lower half, with a cyan bloom.
            float k = Mathf.Clamp01(1f - heightShare * 1.6f);
            face = Color.Lerp(face, Style.TileFace.WithAlpha(Style.TileTappedAlpha), k);
            if (k > 0f)
            {
                var glowSize = new Vector2(size.X * 1.9f, size.Y * 1.2f);
                Quad(g, m_glow!, bottomCentre + new Vector2(0, size.Y / 2f), glowSize, new Vector2(0.5f, 0.5f), Style.Cyan.WithAlpha(0.35f * k));
            }
        }
        Sliced(g, m_tile!, bottomCentre, size, new Vector2(0.5f, 0f), face, s);
        // the lighter top edge
        var edge = new Vector2(size.X - 24f * s, MathF.Max(2f, 6f * s));
        Quad(g, SpriteFactory.White, bottomCentre + new Vector2(0, size.Y - 16f * s), edge, new Vector2(0.5f, 0.5f), Color.white.WithAlpha(Style.TileTopEdgeLighten));
        if (isLong)
        {
            // a long tile: the rising cyan-to-magenta fill line and dots along its centre
            var line = new Vector2(MathF.Max(2f, 8f * s), size.Y * 0.72f);
            Quad(g, m_tileEdge!, bottomCentre + new Vector2(0, size.Y * 0.14f), line, new Vector2(0.5f, 0f), Color.white.WithAlpha(0.55f));
            for (int i = 0; i < 4; i++)
            {
                float y = size.Y * (0.2f + 0.18f * i);
                float d = 16f * s;
                Quad(g, SpriteFactory.Circle(32), bottomCentre + new Vector2(0, y), new Vector2(d, d), new Vector2(0.5f, 0.5f), Color.white.WithAlpha(0.75f));
            }
        }
    }

    private void DrawTitle(IGraphics g, float s, Func<float, float, Vector2> P)
    {
        float size = TitleSize * s;
        float spacing = TitleSpacing * s;
        var extent = g.MeasureText(Style.TitleFont, TITLE, size, spacing);
        var centre = P(RefW / 2f, TitleY);
        var topLeft = new Vector2(centre.X - extent.X / 2f, centre.Y + extent.Y / 2f);

        // A soft light behind the word, then a halo of the word itself in the two accents, then the word.
        float pulse = 0.85f + 0.15f * MathF.Sin(m_time * 2.1f);
        Quad(g, m_glow!, centre, new Vector2(extent.X * 1.7f, extent.Y * 2.6f), new Vector2(0.5f, 0.5f), Style.Cyan.WithAlpha(0.30f * pulse));
        Quad(g, m_glow!, centre + new Vector2(extent.X * 0.18f, -extent.Y * 0.1f), new Vector2(extent.X * 1.1f, extent.Y * 2.0f), new Vector2(0.5f, 0.5f), Style.Magenta.WithAlpha(0.22f * pulse));
        const int rays = 12;
        for (int ring = 2; ring >= 1; ring--)
        {
            float r = ring * 7f * s;
            for (int i = 0; i < rays; i++)
            {
                float a = i * MathF.Tau / rays;
                var c = (i % 2 == 0 ? Style.Cyan : Style.Magenta).WithAlpha(0.10f * pulse / ring);
                g.DrawText(Style.TitleFont, TITLE, topLeft + new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r), size, spacing, c);
            }
        }
        g.DrawText(Style.TitleFont, TITLE, topLeft + new Vector2(0, -5f * s), size, spacing, new Color(0.05f, 0.03f, 0.15f, 0.55f));
        g.DrawText(Style.TitleFont, TITLE, topLeft, size, spacing, Style.TextPrimary);

        // The accent bar under the word.
        var barAt = new Vector2(centre.X, centre.Y - extent.Y * 0.62f);
        var barSize = new Vector2(extent.X * 0.46f, 12f * s);
        Quad(g, m_glow!, barAt, new Vector2(barSize.X * 1.3f, 90f * s), new Vector2(0.5f, 0.5f), Style.Cyan.WithAlpha(0.25f));
        Quad(g, m_tileEdge!, barAt, barSize, new Vector2(0.5f, 0.5f), Color.white);
    }

    private void DrawSpinner(IGraphics g, float s, Func<float, float, Vector2> P)
    {
        var at = P(RefW / 2f, SpinnerY);
        var size = new Vector2(SpinnerSize * s, SpinnerSize * s);
        float angle = Initializer != null && Initializer.m_loadingPiece != null && !Initializer.m_loadingPiece.IsDestroyed
            ? Initializer.m_loadingPiece.rotationZ
            : -100f * m_time;
        Quad(g, m_spinnerTrack!, at, size, new Vector2(0.5f, 0.5f), Color.white.WithAlpha(0.10f));
        Quad(g, m_spinner!, at, size, new Vector2(0.5f, 0.5f), Style.Cyan, angle);
    }

    private static void Quad(IGraphics g, Sprite sprite, Vector2 at, Vector2 size, Vector2 pivot, Color tint, float rotation = 0f)
    {
        if (size.X <= 0 || size.Y <= 0 || tint.a <= 0f) return;
        g.DrawQuad(sprite.texture, sprite.rect, at, size, pivot, rotation, tint);
    }

    private static void Sliced(IGraphics g, Sprite sprite, Vector2 at, Vector2 size, Vector2 pivot, Color tint, float s)
        => SpriteDraw.Sliced(g, sprite, at, size, pivot, tint, s);
}

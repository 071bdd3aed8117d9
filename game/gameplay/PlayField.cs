namespace Kestrova.Lumaret;

/// <summary>
/// The play field behind the tiles: the theme's background gradient over the camera's whole view, the
/// four lanes with thin separators, and a lane that flashes red after a wrong tap.
/// </summary>
public sealed class PlayFieldBackground : Renderer
{
    public const float FLASH_SECONDS = 0.9f;
    public Color top = TileTheme.Default.BackgroundTop;
    public Color bottom = TileTheme.Default.BackgroundBottom;
    public Color separator = Style.LaneSeparator;
    public Color flash = Style.Red;
    /// <summary>Separator thickness in window pixels (at least one).</summary>
    public float separatorPixels = 2f;
    private int m_flashLane = -1;
    private double m_flashStart;
    private Sprite? m_gradient;
    private Color m_gradientTop, m_gradientBottom;

    /// <summary>Flashes a lane (0 to 3) red for a moment.</summary>
    public void FlashLane(int lane)
    {
        m_flashLane = lane;
        m_flashStart = Time.timeAsDouble;
    }

    public void StopFlash() => m_flashLane = -1;

    public override void Draw(in RenderContext ctx)
    {
        var cam = ctx.Camera;
        var g = ctx.Graphics;
        float ppu = cam.pixelsPerUnit;
        if (m_gradient == null || !m_gradientTop.Equals(top) || !m_gradientBottom.Equals(bottom))
        {
            m_gradient = SpriteFactory.VerticalGradient(top, bottom);
            m_gradientTop = top;
            m_gradientBottom = bottom;
        }
        g.DrawQuad(m_gradient.texture, m_gradient.rect, Vector2.Zero, new Vector2(g.Width, g.Height), Vector2.Zero, 0f, Color.white);

        var white = SpriteFactory.White;
        float fieldHalf = PlayFieldCamera.FIELD_WIDTH * 0.5f;
        var centre = ctx.WorldToScreen(transform.position);
        float thickness = MathF.Max(1f, separatorPixels);
        for (int i = 0; i <= LumaretGamePlay.TILE_COLUMN; i++)
        {
            float x = -fieldHalf + i * LumaretGamePlay.OFFSET_POSITION;
            // the outer edges only show when the window is wider than the field
            if ((i == 0 || i == LumaretGamePlay.TILE_COLUMN) && cam.halfWidth <= fieldHalf + 0.01f) continue;
            float sx = centre.X + x * ppu;
            g.DrawQuad(white.texture, white.rect, new Vector2(sx, 0f), new Vector2(thickness, g.Height), new Vector2(0.5f, 0f), 0f, separator);
        }

        if (m_flashLane >= 0)
        {
            float t = (float)((Time.timeAsDouble - m_flashStart) / FLASH_SECONDS);
            if (t >= 1f) m_flashLane = -1;
            else
            {
                float a = 0.45f * (1f - t) * (0.75f + 0.25f * MathF.Cos(t * 20f));
                float left = centre.X + (-fieldHalf + m_flashLane * LumaretGamePlay.OFFSET_POSITION) * ppu;
                var lane = TileSprites.Gradient(flash.WithAlpha(0.9f), flash.WithAlpha(0.15f));
                SpriteDraw.Sliced(g, lane, new Vector2(left + LumaretGamePlay.OFFSET_POSITION * ppu * 0.5f, 0f),
                    new Vector2(LumaretGamePlay.OFFSET_POSITION * ppu, g.Height), new Vector2(0.5f, 0f), Color.white.WithAlpha(a), ppu / lane.pixelsPerUnit);
            }
        }
    }
}

/// <summary>
/// Marks where a wrong tap landed: a red tile in the tapped lane, at the height of the tile that was due,
/// which blinks before the game ends. It lives under the tile container and is reused.
/// </summary>
public sealed class WrongTapMarker : Behaviour
{
    public TileFaceRenderer? face;
    public PlayFieldBackground? background;
    public Color color = Style.Red;

    /// <summary>Shows the marker at a local position of the container, as tall as the tile that was due.</summary>
    public void Show(float x, float y, float z, float height)
    {
        transform.localPosition = new Vector3(x, y, z - 0.5f);
        if (face != null)
        {
            face.size = new Vector2(LumaretGamePlay.DEFAULT_SIZE_TILE_X, height);
            face.face = color;
            face.topEdge = Style.Lighten(color, 0.25f);
            face.alpha.Set(0.9f);
        }
        gameObject.SetActive(true);
        int lane = (int)MathF.Round(x / LumaretGamePlay.OFFSET_POSITION + 1.5f);
        if (lane is >= 0 and < LumaretGamePlay.TILE_COLUMN) background?.FlashLane(lane);
    }

    public void SetVisible(bool visible)
    {
        if (face != null) face.gameObject.SetActive(visible);
    }

    public void Hide() => gameObject.SetActive(false);
}

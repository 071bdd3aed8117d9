namespace Kestrova.Lumaret;

/// <summary>
/// One play-field background picture: drawn over the camera's whole view, behind the lanes and the tiles,
/// with an opacity that can fade. The sprite is the theme's; the picture keeps its aspect and covers the view.
/// </summary>
public sealed class ThemeBackgroundRenderer : Renderer
{
    public Sprite? sprite;
    public float alpha = 1f;

    public override void Draw(in RenderContext ctx)
    {
        if (sprite == null || alpha <= 0f) return;
        var g = ctx.Graphics;
        float w = g.Width, h = g.Height;
        // cover: scale the picture so it fills the window, cropping the longer side around the centre
        float sa = sprite.rect.width / MathF.Max(1f, sprite.rect.height);
        float wa = w / MathF.Max(1f, h);
        var size = sa > wa ? new Vector2(h * sa, h) : new Vector2(w, w / sa);
        g.DrawQuad(sprite.texture, sprite.rect, new Vector2(w * 0.5f, h * 0.5f), size, new Vector2(0.5f, 0.5f), 0f, Color.white.WithAlpha(alpha));
    }
}

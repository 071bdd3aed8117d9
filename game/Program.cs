using System.Numerics;
using Kestrova.Platform;
using Kestrova.Platform.RaylibBackend;

namespace Kestrova.Lumaret;

public static class Program
{
    public static int Main(string[] args)
    {
        using var host = new RaylibHost("Lumaret");
        SceneManager.RegisterScene(0, "Title", _ => new GameObject("Title").AddComponent<TitlePlaceholder>());
        SceneManager.LoadScene(0);
        host.Run();
        return 0;
    }
}

/// <summary>Stands in for the start-up scene: the night gradient and the game's name.</summary>
internal sealed class TitlePlaceholder : Behaviour, IScreenLayer
{
    private readonly Sprite m_background = SpriteFactory.VerticalGradient(Color.Hex("#1B1440"), Color.Hex("#0E3C78"));

    public int ScreenSortOrder => 0;

    protected override void OnEnable() => Rendering.AddScreenLayer(this);
    protected override void OnDisable() => Rendering.RemoveScreenLayer(this);

    public void DrawScreen(IGraphics g)
    {
        g.DrawQuad(m_background.texture, m_background.rect, Vector2.Zero, new Vector2(g.Width, g.Height), Vector2.Zero, 0f, Color.white);
        // The look's largest type size (120 on the 1080-wide reference canvas), scaled to the window.
        float size = 120f * g.Width / 1080f;
        const string title = "Lumaret";
        var extent = g.MeasureText(Font.Bold, title, size, 0f);
        g.DrawText(Font.Bold, title, new Vector2((g.Width - extent.X) / 2f, (g.Height + extent.Y) / 2f), size, 0f, Color.white);
    }
}

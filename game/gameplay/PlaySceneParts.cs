namespace Kestrova.Lumaret;

/// <summary>
/// A minimal in-game HUD until the real one arrives: the score centred at the top, the hearts on the left
/// and a thin bar of the pass's progress under them, all in the top 220 of the reference canvas.
/// </summary>
public sealed class PlayFieldHud : Behaviour, IGameHud, IScreenLayer
{
    public LumaretGamePlay? gamePlay;
    public int ScreenSortOrder => 10;
    public bool statusBarShown = true;
    public bool countdownShown;

    private static readonly string[] s_digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private readonly Stack<int> m_digits = new(12);
    private Sprite? m_heart;

    /// <summary>The score centred, one digit a cell of the widest digit's width, so a counting score does not jitter.</summary>
    private void DrawScore(IGraphics g, int score, float size, float top)
    {
        var font = Style.TitleFont;
        int n = DigitSprites.Split(score, m_digits);
        float cell = 0f;
        for (int d = 0; d < 10; d++) cell = MathF.Max(cell, g.MeasureText(font, s_digits[d], size, 0f).X);
        float x = (g.Width - cell * n) * 0.5f;
        while (m_digits.Count > 0)
        {
            var digit = s_digits[m_digits.Pop()];
            float w = g.MeasureText(font, digit, size, 0f).X;
            g.DrawText(font, digit, new Vector2(x + (cell - w) * 0.5f, top), size, 0f, Style.TextPrimary);
            x += cell;
        }
    }

    public void HideStatusBar() => statusBarShown = false;
    public void ShowCountdown(bool show) => countdownShown = show;
    public void RefreshOpponentScores() { }

    protected override void OnEnable() => Rendering.AddScreenLayer(this);
    protected override void OnDisable() => Rendering.RemoveScreenLayer(this);

    public void DrawScreen(IGraphics g)
    {
        float k = g.Width / 1080f;
        float top = g.Height - 40f * k;
        DrawScore(g, CounterGame.GetValue(KeyCounter.Score), Style.FontScore * k, top);

        if (gamePlay != null)
        {
            m_heart ??= Icons.Heart();
            float hs = 64f * k;
            for (int i = 0; i < gamePlay.CurrentHeart && i < 8; i++)
                g.DrawQuad(m_heart.texture, m_heart.rect, new Vector2(48f * k + hs * 0.5f + i * hs * 1.1f, top - 70f * k), new Vector2(hs, hs), new Vector2(0.5f, 0.5f), 0f, Style.Red);

            int count = gamePlay.CountListTileData;
            float progress = count > 0 ? LumaretGamePlay.NumTileConsumed % count / (float)count : 0f;
            var white = SpriteFactory.White;
            float barY = g.Height - 200f * k, barW = g.Width - 96f * k, barH = 6f * k;
            g.DrawQuad(white.texture, white.rect, new Vector2(48f * k, barY), new Vector2(barW, barH), Vector2.Zero, 0f, new Color(1f, 1f, 1f, 0.18f));
            g.DrawQuad(white.texture, white.rect, new Vector2(48f * k, barY), new Vector2(barW * progress, barH), Vector2.Zero, 0f, Style.Cyan);
        }
    }
}

/// <summary>
/// Stands in for the play-scene manager: when the scene starts it sets the seconds per tile to 0.5 and
/// loads the current song's level, whose completion prepares the game. What follows a game over
/// (continue popup, result screen) is the play-scene manager's.
/// </summary>
public sealed class PlaySceneStarter : Behaviour
{
    public LevelLoader? levelLoader;
    /// <summary>Load the current song's level when the scene starts.</summary>
    public bool loadOnStart = true;

    protected override void Start()
    {
        if (!loadOnStart || levelLoader == null) return;
        if (!(GameServices.Hub.IsSongUploadMode() && GameServices.Hub.IsPlayMusic()))
            LumaretGamePlay.SECOND_PER_TILE = LevelLoader.DEFAULT_SECOND_PER_TILE;
        levelLoader.LoadLevel(new LevelDataModel(NowPlaying.CurrentSong ?? new SongDataModel()));
    }
}

/// <summary>A glow that breathes: its alpha and size swing gently while it is shown (a long tile's hold).</summary>
public sealed class PulseGlow : Behaviour
{
    public SpriteRenderer? target;
    public Vector2 baseSize = new(2.6f, 1.6f);
    public Color color = Style.Cyan;
    public float speed = 9f;

    protected override void Update()
    {
        if (target == null) return;
        float s = 0.5f + 0.5f * MathF.Sin((float)Time.timeAsDouble * speed);
        target.size = baseSize * (0.9f + 0.2f * s);
        target.color = color.WithAlpha(color.a * (0.45f + 0.35f * s));
    }
}

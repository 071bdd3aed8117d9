namespace Kestrova.Bench;

/// <summary>
/// Plays the tiles from outside the game, as a player looking at the screen would: it reads one row of the
/// virtual screen below the middle every few milliseconds, and when a dark tile arrives in a lane it
/// presses there (through <see cref="XScreen"/>), holding while the tile stays dark under the finger and
/// letting go when it has passed. One finger: where two tiles come at once it takes the first.
/// </summary>
internal sealed class TileBot : IDisposable
{
    private const int Width = 540;
    public const int SampleY = 700;
    // Beside the lane's middle, clear of the line drawn down the middle of a long tile.
    private static readonly int[] s_laneX = { 67 + 30, 202 + 30, 337 + 30, 472 + 30 };

    private readonly string m_display;
    private readonly Thread m_thread;
    private volatile bool m_stop;

    public int Presses { get; private set; }

    public TileBot(string display)
    {
        m_display = display;
        m_thread = new Thread(Run) { IsBackground = true, Name = "tile bot" };
        m_thread.Start();
    }

    /// <summary>
    /// A tile's colour (18, 18, 28): nearly black, where the field behind is blue; a popup's panel is bluer
    /// and a tile dimmed behind a popup's shade darker, so neither is taken for a tile.
    /// </summary>
    private static bool IsDark(uint rgb)
    {
        int r = (int)(rgb >> 16) & 0xFF, g = (int)(rgb >> 8) & 0xFF, b = (int)rgb & 0xFF;
        return r is >= 11 and <= 26 && g is >= 11 and <= 26 && b is >= 20 and <= 40;
    }

    private void Run()
    {
        using var x = new XScreen(m_display);
        var row = new uint[Width];
        var was = new bool[4];
        var dark = new bool[4];
        int held = -1;
        while (!m_stop)
        {
            if (!x.ReadRow(SampleY, 0, row)) { Thread.Sleep(5); continue; }
            int arrived = -1;
            for (int l = 0; l < 4; l++)
            {
                dark[l] = IsDark(row[s_laneX[l]]) && IsDark(row[s_laneX[l] + 10]);
                if (dark[l] && !was[l] && arrived < 0) arrived = l;
            }
            if (arrived >= 0)
            {
                if (held >= 0) x.Button(false);
                x.Move(s_laneX[arrived], SampleY);
                x.Button(true);
                held = arrived;
                Presses++;
            }
            else if (held >= 0 && !dark[held])
            {
                x.Button(false);
                held = -1;
            }
            (was, dark) = (dark, was);
            Thread.Sleep(3);
        }
        if (held >= 0) x.Button(false);
    }

    public void Dispose()
    {
        m_stop = true;
        m_thread.Join(2000);
    }
}

namespace Kestrova.Lumaret;

/// <summary>
/// Watches the field of an audio song, frame by frame, for the moments each tile crosses the line where the
/// player started its pass: the crossing is when the tile stands where the song, as heard, should be at the
/// tile's start time. The line of a pass is where its first tile stood when it was pressed (the song starts
/// there). The caller tells when each frame's picture was shown; a crossing between two pictures is put
/// between their times by the distance.
/// A big tile that halts the scroll before it reaches the line is taken at the moment it would have crossed
/// (the halt is song time, wherever it starts). A measuring tool for benchmarks and tests, like the bot.
/// </summary>
public sealed class TileCrossingWatch
{
    /// <summary>One tile at the line: its pass (0 first), start time, kind, and the time of the crossing.</summary>
    public readonly record struct Crossing(int Pass, float StartTime, bool Big, bool FirstOfPass, double Time, float Pitch);

    private sealed class Seen
    {
        public TileData? Data;
        public float Y, PrevY; // PrevY: where it stood in the last picture, shown at PrevTime
        public double PrevTime;
        public bool Pressed, Crossed;
    }

    private readonly LumaretGamePlay m_game;
    private readonly Dictionary<NoteSimple, Seen> m_seen = new();
    private readonly List<Crossing> m_crossings = new();
    private float m_line = float.NaN;
    private int m_pass = -1;

    public TileCrossingWatch(LumaretGamePlay game) => m_game = game ?? throw new ArgumentNullException(nameof(game));

    public IReadOnlyList<Crossing> Crossings => m_crossings;

    /// <summary>The pitch of the audio, recorded with each crossing.</summary>
    public Func<float> Pitch { get; set; } = static () => 1f;

    /// <summary>The field's speed in world units a second without a big tile's halt (the speed controller's).</summary>
    public Func<float>? Speed { get; set; }

    /// <summary>After a frame: <paramref name="shownAt"/> is when its picture was (or will be) shown.</summary>
    public void Observe(double shownAt)
    {
        var live = m_game.m_listNoteActive;
        for (int i = 0; i < live.Count; i++)
        {
            var tile = live[i];
            float y = tile.GetBottomPosition();
            if (!m_seen.TryGetValue(tile, out var s) || !ReferenceEquals(s.Data, tile.tileData))
            {
                s = new Seen { Data = tile.tileData, Y = y, PrevY = float.NaN, PrevTime = double.NaN };
                m_seen[tile] = s;
                s.PrevY = y;
                s.PrevTime = shownAt;
                continue;
            }
            bool pressed = tile is NoteBig big ? big.isClicked : !tile.IsClickable();
            if (pressed && !s.Pressed)
            {
                s.Pressed = true;
                if (tile.isFirstNote)
                {
                    // The song starts at this tile, where it was seen when it was pressed.
                    m_pass++;
                    m_line = s.PrevY;
                    s.Crossed = true;
                    Add(tile, true, s.PrevTime);
                }
                else if (tile is NoteBig && !s.Crossed && !float.IsNaN(m_line) && s.PrevY > m_line && y >= s.PrevY - 1e-4f)
                {
                    // Halted before the line: when it would have reached the line at the speed it came in at.
                    double v = Speed?.Invoke() is float sp && sp > 0f ? sp : double.NaN;
                    if (double.IsFinite(v))
                    {
                        s.Crossed = true;
                        Add(tile, false, s.PrevTime + (s.PrevY - m_line) / v);
                    }
                }
            }
            // a pass's first tile is where its own pass starts, not a crossing of the last pass's line
            if (!s.Crossed && !tile.isFirstNote && !float.IsNaN(m_line) && s.PrevY > m_line && y <= m_line)
            {
                double f = (s.PrevY - m_line) / (s.PrevY - y);
                s.Crossed = true;
                Add(tile, false, s.PrevTime + f * (shownAt - s.PrevTime));
            }
            s.PrevY = y;
            s.PrevTime = shownAt;
        }
    }

    private void Add(NoteSimple tile, bool first, double time)
        => m_crossings.Add(new Crossing(Math.Max(0, m_pass), tile.tileData.startTime, tile is NoteBig, first, time, Pitch()));
}

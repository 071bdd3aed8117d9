/*
 * Turns song settings into a sorted note list and a tile chart. Compose first plans a density and
 * a fill flag for each four-bar phrase and a chord root for each bar, and the composing methods
 * then append to one shared note list from that plan. ComposeLead also writes the chart, so tiles
 * and melody come from the same numbers. Random choices are made only in the fills, chords and
 * lead, each with its own fork of a generator seeded from the song; bass, harmony and drums follow
 * from the plan and the style.
 */
namespace Kestrova.Tools.SongMaker;

/// <summary>
/// Composes a song from its settings: chord progressions, a lead melody on the tile grid,
/// bass, pads, arpeggios and drums. The chart is made from the same lead notes, so each
/// tile starts exactly where its note sounds.
/// </summary>
public static class Composer
{
    /// <summary>Lowest and highest scale degree of the lead melody.</summary>
    private const int LeadLow = 4;
    /// <summary>
    /// The range 4 to 13 spans ten degrees, more than the seven of an octave, so folding by octaves
    /// can bring any degree into it. A narrower range than seven would let the folding in Sequence
    /// miss it.
    /// </summary>
    private const int LeadHigh = 13;

    // Relative weights of note lengths 1..4 tiles, by tile size (eighth, quarter) and density.
    private static readonly double[][][] s_lengthWeights =
    [
        [[0.25, 0.45, 0.10, 0.20], [0.55, 0.35, 0.05, 0.05], [0.75, 0.22, 0.03, 0.0]],
        [[0.35, 0.45, 0.05, 0.15], [0.60, 0.35, 0.0, 0.05], [0.80, 0.20, 0.0, 0.0]],
    ];

    /// <summary>
    /// Indexed by the numeric value of Density, as are the rows of the length weights, so the order
    /// here must match that enum.
    /// </summary>
    private static readonly double[] s_restChance = [0.10, 0.07, 0.03];

    public static Score Compose(SongSettings settings)
    {
        var problems = Songbook.ValidateSong(settings, fullLength: false);
        if (problems.Count > 0) throw new ArgumentException(string.Join("; ", problems), nameof(settings));

        // The ID is added to the scaled seed so that two songs with the same Seed still start from
        // different generator states.
        var rng = new DetRandom(settings.Seed * 0x2545F4914F6CDD1DUL + (ulong)settings.ID);
        var ton = new Tonality(settings.Key, settings.Minor);
        var style = StyleDef.For(settings.Style);
        int tileSteps = Score.TileStepsForTempo(settings.Bpm);
        // Bars has to be a whole number of phrases, because later steps read density[bar / 4]: 10
        // bars would give two phrases, and bar 8 would ask for a third.
        int phrases = settings.Bars / 4;

        var density = PlanDensity(phrases);
        var fills = PlanFills(rng.Fork(1), density);
        var chords = PlanChords(rng.Fork(2), settings, density);

        var notes = new List<NoteEvent>();
        var chart = new List<ChartEvent>();
        ComposeLead(rng.Fork(3), ton, tileSteps, density, fills, chords, notes, chart);
        ComposeBass(ton, style, settings, density, chords, notes);
        ComposeHarmony(ton, style, settings, density, chords, notes);
        ComposeDrums(style, settings, density, fills, notes);

        // The preview starts where the dense part begins: 16 bars make four phrases, the first
        // dense one is number 2, so bar 8. Only a one-phrase song has no dense phrase; with its 4
        // bars it starts at bar 3.
        int firstDense = Array.IndexOf(density, Density.Dense);
        int previewBar = firstDense >= 0 ? firstDense * 4 : Math.Min(4, settings.Bars - 1);

        // The notes were appended voice by voice, so they need sorting by time. The chart needs
        // none, since ComposeLead adds its events from first to last.
        return new Score
        {
            Settings = settings,
            TileSteps = tileSteps,
            Notes = notes.OrderBy(n => n.Step).ThenBy(n => n.Voice).ThenBy(n => n.Midi).ToList(),
            Chart = chart,
            PhraseDensity = density,
            PreviewStartBar = previewBar,
        };
    }

    /// <summary>Sparse opening phrase, medium phrases up to the middle, dense phrases after.</summary>
    public static Density[] PlanDensity(int phrases)
    {
        var d = new Density[phrases];
        if (phrases == 1)
        {
            d[0] = Density.Medium;
            return d;
        }
        // Rounds up, so an odd phrase count gives the middle phrase to the quieter half: 5 phrases
        // become sparse, medium, medium, dense, dense. Two phrases become sparse, dense.
        int firstDense = (phrases + 1) / 2;
        for (int p = 0; p < phrases; p++)
            d[p] = p == 0 ? Density.Sparse : p < firstDense ? Density.Medium : Density.Dense;
        return d;
    }

    /// <summary>Phrases that end with a fill (a big tile); never the opening or the last phrase.</summary>
    private static bool[] PlanFills(DetRandom rng, Density[] density)
    {
        int n = density.Length;
        var fills = new bool[n];
        for (int p = 1; p < n - 1; p++)
            fills[p] = rng.Chance(density[p] == Density.Dense ? 0.65 : 0.35);
        // Guarantees at least one big tile in songs of three phrases or more by forcing a fill in
        // the last phrase but one. Shorter songs have no phrase that qualifies.
        if (n >= 3 && !fills.Any(f => f)) fills[n - 2] = true;
        return fills;
    }

    /// <summary>
    /// Gives each bar the scale degree of its chord root. Sparse and medium phrases share one
    /// four-bar progression and dense phrases another, so the harmony changes when the song fills
    /// out.
    /// </summary>
    private static int[] PlanChords(DetRandom rng, SongSettings settings, Density[] density)
    {
        var progs = Tonality.Progressions(settings.Minor);
        int a = rng.Next(progs.Count);
        int b = rng.Next(progs.Count - 1);
        // Stepping over a makes the second progression differ from the first without drawing
        // again: with four progressions and a = 1, draws 0, 1, 2 become 0, 2, 3. There must be at
        // least two progressions.
        if (b >= a) b++;
        var chords = new int[settings.Bars];
        for (int bar = 0; bar < settings.Bars; bar++)
        {
            var prog = density[bar / 4] == Density.Dense ? progs[b] : progs[a];
            chords[bar] = prog[bar % 4];
        }
        return chords;
    }

    /// <summary>
    /// Both values count tiles, not steps, and Pos is relative to the bar. Rests have no slot; they
    /// are the gaps between slots.
    /// </summary>
    private readonly record struct Slot(int Pos, int Len);

    /// <summary>Lays out notes (and one-tile rests) from tile `from` to tile `to` of a bar.</summary>
    private static List<Slot> Rhythm(DetRandom rng, int tileSteps, Density d, int from, int to)
    {
        var slots = new List<Slot>();
        int pos = from;
        bool lastRest = false;
        var weights = s_lengthWeights[tileSteps == 2 ? 0 : 1][(int)d];
        while (pos < to)
        {
            int rem = to - pos;
            // A rest may not open the bar, follow another rest or take the last tile. So a layout
            // from tile 0 begins with a note and is not empty, which Sequence needs when it reads
            // motif[0].
            if (pos != 0 && !lastRest && rem > 1 && rng.Chance(s_restChance[(int)d]))
            {
                pos++;
                lastRest = true;
                continue;
            }
            lastRest = false;
            bool onBeat = pos * tileSteps % Score.StepsPerBeat == 0;
            var w = new double[4];
            for (int i = 0; i < 4; i++)
            {
                int len = i + 1;
                bool fits = len <= rem;
                // Off-beat eighths stay short so the next note lands on a beat again;
                // long quarter-tile notes start on the first beat or the third.
                bool allowed = tileSteps == 2
                    ? onBeat || len == 1
                    : len <= 2 || pos == 0 || (len == 3 && pos == 1);
                // A zero weight takes that length out of the draw. With two tiles left, lengths 3
                // and 4 drop out and the note cannot run past the end.
                w[i] = fits && allowed ? weights[i] : 0;
            }
            if (w.All(x => x == 0)) w[0] = 1;
            int length = 1 + rng.PickWeighted(w);
            slots.Add(new Slot(pos, length));
            pos += length;
        }
        return slots;
    }

    /// <summary>
    /// Walks phrase by phrase, first choosing the degrees of a bar and then writing its notes and
    /// tiles. The degree, direction, repeat count and duet flag carry over from bar to bar, so the
    /// line continues across phrases. Bars use rhythms A, B, A and an ending.
    /// </summary>
    private static void ComposeLead(DetRandom rng, Tonality ton, int tileSteps, Density[] density, bool[] fills,
        int[] chords, List<NoteEvent> notes, List<ChartEvent> chart)
    {
        int tilesPerBar = Score.StepsPerBar / tileSteps;
        int halfBar = tilesPerBar / 2;
        int phrases = density.Length;
        int deg = Tonality.NearestChordTone(8, chords[0]);
        int dir = 1;
        int repeats = 0;
        bool lastDuet = false;

        for (int p = 0; p < phrases; p++)
        {
            var d = density[p];
            var rhythmA = Rhythm(rng, tileSteps, d, 0, tilesPerBar);
            var rhythmB = Rhythm(rng, tileSteps, d, 0, tilesPerBar);
            // The fourth bar either ends with a fill played on a big tile or settles on a long note.
            var rhythmEnd = Rhythm(rng, tileSteps, d, 0, halfBar);
            // Without a fill, one note holds the second half of the bar as the cadence. With a
            // fill that half stays empty for the run added further down.
            if (!fills[p]) rhythmEnd.Add(new Slot(halfBar, halfBar));

            List<int>? motif = null;
            for (int b = 0; b < 4; b++)
            {
                int bar = p * 4 + b;
                int chord = chords[bar];
                var rhythm = b switch { 0 or 2 => rhythmA, 1 => rhythmB, _ => rhythmEnd };
                List<int> degrees;
                if (b == 2 && motif is not null)
                {
                    // The third bar replays the first bar's motif over its own chord. Both use
                    // rhythmA, so there is one degree for each slot, as the writing loop expects.
                    degrees = Sequence(motif, chord, deg);
                }
                else
                {
                    degrees = new List<int>();
                    for (int i = 0; i < rhythm.Count; i++)
                    {
                        var s = rhythm[i];
                        bool strong = s.Pos * tileSteps % (2 * Score.StepsPerBeat) == 0;
                        bool cadence = b == 3 && !fills[p] && i == rhythm.Count - 1;
                        if (cadence)
                        {
                            deg = CadenceTone(deg, chord);
                        }
                        else
                        {
                            // The index drawn is the number of degrees to move, 0 to 3. Standing
                            // still gets weight zero right after a step of 0, which limits
                            // repeated notes.
                            int step = rng.PickWeighted([repeats >= 1 ? 0 : 0.12, 0.6, 0.22, 0.06]);
                            if (rng.Chance(0.25)) dir = -dir;
                            deg += dir * step;
                            // Reflects at the edge and turns the line round: from 12, a step of 3
                            // up gives 15, which becomes 11 going down.
                            if (deg > LeadHigh) { deg = 2 * LeadHigh - deg; dir = -1; }
                            if (deg < LeadLow) { deg = 2 * LeadLow - deg; dir = 1; }
                            // Long notes and those on the first or third beat are pulled to a
                            // chord tone; short notes between them may pass through other degrees.
                            if (strong || s.Len >= 2) deg = Tonality.NearestChordTone(deg, chord, dir);
                            repeats = step == 0 ? repeats + 1 : 0;
                        }
                        degrees.Add(deg);
                    }
                    if (b == 0) motif = degrees;
                }

                for (int i = 0; i < rhythm.Count; i++)
                {
                    var s = rhythm[i];
                    // Snapping to a chord tone comes after the reflection and may leave the range,
                    // so two degrees of slack are allowed on each side: 2 to 15.
                    int noteDeg = Math.Clamp(degrees[i], LeadLow - 2, LeadHigh + 2);
                    int startStep = bar * Score.StepsPerBar + s.Pos * tileSteps;
                    int lengthSteps = s.Len * tileSteps;
                    bool strongBeat = s.Pos == 0 || s.Pos == halfBar;
                    // Duets need a one-tile note on the first or third beat, outside the opening
                    // phrase, and not right after another duet. The random draw stands last and is
                    // skipped when an earlier test fails, so reordering the tests changes the
                    // later melody for the same seed.
                    bool duet = s.Len == 1 && p > 0 && !lastDuet && strongBeat && rng.Chance(
                        d == Density.Dense ? (s.Pos == 0 ? 0.55 : 0.2) : d == Density.Medium && s.Pos == 0 ? 0.2 : 0);
                    double vel = s.Pos == 0 ? 1.0 : strongBeat ? 0.92 : 0.82;
                    notes.Add(new NoteEvent(Voice.Lead, startStep, lengthSteps, ton.Pitch(noteDeg), vel));
                    if (duet)
                    {
                        int h = Tonality.NearestChordTone(noteDeg - 2, chord, -1);
                        // The second voice must lie below the lead; if the nearest chord tone does
                        // not, it drops to two degrees under it.
                        if (h >= noteDeg) h = noteDeg - 2;
                        notes.Add(new NoteEvent(Voice.Harmony, startStep, lengthSteps, ton.Pitch(h), vel * 0.8));
                    }
                    chart.Add(new ChartEvent(startStep, startStep + lengthSteps, duet, false, 0));
                    lastDuet = duet;
                    // Continues the line from the note that was really written. The replayed third
                    // bar sets deg nowhere else, so without this the ending would start from the
                    // second bar's last note.
                    deg = noteDeg;
                }

                if (b == 3 && fills[p])
                {
                    // A run into the next phrase: one note per tap of the big tile.
                    int target = Tonality.NearestChordTone(deg, chords[(bar + 1) % chords.Length]);
                    // The run heads for a chord tone of the next phrase's first bar. If it is
                    // already there, it goes down from a degree above 9 and up otherwise.
                    int runDir = target != deg ? Math.Sign(target - deg) : (deg > 9 ? -1 : 1);
                    int count = rng.Chance(0.3) ? 3 : 4;
                    // Both patterns add up to 8 steps, the half bar left free for the fill, so the
                    // big tile ends with the bar.
                    int[] lengths = count == 4 ? [2, 2, 2, 2] : [2, 2, 4];
                    int step = bar * Score.StepsPerBar + Score.StepsPerBar / 2;
                    int start = step;
                    for (int k = 0; k < count; k++)
                    {
                        deg += runDir;
                        // Bounces off the edge without repeating it: from 13 going up, 14 is
                        // turned into 12.
                        if (deg > LeadHigh || deg < LeadLow) { runDir = -runDir; deg += 2 * runDir; }
                        notes.Add(new NoteEvent(Voice.Lead, step, lengths[k], ton.Pitch(deg), k == 0 ? 1.0 : 0.88));
                        step += lengths[k];
                    }
                    chart.Add(new ChartEvent(start, step, false, true, count));
                    lastDuet = false;
                }
            }
        }
    }

    /// <summary>
    /// Repeats a motif on another chord: shifted so its first note is a chord tone, in the
    /// octave that keeps it closest to the note before, folded into the lead's range.
    /// </summary>
    private static List<int> Sequence(List<int> motif, int chord, int previous)
    {
        int first = motif[0];
        int best = 0;
        int bestCost = int.MaxValue;
        for (int shift = -10; shift <= 10; shift++)
        {
            if (!Tonality.IsChordTone(first + shift, chord)) continue;
            int lo = motif.Min() + shift, hi = motif.Max() + shift;
            // The 20 for leaving the range outweighs a moderate leap: a fitting shift that starts
            // 5 degrees from the previous note beats one that starts on it but overshoots. On
            // equal cost the lower shift stays.
            int cost = Math.Abs(first + shift - previous) + (lo < LeadLow || hi > LeadHigh ? 20 : 0);
            if (cost < bestCost) { bestCost = cost; best = shift; }
        }
        var result = new List<int>(motif.Count);
        foreach (int m in motif)
        {
            int v = m + best;
            while (v > LeadHigh) v -= 7;
            while (v < LeadLow) v += 7;
            result.Add(v);
        }
        return result;
    }

    /// <summary>Phrase endings rest on the chord root when it is near, otherwise on the nearest chord tone.</summary>
    private static int CadenceTone(int deg, int chord)
    {
        int best = int.MaxValue;
        for (int r = chord; r <= LeadHigh + 7; r += 7)
        {
            if (r >= LeadLow && r <= LeadHigh && Math.Abs(r - deg) < Math.Abs(best - deg)) best = r;
        }
        // Takes the root only within three degrees. For chord 0 the only root in range is 7: from
        // 9 it is chosen, from 12 it is 5 away and the nearest chord tone is used.
        return best != int.MaxValue && Math.Abs(best - deg) <= 3 ? best : Tonality.NearestChordTone(deg, chord);
    }

    private static void ComposeBass(Tonality ton, StyleDef style, SongSettings settings, Density[] density, int[] chords, List<NoteEvent> notes)
    {
        // Drops two octaves only if the tonic stays at MIDI 36 or above: tonic 60 lands on 36,
        // while 59 would reach 35 and drops just one.
        int octave = ton.Tonic - 24 >= 36 ? -2 : -1;
        for (int bar = 0; bar < settings.Bars; bar++)
        {
            int root = chords[bar];
            int next = chords[(bar + 1) % settings.Bars];
            int barStep = bar * Score.StepsPerBar;
            var d = density[bar / 4];
            // The first two bars of a sparse phrase hold a single root; the style's own bass
            // enters in the third.
            if (d == Density.Sparse && bar % 4 < 2)
            {
                notes.Add(new NoteEvent(Voice.Bass, barStep, Score.StepsPerBar, ton.Pitch(root, octave), 0.8));
                continue;
            }
            if (style.WalkingBass)
            {
                // The fourth beat lies one degree short of the next root, on the side the bass
                // comes from: root 0 to 3 walks 0, 2, 4, 2. An unchanged root is approached from
                // above.
                int approach = next > root ? next - 1 : next + 1;
                int[] walk = d == Density.Sparse ? [root, root, root + 4, root + 4] : [root, root + 2, root + 4, approach];
                for (int i = 0; i < 4; i++)
                    notes.Add(new NoteEvent(Voice.Bass, barStep + i * 4, 4, ton.Pitch(walk[i], octave), i == 0 ? 0.95 : 0.8));
                continue;
            }
            foreach (var s in style.Bass)
                notes.Add(new NoteEvent(Voice.Bass, barStep + s.Step, s.Length, ton.Pitch(root + s.Degree, octave),
                    s.Step == 0 ? 0.95 : 0.8));
        }
    }

    private static void ComposeHarmony(Tonality ton, StyleDef style, SongSettings settings, Density[] density, int[] chords, List<NoteEvent> notes)
    {
        // The pad window is exactly 12 semitones, so each chord tone has one place in it and
        // chords change without leaping. With tonic 60 it runs from 46 to 57. The arpeggio below
        // does the same between tonic - 7 and tonic + 4.
        int low = ton.Tonic - 14;
        for (int bar = 0; bar < settings.Bars; bar++)
        {
            int root = chords[bar];
            int barStep = bar * Score.StepsPerBar;
            var d = density[bar / 4];
            int[] tones = style.Sevenths ? [0, 2, 4, 6] : [0, 2, 4];
            foreach (int t in tones)
            {
                int pitch = ton.Pitch(root + t, -1);
                while (pitch >= low + 12) pitch -= 12;
                while (pitch < low) pitch += 12;
                notes.Add(new NoteEvent(Voice.Pad, barStep, Score.StepsPerBar, pitch, d == Density.Sparse ? 0.75 : 1.0));
            }
            if (style.Arpeggio && d != Density.Sparse)
            {
                int[] pattern = [0, 4, 2, 4, 7, 4, 2, 4];
                for (int i = 0; i < 8; i++)
                {
                    int pitch = ton.Pitch(root + pattern[i], -1);
                    while (pitch >= ton.Tonic + 5) pitch -= 12;
                    while (pitch < ton.Tonic - 7) pitch += 12;
                    notes.Add(new NoteEvent(Voice.Arp, barStep + i * 2, 2, pitch, i % 2 == 0 ? 0.9 : 0.7));
                }
            }
        }
    }

    private static void ComposeDrums(StyleDef style, SongSettings settings, Density[] density, bool[] fills, List<NoteEvent> notes)
    {
        for (int bar = 0; bar < settings.Bars; bar++)
        {
            int p = bar / 4;
            var d = density[p];
            int barStep = bar * Score.StepsPerBar;
            bool fillBar = bar % 4 == 3 && fills[p];
            // In a fill bar the patterns stop halfway, leaving the second half to the fill hits.
            int limit = fillBar ? Score.StepsPerBar / 2 : Score.StepsPerBar;
            double level = d == Density.Sparse ? 0.6 : 1.0;

            if (d != Density.Sparse || bar % 4 == 3) AddPattern(notes, Voice.Kick, style.Kick, barStep, limit, level);
            if (d != Density.Sparse) AddPattern(notes, Voice.Snare, style.Snare, barStep, limit, level);
            AddPattern(notes, Voice.HatClosed, style.HatClosed, barStep, limit, level);
            AddPattern(notes, Voice.Shaker, style.Shaker, barStep, limit, level);
            if (d == Density.Dense) AddPattern(notes, Voice.HatOpen, style.HatOpen, barStep, limit, level);
            if (d == Density.Dense && bar % 4 == 0 && (style.HatClosed.Length > 0 || style.Shaker.Length > 0))
                notes.Add(new NoteEvent(Voice.HatOpen, barStep, 8, 0, 0.9));

            if (fillBar)
            {
                bool hasDrums = style.Snare.Length > 0 || style.Kick.Length > 0;
                Voice fillVoice = style.Snare.Length > 0 ? Voice.Snare : Voice.Shaker;
                // The hits close up from every second step to every step, while the velocity
                // climbs from 0.55 to 0.95 into the next phrase.
                int[] steps = [8, 10, 12, 13, 14, 15];
                for (int i = 0; i < steps.Length; i++)
                    notes.Add(new NoteEvent(hasDrums ? fillVoice : Voice.Shaker, barStep + steps[i], 1, 0, 0.55 + 0.08 * i));
                if (style.Kick.Length > 0) notes.Add(new NoteEvent(Voice.Kick, barStep + 8, 1, 0, 0.9));
            }
        }
    }

    /// <summary>
    /// Reads one character as one step: X, x and o are hits of falling strength, anything else is
    /// silent. A pattern shorter than the limit is not repeated. At the sparse level of 0.6, an x
    /// gives 0.8 * 0.6 = 0.48.
    /// </summary>
    private static void AddPattern(List<NoteEvent> notes, Voice voice, string pattern, int barStep, int limit, double level)
    {
        for (int i = 0; i < pattern.Length && i < limit; i++)
        {
            double v = pattern[i] switch { 'X' => 1.0, 'x' => 0.8, 'o' => 0.5, _ => 0 };
            if (v > 0) notes.Add(new NoteEvent(voice, barStep + i, 1, 0, v * level));
        }
    }
}

namespace Kestrova.Platform.Audio;

/// <summary>
/// How every event of the sound bank is made. Interface and reward effects are short synthesised
/// figures; piano notes are modelled strings. All clips are mono at <see cref="SampleRate"/>.
/// </summary>
public static class SoundRecipes
{
    public const int SampleRate = 22050;
    public const string SoundFxPrefix = "event:/SoundFX/";
    public const string MiniGamePrefix = "event:/MiniGame/";

    public static readonly string[] SoundFxNames =
    {
        "ButtonClick", "coin", "diamond", "error_piano", "gift", "handclap",
        "heartbeat", "level_up", "life", "new_best", "star", "unlock_song",
    };

    public static readonly string[] MiniGameNames = { "lose", "select_correct", "select_wrong", "win" };

    /// <summary>Events that repeat until stopped.</summary>
    public static bool IsLooping(string path) => path == SoundFxPrefix + "heartbeat";

    /// <summary>Every event path of the bank: effects first, then the mini-game sounds, then the 88 piano notes.</summary>
    public static IReadOnlyList<string> AllPaths { get; } = BuildPaths();

    private static string[] BuildPaths()
    {
        var list = new List<string>();
        foreach (var n in SoundFxNames) list.Add(SoundFxPrefix + n);
        foreach (var n in MiniGameNames) list.Add(MiniGamePrefix + n);
        foreach (var n in PianoNoteNames.All) list.Add(PianoNoteNames.EventPrefix + n);
        return list.ToArray();
    }

    /// <summary>Synthesises the clip of an event path; null for a path the bank does not know.</summary>
    public static PcmClip? Build(string path)
    {
        short[]? pcm = null;
        if (path.StartsWith(PianoNoteNames.EventPrefix, StringComparison.Ordinal))
        {
            int midi = PianoNoteNames.ToMidi(path[PianoNoteNames.EventPrefix.Length..]);
            if (midi >= PianoNoteNames.LowestMidi && midi <= PianoNoteNames.HighestMidi) pcm = PianoNote(midi);
        }
        else if (path.StartsWith(SoundFxPrefix, StringComparison.Ordinal))
        {
            pcm = path[SoundFxPrefix.Length..] switch
            {
                "ButtonClick" => ButtonClick(),
                "coin" => Coin(),
                "diamond" => Diamond(),
                "error_piano" => ErrorPiano(),
                "gift" => Gift(),
                "handclap" => Handclap(),
                "heartbeat" => Heartbeat(),
                "level_up" => LevelUp(),
                "life" => Life(),
                "new_best" => NewBest(),
                "star" => Star(),
                "unlock_song" => UnlockSong(),
                _ => null,
            };
        }
        else if (path.StartsWith(MiniGamePrefix, StringComparison.Ordinal))
        {
            pcm = path[MiniGamePrefix.Length..] switch
            {
                "lose" => Lose(),
                "select_correct" => SelectCorrect(),
                "select_wrong" => SelectWrong(),
                "win" => Win(),
                _ => null,
            };
        }
        return pcm == null ? null : new PcmClip(path, SampleRate, pcm);
    }

    private static double Hz(double midi) => Synth.MidiToHz(midi);

    // ----- piano -----

    /// <summary>How long a piano note's clip lasts: bass strings ring longer than treble ones.</summary>
    public static double PianoNoteDuration(int midi) => Math.Clamp(3.0 - (midi - 21) * 0.025, 0.9, 3.0);

    public static short[] PianoNote(int midi)
    {
        var s = new Synth(SampleRate, PianoNoteDuration(midi), midi);
        s.Piano(0, midi, 0.7, PianoNoteDuration(midi));
        return s.ToPcm16(0.6);
    }

    // ----- interface and rewards -----

    private static short[] ButtonClick()
    {
        var s = new Synth(SampleRate, 0.07, 11);
        s.Tone(0, 0.06, 1500, Waveform.Sine, new Envelope(0.0008, 0, 0.012, 0.005), 0.6, freqEnd: 1100);
        s.Noise(0, 0.01, Envelope.Pluck(0.003), 0.3, 3200, 1.5);
        return s.ToPcm16(0.45);
    }

    private static short[] Coin()
    {
        // The classic pickup: a short B5 jumping to a ringing E6.
        var s = new Synth(SampleRate, 0.6, 12);
        s.Tone(0, 0.085, Hz(83), Waveform.Square, new Envelope(0.001, 0.06, 0.05, 0.01), 0.3);
        s.Tone(0, 0.085, Hz(83), Waveform.Sine, new Envelope(0.001, 0.06, 0.05, 0.01), 0.3);
        s.Tone(0.075, 0.52, Hz(88), Waveform.Square, new Envelope(0.001, 0.02, 0.16, 0.05), 0.3);
        s.Tone(0.075, 0.52, Hz(88), Waveform.Sine, new Envelope(0.001, 0.02, 0.2, 0.05), 0.35);
        s.LowPass(7000);
        return s.ToPcm16(0.5);
    }

    private static short[] Diamond()
    {
        // A cascade of glassy bells with a high shimmer.
        var s = new Synth(SampleRate, 1.0, 13);
        double[] notes = { 88, 95, 100, 104 };
        for (int i = 0; i < notes.Length; i++) s.Bell(i * 0.06, Hz(notes[i]), 0.9 - i * 0.06, 0.5 - i * 0.06, 0.3);
        s.Noise(0.02, 0.6, new Envelope(0.05, 0, 0.15, 0.1), 0.05, 6500, 4);
        return s.ToPcm16(0.5);
    }

    private static short[] ErrorPiano()
    {
        // Both forearms on the low keys: a dissonant cluster around C2 with a tritone on top.
        var s = new Synth(SampleRate, 1.3, 14);
        foreach (int m in new[] { 36, 37, 38, 39, 42 }) s.Piano(0.004 * (m - 36), m, 0.9, 1.3 - 0.004 * (m - 36));
        return s.ToPcm16(0.65);
    }

    private static short[] Gift()
    {
        // A quick sparkling run up into a bright major chord: the box is open.
        var s = new Synth(SampleRate, 1.1, 15);
        double[] run = { 84, 88, 91, 96 };
        for (int i = 0; i < run.Length; i++) s.Bell(i * 0.045, Hz(run[i]), 0.3, 0.3, 0.12);
        foreach (double m in new double[] { 72, 76, 79, 84 })
            s.Tone(0.18, 0.9, Hz(m), Waveform.Triangle, new Envelope(0.006, 0.05, 0.35, 0.2), 0.22, vibratoHz: 5.5, vibratoCents: 8);
        s.Noise(0.18, 0.6, new Envelope(0.02, 0, 0.2, 0.1), 0.04, 7000, 3);
        return s.ToPcm16(0.55);
    }

    private static short[] Handclap()
    {
        // Several hands a few milliseconds apart, then the room's short noisy tail.
        var s = new Synth(SampleRate, 0.3, 16);
        for (int i = 0; i < 3; i++) s.Noise(i * 0.011, 0.009, Envelope.Pluck(0.0025), 0.9, 1200, 0.9);
        s.Noise(0.03, 0.25, new Envelope(0.0005, 0, 0.05, 0.03), 0.7, 1100, 1.2);
        return s.ToPcm16(0.6);
    }

    private static short[] Heartbeat()
    {
        // Lub-dub at 70 beats a minute: two soft, low thumps, then quiet until the loop comes round.
        var s = new Synth(SampleRate, 60.0 / 70.0, 17);
        s.Tone(0.0, 0.16, 62, Waveform.Sine, new Envelope(0.006, 0.01, 0.045, 0.04), 1.0, freqEnd: 42);
        s.Tone(0.0, 0.12, 124, Waveform.Sine, new Envelope(0.004, 0.0, 0.02, 0.03), 0.15, freqEnd: 84);
        s.Tone(0.24, 0.15, 55, Waveform.Sine, new Envelope(0.006, 0.01, 0.04, 0.04), 0.7, freqEnd: 38);
        s.Tone(0.24, 0.11, 110, Waveform.Sine, new Envelope(0.004, 0.0, 0.02, 0.03), 0.1, freqEnd: 76);
        s.LowPass(400);
        return s.ToPcm16(0.6);
    }

    private static short[] LevelUp()
    {
        // A rising arpeggio that lands on a held, shimmering chord.
        var s = new Synth(SampleRate, 1.2, 18);
        double[] arp = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < arp.Length; i++)
        {
            s.Tone(i * 0.075, 0.25, Hz(arp[i]), Waveform.Square, Envelope.Pluck(0.1), 0.18);
            s.Tone(i * 0.075, 0.25, Hz(arp[i]), Waveform.Triangle, Envelope.Pluck(0.14), 0.25);
        }
        foreach (double m in new double[] { 84, 88, 91 })
            s.Tone(0.4, 0.8, Hz(m), Waveform.Triangle, new Envelope(0.01, 0.1, 0.35, 0.25), 0.22, vibratoHz: 6, vibratoCents: 10);
        return s.ToPcm16(0.55);
    }

    private static short[] Life()
    {
        // A warm whoop upwards and two gentle notes: a heart comes back.
        var s = new Synth(SampleRate, 0.65, 19);
        s.Tone(0, 0.13, 500, Waveform.Sine, new Envelope(0.01, 0.05, 0.08, 0.03), 0.45, freqEnd: 1000);
        s.Tone(0.1, 0.3, Hz(79), Waveform.Triangle, Envelope.Pluck(0.15), 0.4);
        s.Tone(0.2, 0.45, Hz(84), Waveform.Triangle, Envelope.Pluck(0.2), 0.45);
        s.Tone(0.2, 0.45, Hz(96), Waveform.Sine, Envelope.Pluck(0.1), 0.1);
        return s.ToPcm16(0.5);
    }

    private static short[] NewBest()
    {
        // A small brass fanfare: three pickups on G4, then a held C major chord.
        var s = new Synth(SampleRate, 1.5, 20);
        for (int i = 0; i < 3; i++)
            s.Tone(i * 0.14, 0.12, Hz(67), Waveform.Saw, new Envelope(0.012, 0.05, 0.15, 0.03), 0.35);
        foreach (double m in new double[] { 72, 76, 79 })
            s.Tone(0.42, 1.05, Hz(m), Waveform.Saw, new Envelope(0.02, 0.1, 0.7, 0.3), 0.22, vibratoHz: 5.5, vibratoCents: 12);
        s.LowPass(2600);
        return s.ToPcm16(0.55);
    }

    private static short[] Star()
    {
        // A twinkle: a bright upward flick and two high bells with a glitter of noise.
        var s = new Synth(SampleRate, 0.85, 21);
        s.Tone(0, 0.08, 1800, Waveform.Sine, new Envelope(0.003, 0.03, 0.04, 0.02), 0.25, freqEnd: 2700);
        s.Bell(0.05, Hz(93), 0.7, 0.45, 0.25);
        s.Bell(0.12, Hz(100), 0.7, 0.35, 0.22);
        s.Noise(0.05, 0.5, new Envelope(0.02, 0, 0.12, 0.1), 0.05, 7500, 4);
        return s.ToPcm16(0.5);
    }

    private static short[] UnlockSong()
    {
        // A lock clicks open twice, then a rising chime.
        var s = new Synth(SampleRate, 0.95, 22);
        for (int i = 0; i < 2; i++)
        {
            s.Noise(i * 0.06, 0.012, Envelope.Pluck(0.003), 0.6, 2500, 2);
            s.Tone(i * 0.06, 0.04, 180, Waveform.Sine, Envelope.Pluck(0.012), 0.4);
        }
        double[] chime = { 84, 91, 96 };
        for (int i = 0; i < chime.Length; i++) s.Bell(0.13 + i * 0.1, Hz(chime[i]), 0.8 - i * 0.1, 0.4, 0.28);
        return s.ToPcm16(0.55);
    }

    // ----- mini-games -----

    private static short[] Lose()
    {
        // A sad falling "wah wah wah waaah", the last note sagging with a slow wobble.
        var s = new Synth(SampleRate, 1.7, 23);
        double[] notes = { 67, 66, 65 };
        for (int i = 0; i < notes.Length; i++)
            s.Tone(i * 0.38, 0.34, Hz(notes[i]), Waveform.Saw, new Envelope(0.02, 0.05, 0.5, 0.06), 0.4);
        s.Tone(1.14, 0.55, Hz(64), Waveform.Saw, new Envelope(0.02, 0.1, 0.6, 0.15), 0.4,
            freqEnd: Hz(63), vibratoHz: 6, vibratoCents: 30);
        s.LowPass(1400);
        return s.ToPcm16(0.55);
    }

    private static short[] SelectCorrect()
    {
        // A bright rising fourth.
        var s = new Synth(SampleRate, 0.5, 24);
        s.Tone(0, 0.1, Hz(76), Waveform.Triangle, new Envelope(0.002, 0.05, 0.05, 0.01), 0.4);
        s.Tone(0.08, 0.4, Hz(81), Waveform.Triangle, Envelope.Pluck(0.15), 0.45);
        s.Tone(0.08, 0.4, Hz(93), Waveform.Sine, Envelope.Pluck(0.08), 0.12);
        return s.ToPcm16(0.55);
    }

    private static short[] SelectWrong()
    {
        // A low, rough double buzz that drops.
        var s = new Synth(SampleRate, 0.48, 25);
        s.Tone(0, 0.15, 220, Waveform.Square, new Envelope(0.005, 0.08, 0.15, 0.03), 0.3);
        s.Tone(0, 0.15, 223, Waveform.Square, new Envelope(0.005, 0.08, 0.15, 0.03), 0.3);
        s.Tone(0.17, 0.3, 165, Waveform.Square, new Envelope(0.005, 0.08, 0.2, 0.05), 0.3);
        s.Tone(0.17, 0.3, 167, Waveform.Square, new Envelope(0.005, 0.08, 0.2, 0.05), 0.3);
        s.LowPass(1800);
        return s.ToPcm16(0.5);
    }

    private static short[] Win()
    {
        // A quick C major arpeggio into a held, bright chord with a high sparkle.
        var s = new Synth(SampleRate, 1.55, 26);
        double[] arp = { 72, 76, 79, 84 };
        for (int i = 0; i < arp.Length; i++)
        {
            s.Tone(i * 0.09, 0.22, Hz(arp[i]), Waveform.Square, Envelope.Pluck(0.12), 0.16);
            s.Tone(i * 0.09, 0.22, Hz(arp[i]), Waveform.Triangle, Envelope.Pluck(0.16), 0.25);
        }
        foreach (double m in new double[] { 72, 76, 79, 84 })
            s.Tone(0.36, 1.15, Hz(m), Waveform.Triangle, new Envelope(0.01, 0.12, 0.6, 0.3), 0.2, vibratoHz: 5.5, vibratoCents: 8);
        s.Bell(0.36, Hz(96), 0.9, 0.25, 0.3);
        return s.ToPcm16(0.55);
    }
}

using System.Diagnostics;

namespace Kestrova.Platform.Audio;

/// <summary>
/// Every sound event the game can play, synthesised in memory. <see cref="StartBuilding"/> makes the
/// whole bank on a background thread; asking for a clip that is not made yet makes it at once on the
/// caller's thread (or waits for the background thread when it is making that very clip), so nothing
/// ever waits for the rest of the bank. Thread-safe.
/// </summary>
public sealed class SoundBank
{
    private sealed class Entry
    {
        public required string Path;
        public required bool Looping;
        public int State; // 0 waiting, 1 being made, 2 made
        public PcmClip? Clip;
        public readonly ManualResetEventSlim Done = new(false);
    }

    private readonly Dictionary<string, Entry> m_entries = new(StringComparer.Ordinal);
    private readonly Entry[] m_buildOrder;
    private readonly Func<string, PcmClip?> m_recipe;
    private readonly Action<string, Exception> m_onError;
    private readonly ManualResetEventSlim m_allDone = new(false);
    private Thread? m_thread;
    private int m_built;

    /// <summary>The game's bank: the effects, the mini-game sounds and the 88 piano notes.</summary>
    public static SoundBank Shared { get; } = new(SoundRecipes.AllPaths, SoundRecipes.IsLooping, SoundRecipes.Build);

    /// <param name="onError">Told of a recipe that throws (the event then gets a short silence); the log by default.</param>
    public SoundBank(IEnumerable<string> paths, Func<string, bool> isLooping, Func<string, PcmClip?> recipe,
        Action<string, Exception>? onError = null)
    {
        m_recipe = recipe;
        m_onError = onError ?? ((path, e) => Log.Exception(e, "making sound " + path));
        foreach (var p in paths)
            m_entries.TryAdd(p, new Entry { Path = p, Looping = isLooping(p) });
        EventPaths = m_entries.Keys.ToArray();
        // Effects first, then piano notes from the middle of the keyboard outwards (the common ones first).
        m_buildOrder = m_entries.Values
            .OrderBy(e => e.Path.StartsWith(PianoNoteNames.EventPrefix, StringComparison.Ordinal)
                ? 1 + Math.Abs(PianoNoteNames.ToMidi(e.Path[PianoNoteNames.EventPrefix.Length..]) - 64)
                : 0)
            .ToArray();
        if (m_buildOrder.Length == 0) m_allDone.Set();
    }

    public IReadOnlyList<string> EventPaths { get; }
    public int Count => m_entries.Count;
    public bool IsReady => Volatile.Read(ref m_built) == m_entries.Count;
    /// <summary>How long the background thread took to make the whole bank (zero until it is done).</summary>
    public TimeSpan BuildTime { get; private set; }

    public bool Contains(string path) => m_entries.ContainsKey(path);
    public bool IsLooping(string path) => m_entries.TryGetValue(path, out var e) && e.Looping;

    /// <summary>Starts making the whole bank on a background thread; later calls do nothing.</summary>
    public void StartBuilding()
    {
        if (m_thread != null) return;
        lock (m_entries)
        {
            if (m_thread != null) return;
            m_thread = new Thread(BuildAll) { IsBackground = true, Name = "Sound bank", Priority = ThreadPriority.BelowNormal };
            m_thread.Start();
        }
    }

    /// <summary>Waits until every clip is made (starting the build if needed); false on time-out.</summary>
    public bool WaitUntilReady(TimeSpan timeout)
    {
        StartBuilding();
        return m_allDone.Wait(timeout);
    }

    /// <summary>The clip of an event, made now when the background thread has not reached it yet.</summary>
    public bool TryGetClip(string path, out PcmClip clip)
    {
        if (!m_entries.TryGetValue(path, out var e)) { clip = null!; return false; }
        clip = GetClip(e);
        return true;
    }

    public PcmClip GetClip(string path)
    {
        if (!m_entries.TryGetValue(path, out var e)) throw new KeyNotFoundException($"no sound event '{path}'");
        return GetClip(e);
    }

    private PcmClip GetClip(Entry e)
    {
        if (Volatile.Read(ref e.State) != 2)
        {
            if (!TryMake(e)) e.Done.Wait();
        }
        return e.Clip!;
    }

    private void BuildAll()
    {
        var sw = Stopwatch.StartNew();
        foreach (var e in m_buildOrder) TryMake(e);
        // Clips taken by other threads may still be in the making.
        foreach (var e in m_buildOrder) e.Done.Wait();
        BuildTime = sw.Elapsed;
        m_allDone.Set();
    }

    /// <summary>Makes the clip unless another thread has claimed it; false when it was claimed.</summary>
    private bool TryMake(Entry e)
    {
        if (Interlocked.CompareExchange(ref e.State, 1, 0) != 0) return Volatile.Read(ref e.State) == 2;
        PcmClip? clip = null;
        try { clip = m_recipe(e.Path); }
        catch (Exception ex) { m_onError(e.Path, ex); }
        // A recipe that fails leaves a short silence rather than a missing sound.
        e.Clip = clip ?? new PcmClip(e.Path, SoundRecipes.SampleRate, new short[SoundRecipes.SampleRate / 20]);
        Volatile.Write(ref e.State, 2);
        e.Done.Set();
        if (Interlocked.Increment(ref m_built) == m_entries.Count) m_allDone.Set();
        return true;
    }
}

/*
 * Checks that BeatAnalysisCache returns an analysis only for the same unchanged file, and that
 * BeatAnalysisWorker ends each run in one outcome unless a newer run replaces it. Songs are
 * generated grooves of known tempo, written to temporary folders. The worker's events reach the
 * test through a MainThreadQueue, so nothing arrives until the test calls Drain; the tests
 * therefore poll, with a 30 second limit. Cache and worker meet when a second worker is given a
 * song that has already been analysed.
 */
using Kestrova.Platform.Audio;
using Kestrova.Platform.Beat;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Platform;

/// <summary>Stored analyses keyed by the file's path and stamp, and the background worker that makes them.</summary>
public class BeatAnalysisCacheTests
{
    /// <summary>
    /// Clamps before scaling, so a loud sample cannot overflow a short: the extremes become ±32000.
    /// The WAV is mono at the same rate the tests ask the decoder for.
    /// </summary>
    private static byte[] GrooveWav(double bpm, double seconds)
    {
        var x = BeatTrackerTests.Groove(bpm, seconds);
        var pcm = x.Select(v => (short)Math.Round(Math.Clamp(v, -1f, 1f) * 32000)).ToArray();
        return WavFile.Encode(pcm, BeatAnalysis.SAMPLE_RATE, 1);
    }

    [Fact]
    public void Two_files_of_the_same_name_in_two_folders_keep_separate_analyses()
    {
        using var temp = new TempFolder();
        var cache = new BeatAnalysisCache(temp.File("cache"));
        Directory.CreateDirectory(temp.File("a"));
        Directory.CreateDirectory(temp.File("b"));
        var first = temp.File("a/track01.wav");
        var second = temp.File("b/track01.wav");
        File.WriteAllBytes(first, GrooveWav(100, 6));
        File.WriteAllBytes(second, GrooveWav(150, 6));
        Assert.NotEqual(cache.EntryPath(first), cache.EntryPath(second));

        Assert.True(cache.Save(first, BeatTracker.Analyze(AudioDecoder.DecodeFile(first, BeatAnalysis.SAMPLE_RATE))));
        Assert.True(cache.Save(second, BeatTracker.Analyze(AudioDecoder.DecodeFile(second, BeatAnalysis.SAMPLE_RATE))));
        Assert.True(cache.TryLoad(first, out var a));
        Assert.True(cache.TryLoad(second, out var b));
        // The tolerance is 2% of each tempo. The two ranges lie far apart, so entries that were
        // swapped or overwritten would fail.
        Assert.InRange(a.AverageBpm, 98, 102);
        Assert.InRange(b.AverageBpm, 147, 153);

        // Removing one leaves the other.
        cache.Delete(first);
        Assert.False(cache.TryLoad(first, out _));
        Assert.True(cache.TryLoad(second, out _));
    }

    [Fact]
    public void An_entry_is_dropped_when_the_file_changes_in_size_or_time_or_the_version_differs()
    {
        using var temp = new TempFolder();
        var cache = new BeatAnalysisCache(temp.Path);
        var song = temp.File("song.wav");
        File.WriteAllBytes(song, GrooveWav(120, 5));
        var analysis = BeatTracker.Analyze(AudioDecoder.DecodeFile(song, BeatAnalysis.SAMPLE_RATE));
        Assert.True(cache.Save(song, analysis));
        Assert.True(cache.TryLoad(song, out var loaded));
        // The arrays must survive saving and loading exactly, not just closely.
        Assert.Equal(analysis.BeatFrames, loaded.BeatFrames);
        Assert.Equal(analysis.Onsets, loaded.Onsets);
        Assert.Equal(analysis.Magnitude, loaded.Magnitude);

        // Moves only the write time; the content and size stay as they were.
        File.SetLastWriteTimeUtc(song, File.GetLastWriteTimeUtc(song).AddSeconds(5));
        Assert.False(cache.TryLoad(song, out _));
        // Saves under the new time, so that the next miss is due to the append and not to the
        // earlier change.
        Assert.True(cache.Save(song, analysis));
        File.AppendAllText(song, "x");
        Assert.False(cache.TryLoad(song, out _));

        Assert.True(cache.Save(song, analysis));
        var path = cache.EntryPath(song);
        // Changes only the stored version while the song still matches its entry. The replacement
        // needs this exact text, with no spaces and Version directly before Analysis; if the
        // stored layout changes, nothing is replaced, the entry loads and the assertion below
        // fails.
        File.WriteAllText(path, File.ReadAllText(path).Replace($"\"Version\":{BeatAnalysis.VERSION},\"Analysis\"", "\"Version\":99,\"Analysis\""));
        Assert.False(cache.TryLoad(song, out _));
        // An entry that cannot be parsed counts as a miss and does not throw.
        File.WriteAllText(path, "{ not json");
        Assert.False(cache.TryLoad(song, out _));
        File.Delete(song);
        Assert.False(cache.TryLoad(song, out _));
    }

    /// <summary>
    /// Adds its handlers after the caller has started the worker. That loses nothing as long as
    /// events are raised from Drain, which first runs in the loop below. Call it on the thread that
    /// should receive the events.
    /// </summary>
    private static BeatAnalysisOutcome RunToEnd(BeatAnalysisWorker worker, MainThreadQueue queue, List<string>? decoded = null)
    {
        BeatAnalysisOutcome? outcome = null;
        worker.Done += o => outcome = o;
        if (decoded != null) worker.Decoded += decoded.Add;
        var until = DateTime.UtcNow.AddSeconds(30);
        while (outcome == null && DateTime.UtcNow < until)
        {
            queue.Drain();
            Thread.Sleep(5);
        }
        // Still null only if the time limit passed without an outcome.
        Assert.NotNull(outcome);
        return outcome;
    }

    [Fact]
    public void The_worker_reports_decoded_then_done_on_the_draining_thread_and_fills_the_cache()
    {
        using var temp = new TempFolder();
        var queue = new MainThreadQueue();
        var cache = new BeatAnalysisCache(temp.File("cache"));
        var song = temp.File("song.wav");
        File.WriteAllBytes(song, GrooveWav(110, 8));
        var worker = new BeatAnalysisWorker(cache, queue);
        int mainThread = Environment.CurrentManagedThreadId;
        int doneThread = -1;
        // Added before the handler in RunToEnd, so the thread is already recorded when the loop
        // sees the outcome and ends.
        worker.Done += _ => doneThread = Environment.CurrentManagedThreadId;
        var decoded = new List<string>();
        worker.Start(song);
        var outcome = RunToEnd(worker, queue, decoded);
        Assert.Equal(mainThread, doneThread);
        Assert.Equal([song], decoded);
        Assert.False(outcome.Failed);
        Assert.False(outcome.FromCache);
        Assert.False(worker.IsRunning);

        // A new worker shares only the cache with the first, so its result must come from the
        // stored entry.
        var again = new BeatAnalysisWorker(cache, queue);
        again.Start(song);
        var second = RunToEnd(again, queue);
        Assert.True(second.FromCache);
        Assert.Equal(outcome.Analysis.BeatFrames, second.Analysis.BeatFrames);
    }

    [Theory]
    [InlineData("silence")]
    [InlineData("damaged")]
    [InlineData("missing")]
    public void Silence_damage_or_a_missing_file_each_end_in_one_failed_outcome(string kind)
    {
        using var temp = new TempFolder();
        var queue = new MainThreadQueue();
        var cache = new BeatAnalysisCache(temp.File("cache"));
        var song = temp.File("song.wav");
        if (kind == "silence") File.WriteAllBytes(song, AudioFixtures.SilentWav(5));
        // Keeps the first 5000 bytes of a five-second file, so most of the samples are cut off.
        // For "missing" nothing is written at all.
        if (kind == "damaged") File.WriteAllBytes(song, GrooveWav(120, 5).AsSpan(0, 5000).ToArray());
        var worker = new BeatAnalysisWorker(cache, queue);
        worker.Start(song);
        var outcome = RunToEnd(worker, queue);
        Assert.True(outcome.Failed);
        // Silence decodes properly but holds no beats, so it fails without an error; the other two
        // kinds carry one.
        Assert.Equal(kind != "silence", outcome.Error != null);
        Assert.True(outcome.Analysis.IsEmpty);
        // Failures are not stored, so a later run analyses the file again.
        Assert.False(File.Exists(cache.EntryPath(song)));
    }

    [Fact]
    public void A_new_analysis_cancels_the_one_still_running_which_reports_nothing()
    {
        using var temp = new TempFolder();
        var queue = new MainThreadQueue();
        var first = temp.File("long.wav");
        var second = temp.File("short.wav");
        // Two minutes of sound keep the first analysis busy while the second starts right after
        // it.
        File.WriteAllBytes(first, GrooveWav(90, 120));
        File.WriteAllBytes(second, GrooveWav(140, 6));
        // The worker accepts a null cache, so both files have to be analysed here.
        var worker = new BeatAnalysisWorker(null, queue);
        var outcomes = new List<BeatAnalysisOutcome>();
        worker.Done += outcomes.Add;
        worker.Start(first);
        worker.Start(second);
        var until = DateTime.UtcNow.AddSeconds(30);
        while (outcomes.Count == 0 && DateTime.UtcNow < until)
        {
            queue.Drain();
            Thread.Sleep(5);
        }
        // Give a late report of the first file every chance to arrive.
        Thread.Sleep(300);
        // A late report would wait in the queue unseen, so it must be drained once more before
        // counting.
        queue.Drain();
        Assert.Single(outcomes);
        Assert.Equal(second, outcomes[0].FilePath);
    }
}

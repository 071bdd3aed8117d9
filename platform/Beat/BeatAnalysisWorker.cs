using Kestrova.Platform.Audio;
using Kestrova.Platform.Net;

namespace Kestrova.Platform.Beat;

/// <summary>How one analysis of a file ended.</summary>
public sealed record BeatAnalysisOutcome(string FilePath, BeatAnalysis Analysis, string? Error, bool FromCache)
{
    /// <summary>The file gave nothing to play: it could not be read, or its analysis is empty.</summary>
    public bool Failed => Error != null || Analysis.IsEmpty;
}

/// <summary>
/// Decodes and analyses one audio file at a time on its own background thread and reports on the main
/// thread (through the main-thread queue): first that the file was decoded (or taken from the cache),
/// then the outcome. Every file gets exactly one outcome, a damaged or unreadable one an empty analysis
/// with the reason. Starting a new analysis cancels the one still running; a cancelled one reports
/// nothing. Call <see cref="Start"/> and <see cref="Cancel"/> on the main thread.
/// </summary>
public sealed class BeatAnalysisWorker
{
    private readonly BeatAnalysisCache? m_cache;
    private readonly MainThreadQueue? m_queue;
    private CancellationTokenSource? m_running;
    private int m_generation;

    /// <param name="cache">Where analyses are kept between runs; none analyses every time.</param>
    /// <param name="queue">The queue the reports go through; none means <see cref="MainThreadQueue.Current"/>.</param>
    public BeatAnalysisWorker(BeatAnalysisCache? cache, MainThreadQueue? queue = null)
    {
        m_cache = cache;
        m_queue = queue;
    }

    /// <summary>An analysis runs whose outcome has not been reported yet.</summary>
    public bool IsRunning => m_running != null;

    /// <summary>The file was decoded (or its stored analysis found): on the main thread, before its outcome.</summary>
    public event Action<string>? Decoded;
    /// <summary>The outcome, on the main thread.</summary>
    public event Action<BeatAnalysisOutcome>? Done;

    public void Start(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        Cancel();
        int generation = ++m_generation;
        var cancel = new CancellationTokenSource();
        m_running = cancel;
        var queue = m_queue ?? MainThreadQueue.Current;
        var thread = new Thread(() => Run(filePath, generation, cancel, queue))
        {
            IsBackground = true,
            Name = "Beat analysis",
            Priority = ThreadPriority.BelowNormal,
        };
        thread.Start();
    }

    /// <summary>Stops the running analysis, if any; it reports nothing.</summary>
    public void Cancel()
    {
        if (m_running == null) return;
        m_running.Cancel();
        m_running = null;
        m_generation++;
    }

    private void Run(string filePath, int generation, CancellationTokenSource cancel, MainThreadQueue queue)
    {
        BeatAnalysisOutcome outcome;
        try
        {
            if (m_cache != null && m_cache.TryLoad(filePath, out var stored))
            {
                Report(queue, generation, () => Decoded?.Invoke(filePath));
                outcome = new BeatAnalysisOutcome(filePath, stored, null, FromCache: true);
            }
            else
            {
                var audio = AudioDecoder.DecodeFile(filePath, BeatAnalysis.SAMPLE_RATE, cancel.Token);
                Report(queue, generation, () => Decoded?.Invoke(filePath));
                var analysis = BeatTracker.Analyze(audio.Samples, cancel.Token);
                if (!cancel.IsCancellationRequested && m_cache != null && !analysis.IsEmpty) m_cache.Save(filePath, analysis);
                outcome = new BeatAnalysisOutcome(filePath, analysis, null, FromCache: false);
            }
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (AudioLoadException e)
        {
            outcome = new BeatAnalysisOutcome(filePath, BeatAnalysis.Empty(), e.Message, FromCache: false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever else goes wrong, the import must hear an outcome rather than wait for ever.
            outcome = new BeatAnalysisOutcome(filePath, BeatAnalysis.Empty(), $"the analysis failed: {e.Message}", FromCache: false);
        }
        Report(queue, generation, () =>
        {
            m_running = null;
            Done?.Invoke(outcome);
        });
    }

    private void Report(MainThreadQueue queue, int generation, Action action)
    {
        queue.Post(() =>
        {
            if (generation != m_generation) return; // replaced or cancelled since
            action();
        });
    }
}

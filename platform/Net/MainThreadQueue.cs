using System.Diagnostics.CodeAnalysis;
using Kestrova.Platform.Device;

namespace Kestrova.Platform.Net;

/// <summary>
/// Hands work from any thread to the main thread: <see cref="Post"/> from anywhere, and the engine
/// loop calls <see cref="Drain"/> once a frame on the main thread.
/// </summary>
/// <remarks>
/// Actions run in the order they were posted. An action posted while a drain runs (by a running
/// action or another thread) waits for the next drain. An action that throws is logged and the
/// drain goes on with the next one.
/// </remarks>
public sealed class MainThreadQueue
{
    private static readonly Lock s_currentGate = new();
    private static MainThreadQueue? s_current;

    private readonly Lock _gate = new();
    private List<Action> _pending = [];
    private bool _draining;

    /// <summary>The app-wide queue the engine loop drains; tests may set their own (null makes a new one on next use).</summary>
    [AllowNull]
    public static MainThreadQueue Current
    {
        get
        {
            lock (s_currentGate)
                return s_current ??= new MainThreadQueue();
        }
        set
        {
            lock (s_currentGate)
                s_current = value;
        }
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public int Count
    {
        get
        {
            lock (_gate)
                return _pending.Count;
        }
    }

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_gate)
            _pending.Add(action);
    }

    /// <summary>
    /// Runs the actions queued before this call; returns how many ran. Call on the main thread only;
    /// a drain started from inside a drained action does nothing.
    /// </summary>
    public int Drain()
    {
        List<Action> batch;
        lock (_gate)
        {
            if (_draining || _pending.Count == 0)
                return 0;
            _draining = true;
            batch = _pending;
            _pending = [];
        }
        try
        {
            foreach (var action in batch)
            {
                try
                {
                    action();
                }
                catch (Exception ex)
                {
                    Log.Error("Main-thread action failed", ex);
                }
            }
            return batch.Count;
        }
        finally
        {
            lock (_gate)
                _draining = false;
        }
    }
}

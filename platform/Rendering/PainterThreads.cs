using System.Collections.Concurrent;

namespace Kestrova.Platform;

/// <summary>
/// A few threads of their own that paint and read sprites, so pictures asked for ahead of time never hold
/// up the shared thread pool (whose timers and callbacks other services rely on). A picture still waiting
/// here when the main thread needs it is painted by the main thread itself instead of being waited for.
/// </summary>
internal sealed class PainterThreads : TaskScheduler
{
    public static readonly PainterThreads Instance = new(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));

    private readonly BlockingCollection<Task> m_queue = new();

    private PainterThreads(int count)
    {
        for (int i = 0; i < count; i++)
            new Thread(Work) { IsBackground = true, Name = "sprite painter " + i }.Start();
    }

    public override int MaximumConcurrencyLevel => int.MaxValue;

    /// <summary>Starts <paramref name="make"/> on one of the painter threads.</summary>
    public Task<T> Run<T>(Func<T> make)
    {
        var task = new Task<T>(make);
        task.Start(this);
        return task;
    }

    private void Work()
    {
        foreach (var task in m_queue.GetConsumingEnumerable()) TryExecuteTask(task);
    }

    protected override void QueueTask(Task task) => m_queue.Add(task);

    // A waiter runs a picture that has not started yet itself (a started or finished one returns false).
    protected override bool TryExecuteTaskInline(Task task, bool taskWasPreviouslyQueued) => TryExecuteTask(task);

    protected override IEnumerable<Task> GetScheduledTasks() => m_queue.ToArray();
}

using Kestrova.Platform.Net;

namespace Kestrova.Platform.Cloud;

/// <summary>
/// The cloud backend's entry point. The cloud needs no libraries, so its dependency check answers
/// <see cref="CloudSettings.DependencyStatus"/> (available unless a setting says otherwise). Sign-in and
/// the database talk to the online server at <see cref="CloudSettings.ServerUrl"/>; while none is known
/// their tasks fault.
/// </summary>
public static class CloudApp
{
    /// <summary>Checks that the cloud can run; the answer arrives off the calling thread.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var status = CloudSettings.DependencyStatus;
        return Task.Run(() => status);
    }
}

/// <summary>Continuations of cloud tasks that touch game state: they run on the main thread in a later frame.</summary>
public static class CloudTaskExtensions
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread, through the main-thread queue, once the
    /// task has ended (completed, faulted or cancelled). A continuation whose engine run was reset in
    /// the meantime is dropped: the game state it was meant for is gone.
    /// </summary>
    public static void ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentNullException.ThrowIfNull(continuation);
        int generation = Runtime.Generation;
        task.ContinueWith(t => MainThreadQueue.Current.Post(() =>
        {
            if (Runtime.Generation != generation) return;
            continuation(t);
        }), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="ContinueWithOnMainThread(Task, Action{Task})"/>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        ContinueWithOnMainThread((Task)task, _ => continuation(task));
    }
}

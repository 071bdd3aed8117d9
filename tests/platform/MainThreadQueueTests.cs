/*
 * Checks the order, count, error handling and threading of MainThreadQueue, which holds posted
 * actions until a thread calls Drain. Each test makes its own queue, posts lambdas that write to
 * local variables, drains, and then reads those locals. The last test alone posts from other
 * threads, while the test thread drains.
 */
using Kestrova.Platform;
using Kestrova.Platform.Device;
using Kestrova.Platform.Net;

namespace Kestrova.Tests.Platform;

public sealed class MainThreadQueueTests
{
    [Fact]
    public void DrainRunsEachQueuedActionOnceInOrder()
    {
        var queue = new MainThreadQueue();
        var seen = new List<int>();
        for (var i = 0; i < 5; i++)
        {
            // A copy per pass: the lambdas would otherwise share the one loop variable and all add
            // 5.
            var n = i;
            queue.Post(() => seen.Add(n));
        }
        Assert.Equal(5, queue.Count);
        Assert.Equal(5, queue.Drain());
        Assert.Equal([0, 1, 2, 3, 4], seen);
        Assert.Equal(0, queue.Drain());
        Assert.Equal([0, 1, 2, 3, 4], seen);
    }

    [Fact]
    public void ActionPostedDuringADrainRunsOnTheNextDrain()
    {
        var queue = new MainThreadQueue();
        var seen = new List<string>();
        queue.Post(() =>
        {
            seen.Add("first");
            // This post lands while the queue is draining, yet the first Drain still returns 1, so
            // an action that reposts itself can't keep one drain going for ever.
            queue.Post(() => seen.Add("posted while draining"));
        });
        Assert.Equal(1, queue.Drain());
        Assert.Equal(["first"], seen);
        Assert.Equal(1, queue.Drain());
        Assert.Equal(["first", "posted while draining"], seen);
    }

    [Fact]
    public void AThrowingActionIsLoggedAndTheRestStillRun()
    {
        using var log = new LogCapture();
        var queue = new MainThreadQueue();
        var ran = 0;
        queue.Post(() => ran++);
        queue.Post(() => throw new InvalidOperationException("boom"));
        queue.Post(() => ran++);
        // The throwing action is counted too, hence 3 although ran is 2.
        Assert.Equal(3, queue.Drain());
        Assert.Equal(2, ran);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("boom", line.Message);
    }

    [Fact]
    public void DrainInsideADrainDoesNothing()
    {
        var queue = new MainThreadQueue();
        var order = new List<string>();
        queue.Post(() =>
        {
            queue.Post(() => order.Add("later"));
            // The nested Drain returns 0 although an action is waiting; the next outer Drain runs
            // it.
            order.Add($"nested drain ran {queue.Drain()}");
        });
        queue.Drain();
        Assert.Equal(["nested drain ran 0"], order);
        queue.Drain();
        Assert.Equal(["nested drain ran 0", "later"], order);
    }

    [Fact]
    public void PostsFromManyThreadsAllRunOnTheDrainingThread()
    {
        var queue = new MainThreadQueue();
        var drainingThread = Environment.CurrentManagedThreadId;
        var ranElsewhere = 0;
        var ran = 0;
        var threads = Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                queue.Post(() =>
                {
                    // Plain increments are enough as long as one thread runs the actions: 8
                    // threads × 100 posts give 800.
                    ran++;
                    if (Environment.CurrentManagedThreadId != drainingThread)
                        ranElsewhere++;
                });
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        while (threads.Any(t => t.IsAlive))
            queue.Drain();
        // A thread can post after the loop's last Drain and end before the next IsAlive check, so
        // one more pass picks up the remainder.
        queue.Drain();
        Assert.Equal(800, ran);
        Assert.Equal(0, ranElsewhere);
    }
}

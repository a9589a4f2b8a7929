using System.Collections.Concurrent;

namespace Zorb.Platform;

/// <summary>Work finished on pool threads posts its result here; the queue is drained at the start of each frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    // Set by each post and by the end of counted work: a host with nothing queued waits on it.
    static readonly ManualResetEventSlim arrived = new(false);
    static int mainThreadId = Environment.CurrentManagedThreadId;
    // Work off the main thread that a frame will see end, counted for the current engine run only:
    // work a reset left behind (a transfer nobody waits for) ends uncounted and never holds frames back.
    static int working, generation;
    static readonly object counting = new();

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action action)
    {
        queue.Enqueue(action);
        arrived.Set();
    }

    /// <summary>Whether anything waits to run; a host with nothing to do may sleep while this is false.</summary>
    public static bool HasPending => !queue.IsEmpty;

    /// <summary>Whether counted work (a transfer, a decode) still runs off the main thread.</summary>
    public static bool IsWorking => Volatile.Read(ref working) > 0;

    /// <summary>
    /// Counts work started off the main thread until <see cref="EndWork"/> with the returned ticket, so
    /// a host knows a post (or a state its frames poll) is still to come. Call it before the work starts.
    /// </summary>
    public static int BeginWork()
    {
        lock (counting)
        {
            working++;
            return generation;
        }
    }

    /// <summary>Ends what <see cref="BeginWork"/> counted, after the work's last post; wakes a waiting host.</summary>
    public static void EndWork(int ticket)
    {
        lock (counting)
        {
            if (ticket == generation) working--;
        }
        arrived.Set();
    }

    /// <summary>Counts a task started off the main thread until it ends.</summary>
    public static T Track<T>(T task) where T : Task
    {
        int ticket = BeginWork();
        task.ContinueWith(_ => EndWork(ticket), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Waits until something is posted or counted work ends, at most <paramref name="timeout"/>;
    /// returns at once when something is queued or nothing counted runs. True when something is queued.
    /// </summary>
    public static bool WaitForWork(TimeSpan timeout)
    {
        if (!queue.IsEmpty) return true;
        if (!IsWorking) return false;
        arrived.Reset();
        // A post or an end between the checks above and the reset is seen here, not waited for.
        if (queue.IsEmpty && IsWorking) arrived.Wait(timeout);
        return !queue.IsEmpty;
    }

    internal static void Drain()
    {
        // Only what was queued before the drain began runs now; later posts wait for the next frame.
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception e) when (!Engine.RethrowExceptions) { Debug.LogError($"main-thread work item failed: {e}"); }
        }
    }

    internal static void Reset()
    {
        queue.Clear();
        mainThreadId = Environment.CurrentManagedThreadId;
        lock (counting)
        {
            working = 0;
            generation++;
        }
    }
}

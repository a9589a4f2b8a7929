using System.Collections.Concurrent;

namespace Zorb.Platform;

/// <summary>Work finished on pool threads posts its result here; the queue is drained at the start of each frame.</summary>
public static class MainThread
{
    static readonly ConcurrentQueue<Action> queue = new();
    static int mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public static void Post(Action action) => queue.Enqueue(action);

    /// <summary>Whether anything waits to run; a host with nothing to do may sleep while this is false.</summary>
    public static bool HasPending => !queue.IsEmpty;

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
    }
}

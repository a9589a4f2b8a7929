namespace Zorb.Game;

/// <summary>The process thread pool as the picture loader's work pool.</summary>
public sealed class ThreadPoolWork : IPictureWorkPool
{
    public static readonly ThreadPoolWork Shared = new();

    public bool Run(Action work)
    {
        // Counted while it runs, so a host waiting for the decode's post knows one is coming.
        int ticket = MainThread.BeginWork();
        bool queued = false;
        try
        {
            queued = ThreadPool.UnsafeQueueUserWorkItem(_ =>
            {
                try { work(); }
                finally { MainThread.EndWork(ticket); }
            }, null);
        }
        catch (NotSupportedException) { }
        if (!queued) MainThread.EndWork(ticket);
        return queued;
    }
}

namespace Zorb.Game;

/// <summary>The process thread pool as the picture loader's work pool.</summary>
public sealed class ThreadPoolWork : IPictureWorkPool
{
    public static readonly ThreadPoolWork Shared = new();

    public bool Run(Action work)
    {
        try
        {
            return ThreadPool.UnsafeQueueUserWorkItem(static w => w(), work, preferLocal: false);
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }
}


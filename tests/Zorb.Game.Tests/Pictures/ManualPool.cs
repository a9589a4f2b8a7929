namespace Zorb.Game.Tests.Pictures;

/// <summary>A work pool that runs its items only when the test says so, on the test's thread.</summary>
sealed class ManualPool : IPictureWorkPool
{
    readonly Queue<Action> queued = new();

    public bool Refuse;

    public int Pending => queued.Count;

    public bool Run(Action work)
    {
        if (Refuse) return false;
        queued.Enqueue(work);
        return true;
    }

    /// <summary>Runs what is queued, including items queued while running.</summary>
    public void RunAll()
    {
        while (queued.TryDequeue(out var work)) work();
    }
}

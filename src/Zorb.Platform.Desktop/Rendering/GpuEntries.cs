namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The GPU copies of one kind of engine object. A sweep runs on every 30th call (or when asked) and
/// frees the copies whose owner is gone, so a per-frame call stays cheap.
/// </summary>
internal sealed class GpuEntries<TEntry>(Func<TEntry, bool> gone, Action<TEntry> free) where TEntry : class
{
    const int SweepEvery = 30;
    readonly List<TEntry> entries = new();
    int sweepCountdown;

    public int Count => entries.Count;

    public List<TEntry>.Enumerator GetEnumerator() => entries.GetEnumerator();

    public void Add(TEntry entry) => entries.Add(entry);

    public void Sweep(bool now)
    {
        if (!now && --sweepCountdown > 0) return;
        sweepCountdown = SweepEvery;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!gone(entries[i])) continue;
            free(entries[i]);
            entries.RemoveAt(i);
        }
    }

    /// <summary>Frees every copy.</summary>
    public void Clear()
    {
        foreach (var e in entries) free(e);
        entries.Clear();
    }
}

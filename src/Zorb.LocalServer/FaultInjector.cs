namespace Zorb.LocalServer;

/// <summary>Faults a test injects by face; each is used for a number of requests, or until cleared.</summary>
public sealed class FaultInjector
{
    readonly Dictionary<string, Queue<Fault>> faults = new(StringComparer.Ordinal);
    readonly Dictionary<string, Fault> lasting = new(StringComparer.Ordinal);
    readonly Lock gate = new();

    /// <summary>The next <paramref name="times"/> requests of <paramref name="face"/> get the fault; 0 means every request.</summary>
    public void Set(string face, Fault fault, int times = 0)
    {
        lock (gate)
        {
            if (times <= 0)
            {
                lasting[face] = fault;
                return;
            }
            if (!faults.TryGetValue(face, out var queue)) faults[face] = queue = new();
            for (int i = 0; i < times; i++) queue.Enqueue(fault);
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            faults.Clear();
            lasting.Clear();
        }
    }

    internal Fault? Take(string face)
    {
        lock (gate)
        {
            if (faults.TryGetValue(face, out var queue) && queue.Count > 0) return queue.Dequeue();
            return lasting.GetValueOrDefault(face);
        }
    }
}

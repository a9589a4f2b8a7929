namespace Zorb.Platform.UI;

/// <summary>A list of listeners taking one argument; copies do not share listeners.</summary>
public class UIEvent<T> : ICloneOnInstantiate
{
    readonly List<Action<T>> listeners = new();
    // The listeners as of the last change: a listener that adds or removes others during a call
    // changes the next call, not this one, and a steady list costs no copy a call.
    Action<T>[]? snapshot;

    public void AddListener(Action<T> call) { listeners.Add(call); snapshot = null; }
    public void RemoveListener(Action<T> call) { if (listeners.Remove(call)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int GetListenerCount() => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 1) { listeners[0](value); return; }
        foreach (var l in snapshot ??= listeners.ToArray()) l(value);
    }

    public object CloneForInstantiate() => Activator.CreateInstance(GetType())!;
}

namespace Zorb.Platform.UI;

/// <summary>
/// A list of listeners called in the order they were added. An object's copy gets an empty list
/// of its own: listeners added by code belong to the object they were added to.
/// </summary>
public class UIEvent : ICloneOnInstantiate
{
    readonly List<Action> listeners = new();
    // The listeners as of the last change: a listener that adds or removes others during a call
    // changes the next call, not this one, and a steady list costs no copy a call.
    Action[]? snapshot;

    public void AddListener(Action call) { listeners.Add(call); snapshot = null; }
    public void RemoveListener(Action call) { if (listeners.Remove(call)) snapshot = null; }
    public void RemoveAllListeners() { listeners.Clear(); snapshot = null; }
    public int GetListenerCount() => listeners.Count;

    public void Invoke()
    {
        if (listeners.Count == 1) { listeners[0](); return; }
        foreach (var l in snapshot ??= listeners.ToArray()) l();
    }

    public object CloneForInstantiate() => Activator.CreateInstance(GetType())!;
}

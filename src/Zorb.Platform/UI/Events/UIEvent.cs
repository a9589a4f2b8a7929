namespace Zorb.Platform.UI;

/// <summary>
/// A list of listeners called in the order they were added. An object's copy gets an empty list
/// of its own: listeners added by code belong to the object they were added to.
/// </summary>
public class UIEvent : ICloneOnInstantiate
{
    readonly List<Action> listeners = new();

    public void AddListener(Action call) => listeners.Add(call);
    public void RemoveListener(Action call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners; iterate over a snapshot only when there are several.
        if (listeners.Count == 1) { listeners[0](); return; }
        foreach (var l in listeners.ToArray()) l();
    }

    public object CloneForInstantiate() => Activator.CreateInstance(GetType())!;
}

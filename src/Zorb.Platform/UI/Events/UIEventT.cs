namespace Zorb.Platform.UI;

/// <summary>A list of listeners taking one argument; copies do not share listeners.</summary>
public class UIEvent<T> : ICloneOnInstantiate
{
    readonly List<Action<T>> listeners = new();

    public void AddListener(Action<T> call) => listeners.Add(call);
    public void RemoveListener(Action<T> call) => listeners.Remove(call);
    public void RemoveAllListeners() => listeners.Clear();
    public int GetListenerCount() => listeners.Count;

    public void Invoke(T value)
    {
        if (listeners.Count == 1) { listeners[0](value); return; }
        foreach (var l in listeners.ToArray()) l(value);
    }

    public object CloneForInstantiate() => Activator.CreateInstance(GetType())!;
}

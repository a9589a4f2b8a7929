namespace Zorb.Platform;

/// <summary>
/// Base of everything that lives in the object world. A destroyed object stays reachable through
/// old references but reads as gone: test it with <c>if (obj)</c> or <see cref="IsNull"/>.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyPending;
    internal bool destroyed;

    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame that asked for it).</summary>
    public bool IsDestroyed => destroyed;

    public static bool IsNull(EngineObject? obj) => obj is null || obj.destroyed;

    public static implicit operator bool(EngineObject? obj) => obj is not null && !obj.destroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.destroyed || obj.destroyPending) return;
        obj.destroyPending = true;
        World.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now; for code that must not see it again in this frame.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        obj.destroyPending = true;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.persistent = true;
    }

    /// <summary>A copy of a template or live object as the last child of <paramref name="parent"/>, named "&lt;name&gt;(Clone)".</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : EngineObject =>
        (T)Cloner.Instantiate(original, parent);

    /// <summary>As <see cref="Instantiate{T}(T, Transform?)"/>; with <paramref name="worldPositionStays"/> the copy keeps the original's place in the world.</summary>
    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays) where T : EngineObject =>
        (T)Cloner.Instantiate(original, parent, worldPositionStays);

    /// <summary>A copy placed at a world <paramref name="position"/> and <paramref name="rotation"/>, then moved under <paramref name="parent"/> keeping that place.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        (T)Cloner.Instantiate(original, parent, worldPositionStays: false, (position, rotation));

    /// <summary>Frees what an asset holds outside the managed heap (host handles); runs once, when it is destroyed.</summary>
    internal virtual void ReleaseAsset() { }

    internal object ShallowCopy() => MemberwiseClone();

    public override string ToString() => destroyed ? $"{name} (destroyed)" : name;
}

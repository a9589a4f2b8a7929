namespace Zorb.Platform;

/// <summary>
/// The live object world: root objects, the behaviours that receive frame calls, and the queue of
/// objects destroyed at the end of the frame. Main thread only.
/// </summary>
internal static class World
{
    static readonly List<GameObject> roots = new();
    static readonly List<Behaviour?> live = new();
    static int liveHoles;
    static readonly List<Behaviour> pendingStart = new();
    static readonly List<EngineObject> destroyQueue = new();

    public static IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Raised for every object as it is destroyed (after OnDestroy), so systems can drop it.</summary>
    public static event Action<EngineObject>? Destroyed;

    public static void AddRoot(GameObject go)
    {
        go.sceneName = SceneManager.activeSceneName;
        roots.Add(go);
    }

    public static void RemoveRoot(GameObject go) => roots.Remove(go);

    public static int RootIndex(GameObject go) => roots.IndexOf(go);

    public static void MoveRoot(GameObject go, int index)
    {
        if (!roots.Remove(go)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), go);
    }

    /// <summary>Recomputes activeInHierarchy below <paramref name="go"/> and runs OnEnable/OnDisable on each change.</summary>
    public static void RefreshActive(GameObject go)
    {
        var parent = go.transform.parentT;
        bool parentActive = parent is null ? !go.isTemplate : parent.gameObject.activeInHierarchyCached;
        Propagate(go, parentActive);
    }

    static void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.activeSelf && !go.destroyed;
        bool changed = now != go.activeInHierarchyCached;
        go.activeInHierarchyCached = now;
        if (changed)
        {
            // Copy: a callback may add or remove components.
            var comps = go.components.Count == 1 ? null : go.components.ToArray();
            if (comps != null)
                foreach (var c in comps)
                    if (c is Behaviour b && !b.destroyed) RefreshLive(b);
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            if (changed || child.activeInHierarchyCached != (now && child.activeSelf))
                Propagate(child, now);
        }
    }

    /// <summary>Brings a behaviour's live state in line with its enabled flag and its object's activity.</summary>
    public static void RefreshLive(Behaviour b)
    {
        var go = b.owner;
        if (go is null || b.destroyed) return;
        bool active = go.activeInHierarchyCached && !go.destroyPending;
        if (active && !b.awoken)
        {
            b.awoken = true;
            Safe(b, b.Awake, "Awake");
            if (b.destroyed) return;
            active = go.activeInHierarchyCached && !go.destroyPending;
        }
        bool shouldLive = active && b.enabled && !b.destroyPending;
        if (shouldLive == b.isLive) return;
        if (shouldLive)
        {
            b.isLive = true;
            b.liveIndex = live.Count;
            live.Add(b);
            if (!b.started) pendingStart.Add(b);
            Safe(b, b.OnEnable, "OnEnable");
        }
        else
        {
            Unlive(b);
            b.StopAllCoroutines();
            Safe(b, b.OnDisable, "OnDisable");
        }
    }

    static void Unlive(Behaviour b)
    {
        b.isLive = false;
        if (b.liveIndex >= 0 && b.liveIndex < live.Count && live[b.liveIndex] == b)
        {
            live[b.liveIndex] = null;
            liveHoles++;
        }
        b.liveIndex = -1;
    }

    public static void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        var batch = pendingStart.ToArray();
        pendingStart.Clear();
        foreach (var b in batch)
        {
            if (b.started || b.destroyed) continue;
            if (!b.isLive) { pendingStart.Add(b); continue; }
            b.started = true;
            Safe(b, b.Start, "Start");
        }
    }

    public static void RunUpdate()
    {
        RunStarts();
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = live[i];
            if (b is null || !b.isLive || !b.started || !Behaviour.Hooks.For(b.GetType()).update) continue;
            Safe(b, b.Update, "Update");
        }
    }

    public static void RunLateUpdate()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = live[i];
            if (b is null || !b.isLive || !b.started || !Behaviour.Hooks.For(b.GetType()).lateUpdate) continue;
            Safe(b, b.LateUpdate, "LateUpdate");
        }
        Compact();
    }

    public static void RunFixedUpdate()
    {
        int n = live.Count;
        for (int i = 0; i < n; i++)
        {
            var b = live[i];
            if (b is null || !b.isLive || !b.started || !Behaviour.Hooks.For(b.GetType()).fixedUpdate) continue;
            Safe(b, b.FixedUpdate, "FixedUpdate");
        }
    }

    static void Compact()
    {
        if (liveHoles == 0) return;
        int w = 0;
        for (int r = 0; r < live.Count; r++)
        {
            var b = live[r];
            if (b is null) continue;
            b.liveIndex = w;
            live[w++] = b;
        }
        live.RemoveRange(w, live.Count - w);
        liveHoles = 0;
    }

    /// <summary>A failing callback is logged with its object and type; the frame goes on.</summary>
    internal static void Safe(Behaviour b, Action call, string what)
    {
        try { call(); }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            Debug.LogError($"{what} of {b.GetType().Name} on '{b.name}' failed: {e}");
        }
    }

    public static void QueueDestroy(EngineObject obj) => destroyQueue.Add(obj);

    public static void ProcessDestroyQueue()
    {
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch) DestroyNow(obj);
        }
    }

    public static void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyTree(go); break;
            case Transform t: DestroyTree(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
            default:
                // Assets (textures, sprites) have no lifecycle; they are gone once marked.
                obj.destroyed = true;
                Destroyed?.Invoke(obj);
                break;
        }
    }

    static void DestroyTree(GameObject go)
    {
        if (go.destroyed) return;
        MarkPending(go);
        // Disable the whole tree first, then tell each behaviour it is going.
        var parent = go.transform.parentT;
        go.SetActiveFlagRaw(false);
        Propagate(go, parent?.gameObject.activeInHierarchyCached ?? false);
        CallDestroy(go);
        if (parent != null) parent.children.Remove(go.transform);
        else roots.Remove(go);
        go.transform.parentT = null;
        MarkDestroyed(go);
    }

    static void MarkPending(GameObject go)
    {
        go.destroyPending = true;
        foreach (var c in go.transform.children) MarkPending(c.gameObject);
    }

    static void CallDestroy(GameObject go)
    {
        foreach (var c in go.components.ToArray())
            if (c is Behaviour b && b.awoken && !b.destroyed)
                Safe(b, b.OnDestroy, "OnDestroy");
        foreach (var child in go.transform.children.ToArray()) CallDestroy(child.gameObject);
    }

    static void MarkDestroyed(GameObject go)
    {
        foreach (var child in go.transform.children) MarkDestroyed(child.gameObject);
        foreach (var c in go.components)
        {
            if (c is Behaviour b) { if (b.isLive) Unlive(b); b.StopAllCoroutines(); }
            c.destroyed = true;
            Destroyed?.Invoke(c);
        }
        go.destroyed = true;
        Destroyed?.Invoke(go);
    }

    static void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyTree(c.gameObject); return; }
        c.destroyPending = true;
        if (c is Behaviour b)
        {
            if (b.isLive)
            {
                Unlive(b);
                b.StopAllCoroutines();
                Safe(b, b.OnDisable, "OnDisable");
            }
            if (b.awoken) Safe(b, b.OnDestroy, "OnDestroy");
        }
        c.owner?.components.Remove(c);
        c.destroyed = true;
        Destroyed?.Invoke(c);
    }

    /// <summary>Destroys every root that is not persistent; used by scene loads.</summary>
    public static void DestroySceneObjects()
    {
        foreach (var go in roots.ToArray())
            if (!go.persistent) DestroyNow(go);
    }

    /// <summary>Forgets everything; the headless host calls it between tests.</summary>
    public static void Reset()
    {
        foreach (var go in roots.ToArray()) DestroyNow(go);
        roots.Clear();
        live.Clear();
        liveHoles = 0;
        pendingStart.Clear();
        destroyQueue.Clear();
    }
}

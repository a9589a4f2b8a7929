using System.Buffers;
namespace Zorb.Platform;

/// <summary>
/// The live object world: root objects, the behaviours that receive frame calls, and the queue of
/// objects destroyed at the end of the frame. Main thread only.
/// </summary>
internal static class World
{
    static readonly List<GameObject> roots = new();
    // Live behaviours that override a frame call, one list per call, in the order they came alive.
    static readonly HookList updates = new(0), lateUpdates = new(1), fixedUpdates = new(2);
    static List<Behaviour> pendingStart = new(), startBatch = new();
    static readonly List<EngineObject> destroyQueue = new();

    public static IReadOnlyList<GameObject> Roots => roots;

    /// <summary>
    /// Bumped whenever the tree's shape changes: a node added, removed, moved or re-ordered, an object
    /// switched on or off, a behaviour coming alive or going. Caches of the tree compare it; the
    /// picture may differ too.
    /// </summary>
    public static int treeVersion
    {
        get => treeVersionV;
        private set { treeVersionV = value; Redraw.Mark(); }
    }
    static int treeVersionV;

    public static void TreeChanged() => treeVersion++;

    public static void AddRoot(GameObject go)
    {
        go.sceneName = SceneManager.activeSceneName;
        roots.Add(go);
        treeVersion++;
    }

    public static void RemoveRoot(GameObject go)
    {
        if (roots.Remove(go)) treeVersion++;
    }

    public static int RootIndex(GameObject go) => roots.IndexOf(go);

    public static void MoveRoot(GameObject go, int index)
    {
        int from = roots.IndexOf(go);
        if (from < 0) return;
        int to = Math.Clamp(index, 0, roots.Count - 1);
        if (from == to) return;
        roots.RemoveAt(from);
        roots.Insert(to, go);
        treeVersion++;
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
            treeVersion++;
            // Copy: a callback may add or remove components. Pooled, since lists toggle cells every frame.
            int n = go.components.Count;
            if (n > 1)
            {
                var comps = ArrayPool<Component>.Shared.Rent(n);
                go.components.CopyTo(comps);
                try
                {
                    for (int i = 0; i < n; i++)
                        if (comps[i] is Behaviour b && !b.destroyed) RefreshLive(b);
                }
                finally
                {
                    Array.Clear(comps, 0, n);
                    ArrayPool<Component>.Shared.Return(comps);
                }
            }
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
            b.awakening = true;
            Safe(b, b.Awake, "Awake");
            b.awakening = false;
            if (b.destroyed) return;
            active = go.activeInHierarchyCached && !go.destroyPending;
            // What Awake started ends when Awake itself kept the behaviour from going live.
            if (!(active && b.enabled && !b.destroyPending)) b.StopAllCoroutines();
        }
        bool shouldLive = active && b.enabled && !b.destroyPending;
        if (shouldLive == b.isLive) return;
        treeVersion++;
        if (shouldLive)
        {
            b.isLive = true;
            var hooks = Behaviour.Hooks.For(b.GetType());
            if (hooks.update) updates.Add(b);
            if (hooks.lateUpdate) lateUpdates.Add(b);
            if (hooks.fixedUpdate) fixedUpdates.Add(b);
            if (!b.started) pendingStart.Add(b);
            SafeToggle(b, true);
        }
        else
        {
            Unlive(b);
            b.StopAllCoroutines();
            SafeToggle(b, false);
        }
    }

    static void Unlive(Behaviour b)
    {
        b.isLive = false;
        updates.Remove(b);
        lateUpdates.Remove(b);
        fixedUpdates.Remove(b);
    }

    public static void RunStarts()
    {
        if (pendingStart.Count == 0 || startBatch.Count > 0) return;
        // The lists are swapped, not copied, so a frame allocates nothing; a Start that brings more
        // behaviours alive adds them to the fresh list. One that went out before its Start leaves the
        // list: coming alive again puts it back.
        (startBatch, pendingStart) = (pendingStart, startBatch);
        try
        {
            foreach (var b in startBatch)
            {
                if (b.started || b.destroyed || !b.isLive) continue;
                b.started = true;
                Safe(b, b.Start, "Start");
            }
        }
        finally { startBatch.Clear(); }
    }

    public static void RunUpdate()
    {
        RunStarts();
        Run(updates, 0);
    }

    public static void RunLateUpdate()
    {
        Run(lateUpdates, 1);
        updates.Compact();
        lateUpdates.Compact();
        fixedUpdates.Compact();
    }

    public static void RunFixedUpdate() => Run(fixedUpdates, 2);

    // Called directly rather than through Safe, so that a frame makes no delegate per behaviour.
    static void Run(HookList hooks, int kind)
    {
        var list = hooks.items;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b is null || !b.isLive || !b.started) continue;
            try
            {
                if (kind == 0) b.Update();
                else if (kind == 1) b.LateUpdate();
                else b.FixedUpdate();
            }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                string what = kind == 0 ? "Update" : kind == 1 ? "LateUpdate" : "FixedUpdate";
                Debug.LogError($"{what} of {b.GetType().Name} on '{b.name}' failed: {e}");
            }
        }
    }

    /// <summary>The behaviours that take one frame call; a removed one leaves a hole until the list is compacted.</summary>
    sealed class HookList(int kind)
    {
        public readonly List<Behaviour?> items = new();
        int holes;

        ref int Slot(Behaviour b)
        {
            if (kind == 0) return ref b.updateSlot;
            if (kind == 1) return ref b.lateUpdateSlot;
            return ref b.fixedUpdateSlot;
        }

        public void Add(Behaviour b)
        {
            Slot(b) = items.Count;
            items.Add(b);
        }

        public void Remove(Behaviour b)
        {
            ref int slot = ref Slot(b);
            if (slot >= 0 && slot < items.Count && items[slot] == b)
            {
                items[slot] = null;
                holes++;
            }
            slot = -1;
        }

        public void Compact()
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < items.Count; r++)
            {
                var b = items[r];
                if (b is null) continue;
                Slot(b) = w;
                items[w++] = b;
            }
            items.RemoveRange(w, items.Count - w);
            holes = 0;
        }

        public void Clear()
        {
            items.Clear();
            holes = 0;
        }
    }

    /// <summary>A failing callback is logged with its object and type; the frame goes on.</summary>
    // OnEnable and OnDisable run whenever a list recycles a cell: called without a delegate, they allocate nothing.
    static void SafeToggle(Behaviour b, bool enable)
    {
        try
        {
            if (enable) b.OnEnable();
            else b.OnDisable();
        }
        catch (Exception e) when (!Engine.RethrowExceptions)
        {
            Debug.LogError($"{(enable ? "OnEnable" : "OnDisable")} of {b.GetType().Name} on '{b.name}' failed: {e}");
        }
    }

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
                obj.ReleaseAsset();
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
        if (parent != null) go.transform.DetachFromParent();
        else RemoveRoot(go);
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
        }
        go.destroyed = true;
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
        treeVersion++;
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
        updates.Clear();
        lateUpdates.Clear();
        fixedUpdates.Clear();
        pendingStart.Clear();
        startBatch.Clear();
        destroyQueue.Clear();
    }
}

namespace Zorb.Platform;

/// <summary>A node of the object world: a name, a transform, ordered children and components.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(2);
    bool activeFlag = true;
    internal bool activeInHierarchyCached;
    internal bool persistent;
    internal bool isTemplate;   // set on the root of a template tree: no lifecycle runs inside it

    public string tag = "Untagged";
    public int layer;

    public Transform transform { get; }

    public GameObject() : this("GameObject") { }

    /// <summary>A new root object in the current scene; pass typeof(RectTransform) for a UI node.</summary>
    public GameObject(string name, params Type[] componentTypes)
        : this(name, componentTypes.Contains(typeof(RectTransform)), null, false)
    {
        foreach (var t in componentTypes)
            if (t != typeof(RectTransform) && t != typeof(Transform)) AddComponent(t);
    }

    internal GameObject(string name, bool rect, Transform? parent, bool template)
    {
        this.name = name;
        isTemplate = template && parent is null;
        transform = rect ? new RectTransform() : new Transform();
        transform.owner = this;
        components.Add(transform);
        if (parent != null)
        {
            transform.AttachTo(parent, parent.children.Count);
            activeInHierarchyCached = parent.gameObject.activeInHierarchyCached;
        }
        else
        {
            activeInHierarchyCached = !isTemplate;
            if (!isTemplate) World.AddRoot(this);
        }
    }

    /// <summary>A detached template root: it and its children never run their lifecycle; Instantiate copies it.</summary>
    public static GameObject CreateTemplate(string name, bool rect = true) => new(name, rect, null, true);

    /// <summary>A new child node under <paramref name="parent"/>, with a RectTransform when <paramref name="rect"/> is set.</summary>
    public static GameObject CreateChild(string name, Transform parent, bool rect = true) => new(name, rect, parent, false);

    public bool activeSelf => activeFlag;

    public bool activeInHierarchy => activeInHierarchyCached && !destroyed;

    /// <summary>True when this object lies in a template tree rather than in the live world.</summary>
    public bool IsTemplate => transform.root.gameObject.isTemplate;

    public string sceneName { get; internal set; } = "";

    public void SetActive(bool value)
    {
        if (activeFlag == value || destroyed) return;
        activeFlag = value;
        World.RefreshActive(this);
        // The group above gains or loses a child; a node that comes on lays itself out through its controllers.
        if (transform is RectTransform rt) UI.LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("a GameObject has exactly one transform");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        c.owner = this;
        components.Add(c);
        c.OnAttached();
        if (c is Behaviour b) World.RefreshLive(b);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.destroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var go = child.gameObject;
            if (!includeInactive && !go.activeSelf) continue;
            var found = go.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();

        static void Collect(GameObject go, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !go.activeSelf) return;
            foreach (var c in go.components)
                if (c is T t && !c.destroyed) list.Add(t);
            foreach (var child in go.transform.children) Collect(child.gameObject, list, includeInactive);
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>An active object of the live world by name, or by a path "A/B/C" from a root.</summary>
    public static GameObject? Find(string nameOrPath)
    {
        var slash = nameOrPath.IndexOf('/');
        foreach (var root in World.Roots)
        {
            if (root.destroyed) continue;
            if (slash >= 0)
            {
                if (root.name != nameOrPath[..slash]) continue;
                var hit = root.transform.Find(nameOrPath[(slash + 1)..]);
                if (hit != null && hit.gameObject.activeInHierarchy) return hit.gameObject;
                continue;
            }
            var found = FindActive(root, nameOrPath);
            if (found != null) return found;
        }
        return null;

        static GameObject? FindActive(GameObject go, string n)
        {
            if (!go.activeInHierarchy) return null;
            if (go.name == n) return go;
            foreach (var c in go.transform.children)
            {
                var f = FindActive(c.gameObject, n);
                if (f != null) return f;
            }
            return null;
        }
    }

    /// <summary>Every live object with the given tag, active ones only.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var root in World.Roots) Collect(root, tag, list);
        return list.ToArray();

        static void Collect(GameObject go, string tag, List<GameObject> list)
        {
            if (!go.activeInHierarchy) return;
            if (go.tag == tag) list.Add(go);
            foreach (var c in go.transform.children) Collect(c.gameObject, tag, list);
        }
    }

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    internal void SetActiveFlagRaw(bool value) => activeFlag = value;

}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorb.Platform;

/// <summary>
/// A component with an enabled switch and the lifecycle Awake, OnEnable, Start, Update, LateUpdate,
/// FixedUpdate, OnDisable and OnDestroy. Only overridden Update methods cost a call per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool awoken;
    internal bool started;
    internal bool isLive;          // OnEnable ran and OnDisable has not since
    internal bool awakening;       // inside Awake, on the way to going live
    internal int updateSlot = -1, lateUpdateSlot = -1, fixedUpdateSlot = -1;   // places in the world's lists of frame calls
    internal List<Coroutine>? coroutines;

    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (owner != null) World.RefreshLive(this);
        }
    }

    public bool isActiveAndEnabled => isLive;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>
    /// Starts a coroutine; it runs to its first yield at once and stops when this behaviour is disabled or destroyed.
    /// The handle may come back already done: a routine that ends before its first yield, or one refused because
    /// this behaviour is not live. Whatever the routine started meanwhile (say, the next sequence, storing its own
    /// handle) has already happened, so a caller keeps the handle only while <see cref="Coroutine.isDone"/> is false.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(this, routine);
        // Awake runs just before the behaviour goes live, so its timed sequences may start there.
        if (!isLive && !awakening)
        {
            Debug.LogWarning($"coroutine not started: '{name}' {GetType().Name} is inactive");
            co.Finish();
            return co;
        }
        (coroutines ??= new()).Add(co);
        Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? co)
    {
        if (co is null || co.owner != this) return;
        co.Finish();
    }

    public void StopAllCoroutines()
    {
        if (coroutines is null) return;
        foreach (var co in coroutines.ToArray()) co.Finish();
        coroutines.Clear();
    }

    /// <summary>Calls a method by name after a delay in seconds (scaled time).</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = FindMethod(GetType(), methodName);
        if (m is null || m.GetParameters().Length != 0) throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(m, delay));
    }

    IEnumerator InvokeLater(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    internal static MethodInfo? FindMethod(Type type, string methodName) =>
        methodCache.GetOrAdd((type, methodName), static key =>
        {
            for (var t = key.Item1; t != null; t = t.BaseType)
            {
                // Overloads are allowed: the parameterless form wins, else the first declared.
                MethodInfo? first = null;
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2) continue;
                    if (m.GetParameters().Length == 0) return m;
                    first ??= m;
                }
                if (first != null) return first;
            }
            return null;
        });

    /// <summary>The lifecycle methods a type overrides, looked up once per type.</summary>
    internal sealed class Hooks
    {
        public bool update, lateUpdate, fixedUpdate;
        static readonly ConcurrentDictionary<Type, Hooks> cache = new();

        public static Hooks For(Type t) => cache.GetOrAdd(t, static type => new Hooks
        {
            update = Overrides(type, nameof(Update)),
            lateUpdate = Overrides(type, nameof(LateUpdate)),
            fixedUpdate = Overrides(type, nameof(FixedUpdate)),
        });

        static bool Overrides(Type type, string method) =>
            type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>The usual base of game scripts.</summary>
public abstract class MonoBehaviour : Behaviour { }

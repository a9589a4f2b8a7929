using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Zorb.Platform;

/// <summary>A field value that must not be shared between an object and its copy (events, for one).</summary>
public interface ICloneOnInstantiate
{
    object CloneForInstantiate();
}

/// <summary>
/// Copies an object tree the way Instantiate promises: every component is copied field by field,
/// references into the copied tree point at the copies, references outside it stay, lists are not shared.
/// </summary>
internal static class Cloner
{
    /// <param name="worldPositionStays">Place the copy where the original is in the world, rather than at the original's local values under <paramref name="parent"/>.</param>
    /// <param name="pose">A world position and rotation for the copy (its scale stays the original's local scale).</param>
    public static EngineObject Instantiate(EngineObject original, Transform? parent, bool worldPositionStays = false, (Vector3 position, Quaternion rotation)? pose = null)
    {
        var srcGo = original as GameObject ?? (original as Component)?.gameObject
            ?? throw new ArgumentException("only objects and components can be instantiated");
        if (srcGo.destroyed) throw new InvalidOperationException($"cannot instantiate destroyed '{srcGo.name}'");

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = new GameObject(srcGo.name + "(Clone)", srcGo.transform is RectTransform, null, template: true);
        CopyNode(srcGo, root, map);
        foreach (var (src, dst) in map)
            if (dst is Component c && c is not Transform) FixFields((Component)src, c, map);
        foreach (var dst in map.Values)
            if (dst is Component c && c is not Transform) c.OnCloned();

        root.SetActiveFlagRaw(srcGo.activeSelf);
        // The copy takes its world place while it is still a detached root, before its lifecycle starts.
        if (worldPositionStays)
            root.transform.SetWorldPlace(srcGo.transform.localToWorldMatrix, srcGo.transform is RectTransform srt ? srt.rect.size : default);
        if (pose is { } p)
        {
            var t = root.transform;
            t.localRotation = p.rotation;
            t.localPosition = p.position;
            worldPositionStays = true;
        }
        if (parent != null) root.transform.SetParent(parent, worldPositionStays);
        else
        {
            root.isTemplate = false;
            World.AddRoot(root);
            World.RefreshActive(root);
        }
        return original is Component oc ? (EngineObject)map[oc] : root;
    }

    static void CopyNode(GameObject src, GameObject dst, Dictionary<EngineObject, EngineObject> map)
    {
        map[src] = dst;
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyValuesFrom(src.transform);
        map[src.transform] = dst.transform;
        for (int i = 1; i < src.components.Count; i++)
        {
            var sc = src.components[i];
            if (sc.destroyed) continue;
            var copy = (Component)sc.ShallowCopy();
            copy.owner = dst;
            copy.destroyed = false;
            copy.destroyPending = false;
            if (copy is Behaviour b)
            {
                b.awoken = false;
                b.started = false;
                b.isLive = false;
                b.updateSlot = b.lateUpdateSlot = b.fixedUpdateSlot = -1;
                b.coroutines = null;
            }
            dst.components.Add(copy);
            map[sc] = copy;
        }
        foreach (var child in src.transform.children)
        {
            if (child.destroyed) continue;
            var cg = child.gameObject;
            var copyChild = new GameObject(cg.name, cg.transform is RectTransform, dst.transform, template: false);
            copyChild.SetActiveFlagRaw(cg.activeSelf);
            CopyNode(cg, copyChild, map);
        }
    }

    static readonly ConcurrentDictionary<Type, FieldInfo[]> fieldCache = new();

    static FieldInfo[] FieldsOf(Type type) => fieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var c = t; c != null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject); c = c.BaseType)
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) list.Add(f);
        return list.ToArray();
    });

    static void FixFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(dst.GetType()))
        {
            var value = f.GetValue(src);
            if (value is null) continue;
            var copy = CopyValue(value, map);
            if (!ReferenceEquals(copy, value)) f.SetValue(dst, copy);
        }
    }

    static object CopyValue(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case ICloneOnInstantiate c:
                return c.CloneForInstantiate();
            case string:
                return value;
            case Array arr:
            {
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++)
                        if (copy.GetValue(i) is { } v) copy.SetValue(CopyValue(v, map), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                bool refs = !value.GetType().GetGenericArguments()[0].IsValueType;
                foreach (var item in list) copy.Add(refs && item != null ? CopyValue(item, map) : item);
                return copy;
            }
            case IEnumerable items when IsSharedCollection(value.GetType(), out var kind):
                return CopyCollection(items, value.GetType(), kind, map);
            default:
                return value;
        }
    }

    // Stacks, queues, sets and dictionaries are state a copy keeps for itself, as a list is: a screen
    // manager made from a cached scene must not start with the stack its predecessor left behind.
    static bool IsSharedCollection(Type type, out Type kind)
    {
        kind = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        return kind == typeof(Stack<>) || kind == typeof(Queue<>) || kind == typeof(HashSet<>) || kind == typeof(Dictionary<,>);
    }

    static object CopyCollection(IEnumerable items, Type type, Type kind, Dictionary<EngineObject, EngineObject> map)
    {
        object Map(object? item) => item is null ? null! : CopyValue(item, map);
        var copy = Activator.CreateInstance(type)!;
        if (kind == typeof(Dictionary<,>))
        {
            var dict = (IDictionary)copy;
            foreach (DictionaryEntry e in (IDictionary)items) dict.Add(Map(e.Key), e.Value is null ? null : Map(e.Value));
            return copy;
        }
        var elements = items.Cast<object?>().ToList();
        // A stack enumerates from its top: pushing in reverse keeps the order.
        if (kind == typeof(Stack<>)) elements.Reverse();
        var add = type.GetMethod(kind == typeof(Stack<>) ? "Push" : kind == typeof(Queue<>) ? "Enqueue" : "Add")!;
        foreach (var e in elements) add.Invoke(copy, [Map(e)]);
        return copy;
    }
}

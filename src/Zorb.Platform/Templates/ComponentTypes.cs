using System.Reflection;

namespace Zorb.Platform;

/// <summary>
/// Component types by name for templates: only concrete Component subclasses of the loaded Zorb
/// assemblies, so a content file can never make the engine create anything else.
/// </summary>
public static class ComponentTypes
{
    static readonly object gate = new();
    static Dictionary<string, Type>? byFullName;
    static Dictionary<string, List<Type>>? bySimpleName;
    static volatile bool assembliesChanged = true;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (IsZorb(e.LoadedAssembly)) assembliesChanged = true;
        };
    }

    /// <summary>
    /// The component type named <paramref name="name"/> (simple or namespace-qualified); throws
    /// <see cref="KeyNotFoundException"/> for an unknown name and <see cref="AmbiguousMatchException"/>
    /// when two types share the simple name.
    /// </summary>
    public static Type Resolve(string name)
    {
        lock (gate)
        {
            EnsureScanned();
            if (byFullName!.TryGetValue(name, out var t)) return t;
            if (bySimpleName!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                throw new AmbiguousMatchException(
                    $"component type '{name}' is ambiguous: {string.Join(" and ", list.Select(x => x.FullName))}; use the qualified name");
            }
            throw new KeyNotFoundException($"unknown component type '{name}'");
        }
    }

    static bool IsZorb(Assembly a) => !a.IsDynamic && (a.GetName().Name?.StartsWith("Zorb", StringComparison.Ordinal) ?? false);

    static void EnsureScanned()
    {
        if (!assembliesChanged && byFullName != null) return;
        // Cleared before the scan, so an assembly loaded during it triggers another.
        assembliesChanged = false;
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Where(IsZorb).ToArray();
        var full = new Dictionary<string, Type>(StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            foreach (var t in TypesOf(a))
            {
                if (t is null || t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t)) continue;
                if (t.GetConstructor(Type.EmptyTypes) is null) continue;
                full[t.FullName!] = t;
                if (!simple.TryGetValue(t.Name, out var list)) simple[t.Name] = list = new List<Type>(1);
                list.Add(t);
            }
        }
        foreach (var list in simple.Values) list.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        byFullName = full;
        bySimpleName = simple;
    }

    static Type?[] TypesOf(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types; }
    }
}

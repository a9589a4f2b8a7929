/*
 * Finds the public instance fields and settable properties of a component type by reflection and
 * writes to them by name. Of builds a name-to-member map once for a type and caches it; Set then
 * writes through whichever handle, field or property, the entry holds. Set converts nothing from
 * JSON, so the value must already suit Type.
 */
using System.Reflection;

namespace Zorb.Platform;

/// <summary>A public field or settable property of a component that a template may set.</summary>
public sealed class TemplateMember
{
    public string Name { get; }
    public Type Type { get; }
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    TemplateMember(string name, Type type, FieldInfo? field, PropertyInfo? property)
    {
        Name = name;
        Type = type;
        this.field = field;
        this.property = property;
    }

    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else
        {
            // Reflection wraps an exception thrown by the setter. It is unwrapped and rethrown as
            // FormatException, the same type TemplateValues throws for a bad value, with the
            // setter's message kept.
            try { property!.SetValue(target, value); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                throw new FormatException($"refused by the component: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    static readonly Dictionary<Type, Dictionary<string, TemplateMember>> cache = new();

    /// <summary>The settable members of <paramref name="type"/> and its bases below <see cref="Component"/>, by exact name.</summary>
    public static IReadOnlyDictionary<string, TemplateMember> Of(Type type)
    {
        lock (cache)
        {
            if (cache.TryGetValue(type, out var map)) return map;
            map = new Dictionary<string, TemplateMember>(StringComparer.Ordinal);
            // Goes from the derived type upwards, and TryAdd keeps the first entry, so a member
            // hidden with "new" resolves to its most derived declaration.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
                foreach (var f in t.GetFields(flags))
                    if (!f.IsInitOnly && !f.IsLiteral) map.TryAdd(f.Name, new TemplateMember(f.Name, f.FieldType, f, null));
                foreach (var p in t.GetProperties(flags))
                    if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                        map.TryAdd(p.Name, new TemplateMember(p.Name, p.PropertyType, null, p));
            }
            cache[type] = map;
            return map;
        }
    }
}

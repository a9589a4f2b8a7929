/*
 * Turns one JSON element into a value of a requested type. Convert settles nullables and null
 * first, then the simple and engine value types, then assets, arrays and lists, and leaves the
 * rest to System.Text.Json with JsonOptions. Array and list items go back through Convert, so the
 * same forms work inside a collection. Assets come from AssetScope when the current thread has one
 * set, otherwise from Resources. Item adds its index to a FormatException passing through it, so
 * the message leads to the faulty element.
 */
using System.Collections;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorb.Platform;

/// <summary>
/// Converts template JSON values into field values: numbers, texts, enums by name, colours
/// "#RRGGBB[AA]", vectors as arrays, assets by path, arrays and lists of these, and any other
/// plain data type through System.Text.Json. A bad value throws <see cref="FormatException"/>.
/// </summary>
public static class TemplateValues
{
    /// <summary>Options for plain data fields (clip data, particle settings, records): fields included, exact names, unknown names refused.</summary>
    public static readonly JsonSerializerOptions JsonOptions = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        };
        // Enums inside plain data must be given by name here too, as ToEnum demands for direct
        // fields.
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        o.Converters.Add(new EngineMathJsonConverter());
        // Freezes the options, which are shared by all callers; populateMissingResolver supplies
        // the default reflection resolver, without which freezing would throw.
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>The value of <paramref name="v"/> as type <paramref name="t"/>.</summary>
    public static object? Convert(JsonElement v, Type t)
    {
        var under = Nullable.GetUnderlyingType(t);
        // An int? given null becomes null; given 5 it is converted as a plain int.
        if (under != null) return v.ValueKind == JsonValueKind.Null ? null : Convert(v, under);
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (t.IsValueType) throw new FormatException($"null is not a {t.Name}");
            return null;
        }
        if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a text", v);
        if (t == typeof(bool))
            return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Expected("true or false", v) };
        if (t.IsEnum) return ToEnum(v, t);
        if (t.IsPrimitive || t == typeof(decimal)) return ToNumber(v, t);
        if (t == typeof(Color)) return ToColor(v);
        if (t == typeof(Vector2)) { var f = Floats(v, 2, 2); return new Vector2(f[0], f[1]); }
        // The third number may be left out: [4, 5] gives (4, 5, 0).
        if (t == typeof(Vector3)) { var f = Floats(v, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (t == typeof(Vector4)) { var f = Floats(v, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Rotations are written as three Euler angles, not as the four quaternion components.
        if (t == typeof(Quaternion)) { var f = Floats(v, 3, 3); return Mathf.Euler(f[0], f[1], f[2]); }
        if (t == typeof(Rect)) { var f = Floats(v, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        // Must come before the serializer fallback, which would try to read an asset's path as the
        // asset's own data.
        if (typeof(EngineObject).IsAssignableFrom(t) || Resources.TemplateFolderOf(t) != null) return ToAsset(v, t);
        // Only one-dimensional arrays are built here; an array of higher rank falls through to the
        // serializer.
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var items = Items(v);
            var elem = t.GetElementType()!;
            var arr = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(Item(items[i], elem, i), i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = Items(v);
            var elem = t.GetGenericArguments()[0];
            // The count picks the capacity constructor, so the list starts empty and is filled
            // with Add.
            var list = (IList)Activator.CreateInstance(t, items.Count)!;
            for (int i = 0; i < items.Count; i++) list.Add(Item(items[i], elem, i));
            return list;
        }
        try
        {
            // Members inside such a type are read by the serializer and the converters of
            // JsonOptions, not by Convert. Its failures are turned into FormatException so that
            // callers have one type to catch.
            return v.Deserialize(t, JsonOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new FormatException($"not a valid {t.Name}: {e.Message}", e);
        }
    }

    static object? Item(JsonElement v, Type elem, int index)
    {
        // Indices count from 0 and pile up when nested: for an int[][], [[1], [2, "x"]] reports
        // "item 1: item 1: expected a number".
        try { return Convert(v, elem); }
        catch (FormatException e) { throw new FormatException($"item {index}: {e.Message}", e); }
    }

    static List<JsonElement> Items(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected("an array", v);
        var list = new List<JsonElement>(v.GetArrayLength());
        foreach (var e in v.EnumerateArray()) list.Add(e);
        return list;
    }

    /// <summary>
    /// Takes one name or several joined by ',' or '|', in any letter case. For a flags enum with A
    /// = 1 and B = 2, "A|B" becomes "A,B" and parses to 3.
    /// </summary>
    static object ToEnum(JsonElement v, Type t)
    {
        if (v.ValueKind != JsonValueKind.String) throw Expected($"a {t.Name} name", v);
        var s = v.GetString()!;
        // Enum.TryParse takes "3" as a value; content names its enums.
        bool named = s.Length > 0 && s.Split(',', '|').All(p => p.Trim() is { Length: > 0 } n && char.IsLetter(n[0]));
        // A combination such as 3 need not be a defined value, so flags enums skip the IsDefined
        // test; for other enums the parsed result must be a defined value.
        if (named && Enum.TryParse(t, s.Replace('|', ','), ignoreCase: true, out var r)
            && (Enum.IsDefined(t, r!) || t.IsDefined(typeof(FlagsAttribute), false)))
            return r!;
        throw new FormatException($"'{s}' is not a {t.Name}: one of {string.Join(", ", Enum.GetNames(t))}");
    }

    /// <summary>
    /// Each type uses its own getter, so that the boxed result has exactly the field's type.
    /// </summary>
    static object ToNumber(JsonElement v, Type t)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a number", v);
        try
        {
            if (t == typeof(float)) return v.GetSingle();
            if (t == typeof(double)) return v.GetDouble();
            if (t == typeof(decimal)) return v.GetDecimal();
            if (t == typeof(int)) return v.GetInt32();
            if (t == typeof(long)) return v.GetInt64();
            if (t == typeof(short)) return v.GetInt16();
            if (t == typeof(byte)) return v.GetByte();
            if (t == typeof(uint)) return v.GetUInt32();
            if (t == typeof(ulong)) return v.GetUInt64();
            if (t == typeof(ushort)) return v.GetUInt16();
            if (t == typeof(sbyte)) return v.GetSByte();
        }
        catch (FormatException)
        {
            // The whole-number getters throw for a fraction or an overflow: 1.5 for an int, or 300
            // for a byte, ends here.
            throw new FormatException($"{v.GetRawText()} is not a whole {t.Name} in range");
        }
        // Reached by primitives with no case above, such as char and nint.
        throw new FormatException($"fields of type {t.Name} are not supported");
    }

    static Color ToColor(JsonElement v)
    {
        // The '#' is demanded on top of a successful parse, so any other form the parser may take
        // is refused.
        if (v.ValueKind == JsonValueKind.String && Color.TryParseHtml(v.GetString(), out var c) && v.GetString()!.StartsWith('#'))
            return c;
        throw Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
    }

    /// <summary>Reads an array of <paramref name="min"/> to <paramref name="max"/> numbers.</summary>
    public static float[] Floats(JsonElement v, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
            throw Expected(min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", v);
        var f = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number) throw Expected("numbers", v);
            f[i++] = e.GetSingle();
        }
        return f;
    }

    /// <summary>
    /// While a bundle's template is built, assets are named relative to the bundle and found only
    /// there (never in the packaged content).
    /// </summary>
    [ThreadStatic] internal static Func<string, Type, object?>? AssetScope;

    /// <summary>
    /// Resolves a path to an asset and never returns null: a failed lookup throws. Component types
    /// are turned away first, since they refer to nodes and not to files.
    /// </summary>
    static object ToAsset(JsonElement v, Type t)
    {
        if (typeof(Component).IsAssignableFrom(t))
            throw new FormatException($"a {t.Name} is a reference to a node: put it under \"refs\"");
        if (v.ValueKind != JsonValueKind.String) throw Expected($"the path of a {t.Name}", v);
        var path = v.GetString()!;
        var folder = Resources.TemplateFolderOf(t)
            ?? throw new FormatException($"fields of type {t.Name} cannot be set from a template");
        var assetPath = path;
        int hash = path.IndexOf('#');
        // Only the part before '#' is checked as a path, while the lookups below get the whole
        // text: "Sheet#icon" checks "Sheet" but loads folder + "Sheet#icon".
        if (hash >= 0) assetPath = path[..hash];
        if (ContentPaths.Check(assetPath) is { } why) throw new FormatException($"unsafe {t.Name} path: {why}");
        // The scope gets the path without the type's folder, and a miss throws instead of falling
        // back to Resources.
        if (AssetScope is { } scope)
            return scope(path, t) ?? throw new FormatException($"{t.Name} '{path}' is not in the bundle");
        return Resources.LoadAsset(folder + path, t)
            ?? throw new FormatException($"{t.Name} '{path}' not found (looked for {folder}{path})");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Expected(...)"
    /// inside an expression.
    /// </summary>
    static FormatException Expected(string what, JsonElement v) =>
        new($"expected {what}, found {Describe(v)}");

    static string Describe(JsonElement v)
    {
        // Quotes at most 40 characters of the raw JSON, so a large object does not flood the
        // message.
        var raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "..." : raw;
    }
}

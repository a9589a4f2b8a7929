using System.Text.Json;

namespace Zorb.Game;

public static partial class GlobalTools
{
    /// <summary>An equal, independent copy of a record (every field, nested record and list); a plain value as itself.</summary>
    public static T DeepCopy<T>(T obj)
    {
        if (obj is null) return obj;
        var type = obj.GetType();
        if (type.IsPrimitive || type.IsEnum || obj is string or decimal) return obj;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(obj, type, WireJson.Options);
        return (T)JsonSerializer.Deserialize(bytes, type, WireJson.Options)!;
    }
}

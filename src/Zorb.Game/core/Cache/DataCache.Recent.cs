namespace Zorb.Game;

// The furniture recently used in submitted designs, per furniture type, kept in the settings store per player.
public sealed partial class DataCache
{
    /// <summary>Furniture type id → ids in order of first use; null until first used after start or a login.</summary>
    public OrderedDictionary<int, List<int>>? recentlyModelDic;
    public Action<List<int>>? callbackRecently;

    public static string RecentlyKey(long userId) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "RecentlyModel_{0}", userId);

    OrderedDictionary<int, List<int>> Recently()
    {
        if (recentlyModelDic != null) return recentlyModelDic;
        var map = new OrderedDictionary<int, List<int>>();
        recentlyModelDic = map;
        string text = PlayerPrefs.GetString(RecentlyKey(PlayerData.Instance.UserId));
        if (string.IsNullOrEmpty(text)) return map;
        if (!WireJson.TryDeserialize<UseTypes>(text, out var stored))
        {
            Debug.LogWarning("cache: the stored recent furniture is not readable; starting empty");
            return map;
        }
        foreach (var t in stored.useTypes ?? [])
            if (t != null) map[t.type] = new List<int>(t.useIds ?? []);
        return map;
    }

    /// <summary>Records the furniture of a just-submitted design; furniture without a table row has no type and is skipped.</summary>
    public void AddRecently(StockBean[] stocks)
    {
        var map = Recently();
        foreach (var s in stocks)
        {
            if (s is null || FurnitureMeta.Get(s.id) is not { } row) continue;
            if (!map.TryGetValue(row.FurnitureTypeId, out var ids))
                map[row.FurnitureTypeId] = ids = new List<int>(Math.Max(0, ConfigMeta.Global.Cache3));
            if (!ids.Contains(s.id)) ids.Add(s.id);
        }
        var stored = new UseTypes { useTypes = map.Select(kv => new UseType { type = kv.Key, useIds = kv.Value.ToArray() }).ToArray() };
        PlayerPrefs.SetString(RecentlyKey(PlayerData.Instance.UserId), WireJson.Serialize(stored));
    }

    /// <summary>Calls back with one type's ids in order of first use, or an empty list.</summary>
    public void GetRecently(int type, Action<List<int>> callback)
    {
        callbackRecently = callback;
        callback(Recently().TryGetValue(type, out var ids) ? new List<int>(ids) : new List<int>());
    }

    /// <summary>Calls back with the ids of all the types, type after type in the order given.</summary>
    public void GetRecently(int[] types, Action<List<int>> callback)
    {
        callbackRecently = callback;
        var map = Recently();
        var all = new List<int>();
        foreach (int type in types)
            if (map.TryGetValue(type, out var ids)) all.AddRange(ids);
        callback(all);
    }
}

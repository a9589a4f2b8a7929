namespace Zorb.Game;

public static partial class GlobalTools
{
    /// <summary>The settings key of the stored local prices.</summary>
    public const string LocalPrizeKey = "LocalPrizeInfo_";

    /// <summary>The store's display price of a product, or null when none is stored.</summary>
    public static string? GetLocalPrize(string rechargeItem)
    {
        var record = ReadLocalPrize();
        if (record is null) return null;
        int i = record.key.FindIndex(k => string.Equals(k, rechargeItem, StringComparison.Ordinal));
        return i >= 0 && i < record.price.Count ? record.price[i] : null;
    }

    /// <summary>Stores a product's display price, replacing a known id's and appending an unknown one.</summary>
    public static void SetLocalPrize(string rechargeItem, string localPrize)
    {
        var record = ReadLocalPrize() ?? new LocalPrizeClass();
        int i = record.key.FindIndex(k => string.Equals(k, rechargeItem, StringComparison.Ordinal));
        if (i >= 0) record.price[i] = localPrize;
        else
        {
            record.key.Add(rechargeItem);
            record.price.Add(localPrize);
        }
        PlayerPrefs.SetString(LocalPrizeKey, WireJson.Serialize(record));
    }

    // A record whose lists disagree in length was not written by us: it reads as none.
    static LocalPrizeClass? ReadLocalPrize()
    {
        if (!WireJson.TryDeserialize<LocalPrizeClass>(PlayerPrefs.GetString(LocalPrizeKey, ""), out var record)) return null;
        if (record.key is null || record.price is null || record.key.Count != record.price.Count) return null;
        return record;
    }
}

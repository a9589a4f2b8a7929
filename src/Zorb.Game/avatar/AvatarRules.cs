using System.Globalization;
using Zorb.Protocol;

namespace Zorb.Game;

/// <summary>
/// What every avatar screen shares: slot numbers and their wardrobe slot names, the default and
/// guide items, colour and length texts, the shoes' shape values and the release number.
/// </summary>
public static class AvatarRules
{
    public const int Up101 = 101, Top = 102, Up103 = 103, Dress = 104, Pants = 105, Sock = 106, Shoes = 107,
        Bag = 108, Face = 109, Skin = 110, Hair = 111;
    public const int DefaultTop = 1009, DefaultPants = 1016, DefaultHair = 1026, GuideTop = 1008, GuidePants = 1018;
    public const string HeelHigh = "Foot_H_01", HeelLow = "Foot_H_02";
    /// <summary>The trousers kind that comes in length variants, and the shoes kind that lengthens them.</summary>
    public const string LengthTrousers = "01", LengthShoes = "03";

    /// <summary>The wardrobe slot a slot number is known by; skin and hair are crossed.</summary>
    public static string FormatSLotname(int slot) => slot switch
    {
        Up101 => "Up101",
        Top => "Up102",
        Up103 => "Up103",
        Dress => "Dress104",
        Pants => "Pants105",
        Sock => "Sock106",
        Shoes => "Shoes107",
        Bag => "Bag108",
        Face => "Face109",
        Skin => "Skin111",
        Hair => "Hair110",
        _ => "",
    };

    /// <summary>The defaults every player owns and the saved outfit never records (hair aside).</summary>
    public static bool IsDefault(int id) => id is DefaultTop or DefaultPants or DefaultHair;

    /// <summary>The avatar guide runs while character 39 of the guide text is '0'.</summary>
    public static bool GuideRuns(PlayerData p) => p.guideDate1.Length > 39 && p.guideDate1[39] == '0';

    /// <summary>The second '-'-separated part of the file name ("01" trousers with lengths, "03" shoes that lengthen them).</summary>
    public static string KindCode(AvatarClothesMeta meta)
    {
        var parts = meta.File.Split('-');
        return parts.Length >= 2 ? parts[1] : "";
    }

    public static bool IsLengthTrousers(AvatarClothesMeta? meta) => meta is { Slot: Pants } && KindCode(meta) == LengthTrousers;

    // A row lacking its values reads trousers length 1, shoes height 0, flat, no trouser length.
    public static float TrouserLength(AvatarClothesMeta meta) => meta.Property.Length > 0 ? meta.Property[0] : 1;
    public static float ShoeHeight(AvatarClothesMeta meta) => meta.Property.Length > 0 ? meta.Property[0] : 0;
    public static int HeelKind(AvatarClothesMeta meta) => meta.Property.Length > 1 ? (int)meta.Property[1] : 0;
    public static float ShoeTrouserLength(AvatarClothesMeta meta) => meta.Property.Length > 2 ? meta.Property[2] : 0;

    /// <summary>A length in its shortest invariant form: 2 gives "2", 2.5 gives "2.5".</summary>
    public static string LengthText(float n) => n.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The recipe of a length variant: "{File}-0{n}_Recipe".</summary>
    public static string LengthRecipeName(AvatarClothesMeta trousers, float n) =>
        string.Format(CultureInfo.InvariantCulture, "{0}-0{1}_Recipe", trousers.File, LengthText(n));

    public static string RecipeName(AvatarClothesMeta meta) => meta.File + "_Recipe";

    static readonly HashSet<string> s_refused = new(StringComparer.Ordinal);

    /// <summary>The item's bundle name; null (logged once) when it is no plain file name.</summary>
    public static string? ModelName(AvatarClothesMeta meta)
    {
        if (SafePath.IsSafeName(meta.File)) return meta.File;
        if (s_refused.Add(meta.File))
            GlobalTools.DebugLog($"avatar: item {meta.ClothID} file name {SafePath.Quote(meta.File)} refused", 2);
        return null;
    }

    /// <summary>
    /// Reads a colour: three integers 0 to 255. Anything else is no colour (null), which clears it.
    /// </summary>
    public static string[]? ParseColour(string[]? parts)
    {
        if (parts is not { Length: 3 }) return null;
        foreach (var p in parts)
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v > 255) return null;
        return parts;
    }

    public static string[]? ParseColour(string text) => text.Length == 0 ? null : ParseColour(text.Split('|'));

    /// <summary>The colour's three parts unchanged, joined by '|'.</summary>
    public static string ColourText(string[] rgb) => string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}", rgb[0], rgb[1], rgb[2]);

    public static (float r, float g, float b) ColourValue(string[] rgb) =>
        (int.Parse(rgb[0], CultureInfo.InvariantCulture) / 255f, int.Parse(rgb[1], CultureInfo.InvariantCulture) / 255f,
         int.Parse(rgb[2], CultureInfo.InvariantCulture) / 255f);

    /// <summary>The release moment as yyyyMMddHHmmss; a malformed one never comes.</summary>
    public static long ActivateDate(AvatarClothesMeta meta) => ModelList.DateNumber(meta.ActiceDate);

    /// <summary>The server clock (UTC) as the same number.</summary>
    public static long NowNumber(DateTime utc) =>
        utc.Year * 10_000_000_000L + utc.Month * 100_000_000L + utc.Day * 1_000_000L + utc.Hour * 10_000L + utc.Minute * 100L + utc.Second;

    /// <summary>
    /// The shop: released rows sold for cash and not owned, newest release first, then the larger id.
    /// </summary>
    public static List<int> ShopList(IEnumerable<AvatarClothesMeta> rows, ICollection<int> owned, DateTime now)
    {
        long nowNumber = NowNumber(now);
        var list = new List<(long date, int id)>();
        foreach (var r in rows)
        {
            if (owned.Contains(r.ClothID) || r.IsActivate != 1 || r.Limit != 101) continue;
            long d = ActivateDate(r);
            if (d <= nowNumber) list.Add((d, r.ClothID));
        }
        list.Sort((a, b) => a.date != b.date ? b.date.CompareTo(a.date) : b.id.CompareTo(a.id));
        return list.ConvertAll(x => x.id);
    }

    /// <summary>The "avatar_update" body: records with an item, and the skin and hair records always.</summary>
    public static AvatarInfoSend UpdateBody(IEnumerable<AvatarSlotBean> outfit)
    {
        var send = new AvatarInfoSend();
        foreach (var b in outfit)
            if (b.id != 0 || b.slot is Skin or Hair) send.avatarSlotBeans.Add(new AvatarSlotBean { slot = b.slot, id = b.id, msg = b.msg });
        return send;
    }
}

using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Whether a furniture piece can be bought now, and the hint that says why not: the furniture
/// panel's sale states and the rules the room's buy buttons check before a purchase.
/// </summary>
public static class FurnitureSale
{
    public const long DayMs = 86_400_000L, HourMs = 3_600_000L;
    public const int FlowerIds = 900_000;

    /// <summary>Sale states of the furniture panel.</summary>
    public const int Initial = -1, Information = 0, Buyable = 1, ShopBuyable = 2, Locked = 3, NotForSale = 4, PassClosed = 5;

    public const int Theme = 103, Inactive = 104, Timed = 101, Limited = 102;

    public static bool IsPass(FurnitureMeta m) => m.LimitedIndex is >= 200 and <= 299;

    public static int Season(FurnitureMeta m) => m.LimitedIndex % 200;

    /// <summary>True when the server clock has reached the piece's activation moment; a malformed date never has.</summary>
    public static bool IsActivationReached(FurnitureMeta m) =>
        MetaTime.TryParseTimestamp(m.ActivateDate, out var moment) && NetWork.SystemTime >= moment;

    /// <summary>The first theme activity, in table order, whose furniture sale runs and that sells the piece; null when none.</summary>
    public static AutoActivityThemeMeta? SellingTheme(int furnitureId)
    {
        foreach (var theme in AutoActivityThemeMeta.GetAll())
            if (theme.IsFurnitureShelf() && theme.FurnitureItems.Contains(furnitureId)) return theme;
        return null;
    }

    /// <summary>The pass rule's last test: the piece's pass row allows a sale and its level prize was taken on either track.</summary>
    static bool PassPrizeTaken(FurnitureMeta m, out bool neverSold)
    {
        var unlock = PassUnLockMeta.Get(m.FurnitureId);
        neverSold = unlock?.Type == 2;
        if (unlock is null || neverSold) return false;
        var p = PlayerData.Instance;
        return p.GetPrizeReceiveFree(unlock.UnLockLV) == 1 || p.GetPrizeReceivePay(unlock.UnLockLV) == 1;
    }

    /// <summary>
    /// The panel's sale state for what the caller offered: inactive or not yet activated pieces are
    /// not for sale, theme pieces follow the running theme sales, pass pieces their season.
    /// <paramref name="theme"/> is the theme whose sale lists the piece, when there is one.
    /// </summary>
    public static int PanelState(FurnitureMeta m, int canBuy, out AutoActivityThemeMeta? theme)
    {
        theme = null;
        int state = m.IsActivate != 0 && IsActivationReached(m) ? canBuy : NotForSale;
        if (m.LimitedIndex == Theme)
        {
            theme = SellingTheme(m.FurnitureId);
            state = theme is null ? NotForSale : ShopBuyable;
        }
        if (IsPass(m))
        {
            state = PassClosed;
            if (ActivityPassMeta.Get(Season(m)) is { } season && season.IsPassExchange())
            {
                state = NotForSale;
                if (Season(m) == PlayerData.Instance.passUnLockID && PassPrizeTaken(m, out _)) state = ShopBuyable;
            }
        }
        return state;
    }

    /// <summary>The panel's hint for a piece shown but not sold from it (states 0 and 4).</summary>
    public static string PanelHint(FurnitureMeta m)
    {
        if (m.IsActivate == 0) return Text(m.LimitedIndex == Inactive ? 14060 : 14018);
        if (m.LimitedIndex == Timed)
        {
            long t = m.GetFurnitureTimeRemaining();
            if (t >= DayMs) return Text(14021, t / DayMs);
            return Text(14020, t < 0 ? 0 : t / HourMs);
        }
        if (IsPass(m))
        {
            if (PlayerData.Instance.passUnLockID == 0) return Text(14058);
            return Text(PassUnLockMeta.Get(m.FurnitureId)?.Type == 2 ? 14059 : 14057);
        }
        return Text(m.FurnitureId >= FlowerIds ? 14031 : 14019);
    }

    /// <summary>
    /// What the room's buy buttons check before a purchase: null when the piece may be bought now,
    /// else the hint to show.
    /// </summary>
    public static string? RoomHint(FurnitureMeta m)
    {
        if (m.IsActivate == 0) return Text(m.LimitedIndex == Inactive ? 14060 : 14018);
        switch (m.LimitedIndex)
        {
            case 0:
                return null;
            case Timed:
            {
                long t = m.GetFurnitureTimeRemaining();
                if (t < 1) return null;
                return t < DayMs ? Text(14020, t / HourMs) : Text(14021, t / DayMs);
            }
            case Limited:
                return Text(m.FurnitureId < FlowerIds ? 14019 : 14031);
            case Theme:
                return SellingTheme(m.FurnitureId) is null ? Text(14019) : null;
            case >= 200 and <= 299:
            {
                if (ActivityPassMeta.Get(Season(m)) is not { } season || !season.IsPassStart() || !season.IsPassExchange()) return Text(14053);
                if (Season(m) != PlayerData.Instance.passUnLockID) return Text(14058);
                if (PassPrizeTaken(m, out bool neverSold)) return null;
                return Text(neverSold ? 14059 : 14057);
            }
            default:
                // Condition pieces and the other codes sell as the furniture panel sells them: a
                // live buy button never stays silent.
                return null;
        }
    }

    /// <summary>A text with "{0}" replaced by a whole number.</summary>
    public static string Text(int id, long value) =>
        TextContentMeta.GetText(id).Replace("{0}", value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    static string Text(int id) => TextContentMeta.GetText(id);

    /// <summary>The price a piece shows: diamonds when it has a diamond price, else coins, grouped by thousands.</summary>
    public static (bool diamonds, string text) Price(FurnitureMeta m) =>
        m.PriceDiamond1 > 0
            ? (true, m.PriceDiamond1.ToString("N0", CultureInfo.InvariantCulture))
            : (false, m.PriceDollar1.ToString("N0", CultureInfo.InvariantCulture));
}

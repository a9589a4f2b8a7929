namespace Zorb.Game;

/// <summary>
/// How a pass prize becomes entries: the track's two builders (track encoding), the small-entry
/// builder of the points purchase, the preview and the level-up popup (item encoding, one table of
/// orders), and the stable merge of small entries by their display order.
/// </summary>
public static class PassPrizes
{
    // Track encoding.
    public const int Coins = 1, Power = 2, Medals = 3, Clover = 4, Flowers = 5, Frame = 6, Furniture = 7, Diamonds = 8, Clothing = 9;
    // Item encoding of the currencies.
    public const int ItemDiamonds = 101, ItemCoins = 102, ItemPower = 103, ItemMedals = 104, ItemClover = 105, ItemPoints = 106;

    /// <summary>The screens that list small entries; each lists a prize's kinds in its own order.</summary>
    public enum SmallList { PointsPurchase, Preview, LevelUp }

    enum Kind { Frames, Clothes, Furniture, Diamonds, Coins, Power, Medals, Flowers, Points, Clover }

    static readonly Kind[][] Orders =
    [
        [Kind.Frames, Kind.Clothes, Kind.Furniture, Kind.Diamonds, Kind.Coins, Kind.Power, Kind.Medals, Kind.Flowers, Kind.Points, Kind.Clover],
        [Kind.Frames, Kind.Furniture, Kind.Clothes, Kind.Diamonds, Kind.Coins, Kind.Power, Kind.Medals, Kind.Flowers, Kind.Points, Kind.Clover],
        [Kind.Diamonds, Kind.Coins, Kind.Power, Kind.Medals, Kind.Furniture, Kind.Clothes, Kind.Frames, Kind.Flowers, Kind.Points, Kind.Clover],
    ];

    /// <summary>A level's free prize on the track: the first frame and the first flower only.</summary>
    public static List<PrizeCell> InitFreePrize(PrizeMeta? prize) => Track(prize, false);

    /// <summary>A level's premium prize on the track: every frame and every flower.</summary>
    public static List<PrizeCell> InitHighPrize(PrizeMeta? prize) => Track(prize, true);

    static List<PrizeCell> Track(PrizeMeta? p, bool premium)
    {
        var list = new List<PrizeCell>();
        if (p is null) return list;
        if (premium)
        {
            if (Present(p.FrameID))
                foreach (int id in p.FrameID) list.Add(new PrizeCell { id = Frame, count = 1, frameID = id });
        }
        else if (First(p.FrameID) > 0) list.Add(new PrizeCell { id = Frame, count = 1, frameID = p.FrameID[0] });
        if (Present(p.Clothes))
            foreach (int id in p.Clothes) list.Add(new PrizeCell { id = Clothing, count = 1, clothID = id });
        if (Present(p.Furniture))
            for (int i = 0; i < p.Furniture.Length; i++)
                list.Add(new PrizeCell { id = Furniture, count = FurnitureCount(p, i), furnitureID = p.Furniture[i] });
        Amount(list, Diamonds, p.Diamond);
        Amount(list, Coins, p.Coin);
        Amount(list, Power, p.Power);
        Amount(list, Medals, p.Medal);
        if (premium)
        {
            if (First(p.FlowerID) > 0)
                for (int i = 0; i < p.FlowerID.Length; i++)
                    list.Add(new PrizeCell { id = Flowers, count = Five(At(p.FlowerNums, i)), flowerID = p.FlowerID[i] });
        }
        else if (First(p.FlowerID) > 0) list.Add(new PrizeCell { id = Flowers, count = Five(First(p.FlowerNums)), flowerID = p.FlowerID[0] });
        Amount(list, Clover, p.Clover);
        return list;
    }

    /// <summary>
    /// Appends a prize's small entries in the order of <paramref name="screen"/>: item-encoded, each with its
    /// display order and highlight (the free prize's flag, a premium entry the second flag while it is the only one).
    /// </summary>
    public static void AddSmall(List<PrizeCell> into, PrizeMeta? p, bool premium, PassLevelMeta? level, SmallList screen)
    {
        if (p is null) return;
        bool counted = screen == SmallList.LevelUp;
        int start = into.Count;
        void Add(int id, int count)
        {
            int flash = level is null ? 0
                : !premium ? level.FAni
                : into.Count - start == 1 ? At(level.PAni, 1) : At(level.PAni, 0);
            into.Add(new PrizeCell { id = id, count = count, by = PassRankMeta.Get(id)?.By ?? 0, isShow = PassRankMeta.Get(id)?.IsShow ?? 0, isFlash = flash });
        }
        foreach (var kind in Orders[(int)screen])
            switch (kind)
            {
                case Kind.Frames:
                    if (premium) { if (Present(p.FrameID)) foreach (int id in p.FrameID) Add(id, counted ? 1 : 0); }
                    else if (First(p.FrameID) > 0) Add(p.FrameID[0], counted ? 1 : 0);
                    break;
                case Kind.Clothes:
                    if (Present(p.Clothes)) foreach (int id in p.Clothes) Add(id, counted ? 1 : 0);
                    break;
                case Kind.Furniture:
                    if (Present(p.Furniture))
                        for (int i = 0; i < p.Furniture.Length; i++) Add(p.Furniture[i], counted ? FurnitureCount(p, i) : 0);
                    break;
                case Kind.Diamonds: if (p.Diamond > 0) Add(ItemDiamonds, p.Diamond); break;
                case Kind.Coins: if (p.Coin > 0) Add(ItemCoins, p.Coin); break;
                case Kind.Power: if (p.Power > 0) Add(ItemPower, p.Power); break;
                case Kind.Medals: if (p.Medal > 0) Add(ItemMedals, p.Medal); break;
                case Kind.Flowers:
                    if (First(p.FlowerID) <= 0) break;
                    if (premium) for (int i = 0; i < p.FlowerID.Length; i++) Add(p.FlowerID[i], Five(At(p.FlowerNums, i)));
                    else Add(p.FlowerID[0], Five(First(p.FlowerNums)));
                    break;
                case Kind.Points: if (p.Point > 0) Add(ItemPoints, p.Point); break;
                case Kind.Clover: if (p.Clover > 0) Add(ItemClover, p.Clover); break;
            }
    }

    /// <summary>
    /// Sorts by display order (equal orders keep their places) and merges entries of one id: counts summed,
    /// the highlight kept once any entry has it; first-seen order.
    /// </summary>
    public static List<PassSmallBean> Merge(List<PrizeCell> cells)
    {
        var sorted = cells.OrderBy(c => c.by).ToList();
        var byId = new Dictionary<int, PassSmallBean>();
        var list = new List<PassSmallBean>();
        foreach (var c in sorted)
        {
            if (byId.TryGetValue(c.id, out var bean))
            {
                bean.count += c.count;
                if (bean.isFlash != 1) bean.isFlash = c.isFlash;
                continue;
            }
            bean = new PassSmallBean { type = c.id, count = c.count, isFlash = c.isFlash };
            byId.Add(c.id, bean);
            list.Add(bean);
        }
        return list;
    }

    static int FurnitureCount(PrizeMeta p, int i) => Five(p.FurNums.Length >= 2 ? At(p.FurNums, i) : First(p.FurNums));

    static void Amount(List<PrizeCell> list, int id, int amount)
    {
        if (amount > 0) list.Add(new PrizeCell { id = id, count = amount });
    }

    static bool Present(int[] ids) => ids.Length > 0 && ids[0] != 0;
    static int First(int[] list) => list.Length > 0 ? list[0] : 0;
    static int At(int[] list, int i) => i < list.Length ? list[i] : 0;
    static int Five(int n) => n == 0 ? 5 : n;
}

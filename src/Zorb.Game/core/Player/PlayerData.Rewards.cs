using System.Globalization;

namespace Zorb.Game;

// Rewards and costs, the owned furniture and clothes, and the limited offer's re-check.
public sealed partial class PlayerData
{
    const long LimitOfferWaitMs = 604_800_000L;

    /// <summary>Applies a reward and a cost (either may be absent): the five currencies, then the furniture and the clothes.</summary>
    public void ReceiveRewardBackdata(RewardBean? add, RewardBean? del)
    {
        int Net(Func<RewardBean, int> amount) => (add is null ? 0 : amount(add)) - (del is null ? 0 : amount(del));

        int diamond = Net(r => r.diamond);
        if (diamond != 0) Diamond += diamond;
        int gold = Net(r => r.gold);
        if (gold != 0) Gold += gold;
        int power = Net(r => r.power);
        if (power != 0) Heart += power;
        int badges = Net(r => r.badage);
        if (badges != 0) Medal += badges;
        int cash = Net(r => r.cash);
        if (cash != 0) Cash += cash;

        if (add != null)
        {
            ChangeStockCount(add.stocks, true);
            ChangeAvatarStock(add.avatarStocks, true);
        }
        if (del != null)
        {
            ChangeStockCount(del.stocks, false);
            ChangeAvatarStock(del.avatarStocks, false);
            if (del.diamond > 0) LimDiamondCount();
        }
    }

    /// <summary>Adds or takes furniture; an entry that falls to 0 leaves the list, a cost for furniture not owned is ignored.</summary>
    public void ChangeStockCount(StockBean[]? giveArry, bool isAdd)
    {
        if (giveArry is null) return;
        foreach (var item in giveArry)
        {
            if (item is null) continue;
            var owned = GetStock(item.id);
            if (isAdd)
            {
                if (owned != null) owned.count += item.count;
                else stock.Add(new StockBean { id = item.id, count = item.count, time = item.time });
            }
            else if (owned != null)
            {
                owned.count -= item.count;
                if (owned.count <= 0) stock.Remove(owned);
            }
        }
    }

    /// <summary>Adds clothes not yet owned (id 0 is no item) or removes owned ones.</summary>
    public void ChangeAvatarStock(List<AvatarStockBean>? giveList, bool isAdd)
    {
        if (giveList is null) return;
        foreach (var item in giveList)
        {
            if (item is null) continue;
            if (!isAdd) AvatarStockList.Remove(item.id);
            else if (item.id != 0) AvatarStockList.TryAdd(item.id, item);
        }
    }

    /// <summary>The login's furniture: every entry with a count above 0, in order.</summary>
    public void InitStock(StockBean[]? beans)
    {
        if (beans is null) return;
        foreach (var bean in beans)
            if (bean is { count: > 0 }) stock.Add(bean);
    }

    /// <summary>Stores clothes under their ids, replacing entries with the same id.</summary>
    public void InitAvatarStock(List<AvatarStockBean>? stockBean)
    {
        if (stockBean is null) return;
        foreach (var item in stockBean)
            if (item is { id: not 0 }) AvatarStockList[item.id] = item;
    }

    public StockBean? GetStock(int id)
    {
        foreach (var s in stock)
            if (s.id == id) return s;
        return null;
    }

    public List<StockBean> GetStockAll() => stock;

    public int GetStockCount() => stock.Count;

    /// <summary>Owned, worn by every player, or lent by the avatar tutorial while it has not run.</summary>
    public bool IsHaveAvatar(int id)
    {
        if ((id == 1008 || id == 1018) && guideDate1.Length > 39 && guideDate1[39] == '0') return true;
        return AvatarStockList.ContainsKey(id) || id is 1009 or 1016 or 1026;
    }

    public IEnumerable<AvatarStockBean> GetAvatarStockAll() => AvatarStockList.Values;

    /// <summary>Asks again for the limited offer once a week while the player is short of diamonds.</summary>
    public void LimDiamondCount()
    {
        if (Diamond >= 2000 || LimitDisplay != 1) return;
        long openedMs = (long)(LimitOpenTime - DateTime.UnixEpoch).TotalMilliseconds;
        if (NetWork.Timestamp - openedMs <= LimitOfferWaitMs) return;
        if (NetWork.Home is IHomeLimitOffer { IsLimitOpen: true }) return;
        var net = NetWork.Instance;
        if (net is null) return;
        net.NetWortRequest("show_limitact", "", bean =>
        {
            if (bean is null) return;
            if (TryParseLimitOffer(bean.back, out var offer)) SetLimitOffer(bean.back, offer);
            else Debug.LogWarning("player: the show_limitact reply does not hold three numbers; the limited offer is kept");
        });
    }

    /// <summary>Sets <see cref="SpecLoginTime"/> to the UTC date of a millisecond time.</summary>
    public void SetSpecActTime(long timeSpan)
    {
        SpecTimeSpan = timeSpan;
        SpecLoginTime = UtcOf(timeSpan);
    }

    internal readonly record struct LimitOffer(int display, long timeSpan, int received);

    internal static bool TryParseLimitOffer(string? text, out LimitOffer offer)
    {
        offer = default;
        if (string.IsNullOrEmpty(text)) text = "0:0:0";
        var f = text.Split(':');
        if (f.Length != 3
            || !int.TryParse(f[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int display)
            || !long.TryParse(f[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long time)
            || !int.TryParse(f[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int received)
            || !IsDate(time))
            return false;
        offer = new LimitOffer(display, time, received);
        return true;
    }

    void SetLimitOffer(string text, LimitOffer offer)
    {
        ActivityLimitStr = text;
        LimitDisplay = offer.display;
        LimitTimeSpan = offer.timeSpan;
        LimitOpenTime = UtcOf(offer.timeSpan);
        LimitReceiveNum = offer.received;
    }

    static readonly long MaxDateMs = (long)(DateTime.MaxValue - DateTime.UnixEpoch).TotalMilliseconds;
    static readonly long MinDateMs = (long)(DateTime.MinValue - DateTime.UnixEpoch).TotalMilliseconds;

    static bool IsDate(long ms) => ms >= MinDateMs && ms <= MaxDateMs;

    static DateTime UtcOf(long ms) => DateTime.UnixEpoch.AddMilliseconds(ms);
}

/*
 * Checks how PlayerData books the rewards that a server reply adds and takes away: currencies,
 * furniture and clothes, and which clothes count as owned. Each test opens a HeadlessHost first,
 * then loads the shared PlayerData.Instance from a complete login reply, and only then applies its
 * change. The expected numbers are therefore the login reply's amounts plus the net change.
 * Currency tests also subscribe to the change events, to see which ones are raised and in what
 * order.
 */
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Login;

public class RewardTests
{
    static PlayerData Player()
    {
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));
        return pd;
    }

    /// <summary>
    /// Subscribe after Init, so that the list holds only what the reward raises. Heart is logged as
    /// "power" and Medal as "badges", the names the reward fields use.
    /// </summary>
    static List<string> Record(PlayerData pd)
    {
        var events = new List<string>();
        pd.OnDiamondChange += () => events.Add("diamond");
        pd.OnGoldChange += () => events.Add("gold");
        pd.OnHeartChange += () => events.Add("power");
        pd.OnMedalChange += () => events.Add("badges");
        pd.OnCashChange += () => events.Add("cash");
        return events;
    }

    /// <summary>
    /// Add and delete are netted before anything is raised: 50 diamonds in and 50 out leave 250 and
    /// no event, while 10 in and 3 out give 257 and one. Events come in the fixed order diamond,
    /// gold, power, badges, cash, whatever order the bean's fields are set in.
    /// </summary>
    public static TheoryData<RewardBean?, RewardBean?, int[], string[]> Amounts => new()
    {
        // diamond, gold, power, badges, cash after the change (from 250, 1000, 30, 6, 12)
        { new RewardBean { diamond = 50 }, new RewardBean { diamond = 50 }, [250, 1000, 30, 6, 12], [] },
        { new RewardBean { gold = 100, power = 5 }, null, [250, 1100, 35, 6, 12], ["gold", "power"] },
        { null, new RewardBean { gold = 300, cash = 2 }, [250, 700, 30, 6, 10], ["gold", "cash"] },
        { new RewardBean { cash = 1, badage = 4, diamond = 10 }, new RewardBean { diamond = 3 }, [257, 1000, 30, 10, 13], ["diamond", "badges", "cash"] },
        { new RewardBean { point = 9, clover = 9, frame = [7], flowers = [new FlowerPieceBean { id = 1, count = 2 }] }, null, [250, 1000, 30, 6, 12], [] },
        { null, null, [250, 1000, 30, 6, 12], [] },
    };

    [Theory]
    [MemberData(nameof(Amounts))]
    public void Each_currency_moves_by_its_net_amount_with_one_event(RewardBean? add, RewardBean? del, int[] after, string[] events)
    {
        using var host = new HeadlessHost();
        var pd = Player();
        var raised = Record(pd);

        pd.ReceiveRewardBackdata(add, del);

        Assert.Equal(after, new[] { pd.Diamond, pd.Gold, pd.Heart, pd.Medal, pd.Cash });
        Assert.Equal(events, raised);
        // One row adds frame 7, and even there the frame does not become owned through this call.
        Assert.False(pd.IsOwnFrame(7));
    }

    [Fact]
    public void Furniture_counts_add_up_and_an_entry_leaves_at_zero()
    {
        using var host = new HeadlessHost();
        var pd = Player();

        pd.ReceiveRewardBackdata(new RewardBean { stocks = [new StockBean { id = 100001, count = 2 }, new StockBean { id = 100009, count = 1, time = 4 }] }, null);
        // The login reply holds 3 of 100001, so adding 2 gives 5.
        Assert.Equal(5, pd.GetStock(100001)!.count);
        Assert.Equal((1, 4L), (pd.GetStock(100009)!.count, pd.GetStock(100009)!.time));

        // Taking all 5 removes the entry instead of leaving a zero, and taking an id the player
        // lacks creates no negative entry.
        pd.ReceiveRewardBackdata(null, new RewardBean { stocks = [new StockBean { id = 100001, count = 5 }, new StockBean { id = 424242, count = 1 }] });
        Assert.Null(pd.GetStock(100001));
        Assert.Null(pd.GetStock(424242));
        Assert.Equal(1, pd.GetStockCount());
    }

    [Fact]
    public void Clothes_are_added_once_and_id_0_is_no_item()
    {
        using var host = new HeadlessHost();
        var pd = Player();

        pd.ReceiveRewardBackdata(new RewardBean { avatarStocks = [new() { id = 0 }, new() { id = 2001, time = 99 }, new() { id = 2002, time = 7 }] }, null);
        Assert.Equal([2001, 2002], pd.GetAvatarStockAll().Select(a => a.id).Order());
        // 2001 was owned already with time 5; the added copy with time 99 does not overwrite it.
        Assert.Equal(5L, pd.AvatarStockList[2001].time);

        pd.ReceiveRewardBackdata(null, new RewardBean { avatarStocks = [new() { id = 2002 }, new() { id = 3003 }] });
        Assert.Equal([2001], pd.AvatarStockList.Keys);
    }

    /// <summary>
    /// 1008 counts as owned while the digit at 39 is '0' and no longer at '1'. 1009 and 1026 count
    /// without being in stock, and 2005 shows that the '0' digit does not lend just any id.
    /// </summary>
    [Theory]
    [InlineData(1008, '0', false, true)]
    [InlineData(1008, '1', false, false)]
    [InlineData(1018, '1', true, true)]
    [InlineData(1009, '1', false, true)]
    [InlineData(1026, '1', false, true)]
    [InlineData(2005, '0', false, false)]
    public void Clothes_lent_by_the_tutorial_or_worn_by_everyone_count_as_owned(int id, char tutorialDigit, bool owned, bool expected)
    {
        using var host = new HeadlessHost();
        var pd = Player();
        pd.SetGuideDigits(1, 39, tutorialDigit.ToString(), report: false);
        if (owned) pd.InitAvatarStock([new AvatarStockBean { id = id }]);
        Assert.Equal(expected, pd.IsHaveAvatar(id));
    }
}

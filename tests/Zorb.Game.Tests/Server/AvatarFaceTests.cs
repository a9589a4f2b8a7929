/*
 * Buys clothes and saves outfits through the server's requests, and compares the answers with the
 * player record read back from the store. Each test starts its own RecordRig and works through
 * Buy, Save and Info, with AvatarSeed giving clothes and cash where a case needs them. Stored
 * gives the cash and owned items, so a refusal can be shown to change neither. The first-outfit
 * test gives the player nothing beforehand, so whatever Stored shows there came from the reward.
 */
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The server's avatar faces judge purchases and outfits against the stored player only.</summary>
public class AvatarFaceTests
{
    static async Task<BuyInfoBack> Buy(RecordRig rig, string id) =>
        WireJson.Deserialize<BuyInfoBack>((await rig.Client.Send("buy_normal", new NormalListSend { value = BuyNormalFace.AvatarItem, ids = [id] })).back)!;

    static async Task<NormalInfoBack> Save(RecordRig rig, params AvatarSlotBean[] slots) =>
        WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("avatar_update", new AvatarInfoSend { avatarSlotBeans = slots.ToList() })).back)!;

    static async Task<AvatarInfoBack> Info(RecordRig rig) =>
        WireJson.Deserialize<AvatarInfoBack>((await rig.Client.Send("avatar_info", new NormalInfoSend { msg = rig.UserId.ToString() })).back)!;

    /// <summary>
    /// The msg of a slot is its colour, written as r|g|b, and may be left empty.
    /// </summary>
    static AvatarSlotBean B(int slot, int id, string msg = "") => new() { slot = slot, id = id, msg = msg };

    /// <summary>
    /// Reads the store and not an answer, so it shows what was really kept. The ids are sorted and
    /// joined into one string because a list inside the tuple would be compared by reference.
    /// </summary>
    static (int cash, string clothes) Stored(RecordRig rig)
    {
        var p = Players.FindById(rig.Store, rig.UserId)!.Reply;
        return (p.user!.cash, string.Join(",", p.avatarStockBeans.Select(s => s.id).Order()));
    }

    // item, cash, owned before, sold; the content's clothes at 2027-01-04: 2001 a released cash item (480),
    // 2005 limited, 2007 a pass item, 2010 released in March 2027, 9999 unknown
    [Theory]
    [InlineData("2001", 500, false, true)]
    [InlineData("2001", 479, false, false)]
    [InlineData("2001", 500, true, false)]
    [InlineData("2005", 500, false, false)]
    [InlineData("2007", 500, false, false)]
    [InlineData("2010", 500, false, false)]
    [InlineData("9999", 500, false, false)]
    [InlineData("x", 500, false, false)]
    public async Task A_clothing_item_sells_for_its_price_only_when_released_for_cash_and_not_owned(string id, int cash, bool owned, bool sold)
    {
        await using var rig = await RecordRig.Start();
        AvatarSeed.Give(rig.Store, rig.UserId, owned ? [2001] : [], cash);
        // Taken after the seeding, so that a refused purchase can be compared with the exact state
        // it started from.
        var before = Stored(rig);
        var back = await Buy(rig, id);
        if (!sold)
        {
            // A refusal is an ordinary answer with its own state, so its add and del parts must be
            // empty as well.
            Assert.Equal(BuyNormalFace.Refused, back.state);
            Assert.Empty(back.add.avatarStocks);
            Assert.Equal(0, back.del.cash);
            Assert.Equal(before, Stored(rig));
            return;
        }
        Assert.Equal(BuyNormalFace.Sold, back.state);
        Assert.Equal(2001, Assert.Single(back.add.avatarStocks).id);
        // The del part holds the amount taken, not the balance left: 500 - 480 leaves the 20
        // checked next.
        Assert.Equal(480, back.del.cash);
        Assert.Equal((20, "2001"), Stored(rig));
        // Bought twice: the second finds it owned and takes nothing.
        Assert.Equal(BuyNormalFace.Refused, (await Buy(rig, id)).state);
        Assert.Equal((20, "2001"), Stored(rig));
        Assert.Equal(2001, Assert.Single((await Info(rig)).avatarStockBeans).id);
    }

    [Fact]
    public async Task The_first_outfit_brings_the_guide_reward_once_and_info_answers_the_saved_outfit()
    {
        await using var rig = await RecordRig.Start();
        var unsaved = await Info(rig);
        // Before any save the answer holds just slots 110 and 111, both with id 0.
        Assert.Equal([(110, 0), (111, 0)], unsaved.avatarSlotBeans.Select(b => (b.slot, b.id)));
        Assert.Equal("0", unsaved.msg);

        // The guide's pair counts as owned before the first save.
        var first = await Save(rig, B(102, 1008), B(105, 1018, "1"), B(110, 0, "241|204|178"), B(111, 1026, "52|36|28"));
        Assert.Equal(AvatarUpdateFace.Saved, first.state);
        Assert.Equal([1008, 1018], first.reward.avatarStocks.Select(s => s.id));
        // The amount is worked out from the catalogue at the rig's clock, so the test follows the
        // content instead of fixing a number.
        int cash = AvatarOutfits.GuideCash(SaleCatalogue.Current, DateTimeOffset.FromUnixTimeMilliseconds(rig.Now).UtcDateTime);
        Assert.Equal(cash, first.reward.cash);
        // The new player had no cash and no clothes, so the stored balance equals the reward
        // exactly.
        Assert.Equal((cash, "1008,1018"), Stored(rig));

        // This outfit leaves out 1008 and 1018. They stay in the stock, because wearing and owning
        // are kept apart.
        var again = await Save(rig, B(110, 0), B(111, 1026));
        Assert.Equal(AvatarUpdateFace.Saved, again.state);
        Assert.Empty(again.reward.avatarStocks);
        Assert.Equal(0, again.reward.cash);
        Assert.Equal((cash, "1008,1018"), Stored(rig));
        var info = await Info(rig);
        // A save replaces the whole outfit: slots 102 and 105 are gone, and the colours sent the
        // first time are cleared.
        Assert.Equal([(110, 0, ""), (111, 1026, "")], info.avatarSlotBeans.Select(b => (b.slot, b.id, b.msg)));
    }

    /// <summary>
    /// Each array is one outfit and runs as one case. Item 1026 was saved without being given in
    /// the test above, and 2025 is given by the test below, so ownership of these two is not what
    /// refuses a case.
    /// </summary>
    public static TheoryData<AvatarSlotBean[]> Refused => new()
    {
        new[] { B(102, 2003), B(110, 0), B(111, 1026) },             // not owned
        new[] { B(104, 2001), B(110, 0), B(111, 1026) },             // the coat's slot is 101
        new[] { B(111, 1026), B(111, 2025) },                        // a slot twice
        new[] { B(110, 0, "256|0|0"), B(111, 1026) },                // a colour part above 255
        new[] { B(110, 0), B(111, 1026, "red") },                    // a colour that is no r|g|b
        new[] { B(112, 0), B(111, 1026) },                           // no avatar slot
        new[] { B(110, 2001), B(111, 1026) },                        // an item in the skin slot
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task An_outfit_that_breaks_a_rule_is_refused_and_nothing_is_stored(AvatarSlotBean[] outfit)
    {
        await using var rig = await RecordRig.Start();
        // With no cash and a single item, a reward paid by mistake would show up in Stored as
        // extra cash or as 1008 and 1018.
        AvatarSeed.Give(rig.Store, rig.UserId, [2025], 0);
        var back = await Save(rig, outfit);
        Assert.Equal(AvatarUpdateFace.Refused, back.state);
        Assert.Equal((0, "2025"), Stored(rig)); // no guide reward either
        // Load answers null as long as no outfit is stored, so this shows that the refused one
        // left no trace.
        Assert.Null(AvatarOutfits.Load(rig.Store, rig.UserId));
    }
}

/*
 * Drives a local server's flower requests end to end and checks the typed reply together with the
 * envelope around it. Each test starts its own rig, whose store and settable clock decide the
 * outcome. Fragments and stars are written with FlowerGarden.Seed where a case needs them,
 * requests go out through Draw, Upgrade and List, and the result is read from the reply, the store
 * or a new login.
 */
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The flower faces as the server judges them: the draw's wait, the first draw, upgrades refused and granted, the envelope's badge.</summary>
public class FlowerFaceTests
{
    static Task<BackBean> Draw(RecordRig rig) => rig.Client.Send("flower_countdown", new NormalInfoSend { value = 0, msg = "0" });
    static Task<BackBean> Upgrade(RecordRig rig, int id) => rig.Client.Send("flower_upgrade", new NormalInfoSend { value = id, msg = "0" });
    /// <summary>
    /// Unwraps the typed list from the envelope's back text, while Draw and Upgrade hand back the
    /// envelope itself because tests also read its pieces and badge.
    /// </summary>
    static async Task<FlowerListBack> List(RecordRig rig) =>
        WireJson.Deserialize<FlowerListBack>((await rig.Client.Send("flower_list", new NormalInfoSend { value = 0, msg = "0" })).back)!;

    [Fact]
    public async Task The_draw_waits_its_time_and_an_early_one_grants_nothing()
    {
        await using var rig = await RecordRig.Start();
        var first = await Draw(rig);
        var drawn = WireJson.Deserialize<FlowerCountdownBack>(first.back)!;
        var piece = Assert.Single(first.pieces);
        var tutorial = FlowerGarden.Table[FlowerGarden.FirstDrawFlower];
        // The first draw is fixed: it gives the tutorial flower exactly Need(0) fragments, enough
        // to unlock it at once, and starts the full wait.
        Assert.Equal((FlowerCountdownFace.Drawn, FlowerGarden.DefaultWaitSeconds, tutorial.Id, tutorial.Need(0)), (drawn.state, drawn.wait, piece.id, piece.count));

        // An hour later: early, the wait left, no fragments, and the envelope a success.
        rig.Now += 3_600_000;
        // The clock counts milliseconds and the wait seconds, so 3,600,000 on the clock takes 3600
        // off the wait.
        var early = await Draw(rig);
        var back = WireJson.Deserialize<FlowerCountdownBack>(early.back)!;
        Assert.Equal((FlowerCountdownFace.Early, FlowerGarden.DefaultWaitSeconds - 3600, 0, 9527), (back.state, back.wait, early.pieces.Count, early.state));
        var list = await List(rig);
        Assert.Equal(FlowerGarden.DefaultWaitSeconds - 3600, list.wait);
        Assert.Equal((tutorial.Id, 0, tutorial.Need(0), 1), (list.flowers[0].id, list.flowers[0].star, list.flowers[0].piece, list.flowers[0].redpoint));

        // Once the wait is over: 1 to 5 fragments of a collection flower, the same for the same player and draw.
        rig.Now += FlowerGarden.DefaultWaitSeconds * 1000L;
        var later = Assert.Single((await Draw(rig)).pieces);
        Assert.InRange(later.count, 1, 5);
        Assert.Contains(later.id, FlowerGarden.Table.Keys);
        // The expected fragments are computed again from the player id and 1, the number of draws
        // granted so far; the early attempt isn't counted.
        Assert.Equivalent(later, FlowerGarden.Drawn(rig.UserId, 1, FlowerGarden.Table));
    }

    [Fact]
    public async Task An_upgrade_without_its_fragments_or_at_the_top_star_changes_nothing()
    {
        await using var rig = await RecordRig.Start();
        var flower = FlowerGarden.Table[900001];
        // Star and fragments of each refusal: one fragment short of the unlock, the top star with
        // plenty to spare, and a middle star with none.
        foreach (var (star, piece) in new[] { (0, flower.Need(0) - 1), (5, 999), (2, 0) })
        {
            FlowerGarden.Seed(rig.Store, rig.UserId, flower.Id, star, piece);
            // Read after seeding, so the comparison below covers the refused request alone.
            var purse = rig.Stored;
            var back = WireJson.Deserialize<FlowerUpgradeBack>((await Upgrade(rig, flower.Id)).back)!;
            Assert.Equal((FlowerUpgradeFace.Refused, star, piece), (back.state, back.flower.star, back.flower.piece));
            Assert.Equal((star, piece), FlowerGarden.States(rig.Store, rig.UserId)[flower.Id]);
            Assert.Equal(purse, rig.Stored);
        }
        // A flower outside the collection, and an id that is none.
        foreach (int id in new[] { 900200, 1001 })
            Assert.Equal(FlowerUpgradeFace.Refused, WireJson.Deserialize<FlowerUpgradeBack>((await Upgrade(rig, id)).back)!.state);
    }

    [Fact]
    public async Task Each_star_takes_its_fragments_the_unlock_grants_the_flower_and_later_stars_coins()
    {
        await using var rig = await RecordRig.Start();
        var flower = FlowerGarden.Table[900002];
        // Need(star) is the price of leaving that star, so five rises cost Need(0) to Need(4), and
        // the 3 extra must be left at the end.
        int total = Enumerable.Range(0, 5).Sum(flower.Need);
        FlowerGarden.Seed(rig.Store, rig.UserId, flower.Id, 0, total + 3);
        int gold = rig.Stored.gold;
        for (int star = 1; star <= 5; star++)
        {
            var back = WireJson.Deserialize<FlowerUpgradeBack>((await Upgrade(rig, flower.Id)).back)!;
            Assert.Equal((FlowerUpgradeFace.Raised, star), (back.state, back.flower.star));
            // After a rise the reply names the price of the next one, or 0 at star 5, where no
            // rise is left.
            Assert.Equal(star < 5 ? flower.Need(star) : 0, back.flower.pieceneed);
            if (star == 1) Assert.Equal(flower.Id, Assert.Single(back.reward.stocks).id);
            else Assert.Equal(100 * star, back.reward.gold);
        }
        var login = await rig.Login();
        Assert.Equal(1, login.stocks.Single(s => s.id == flower.Id).count);
        // Stars 2 to 5 pay 100 coins times the star, 1400 together; the unlock adds no coins.
        Assert.Equal(gold + 200 + 300 + 400 + 500, login.user!.gold);
        Assert.Equal((5, 3), FlowerGarden.States(rig.Store, rig.UserId)[flower.Id]);
    }

    [Fact]
    public async Task The_envelope_counts_the_flowers_that_can_rise_and_the_ready_draw()
    {
        await using var rig = await RecordRig.Start();
        // Id 1 is sent just to get an envelope back; with nothing seeded, the badge of 1 is the
        // ready draw.
        Assert.Equal(1, (await Upgrade(rig, 1)).flower);
        FlowerGarden.Seed(rig.Store, rig.UserId, 900001, 0, 100);
        FlowerGarden.Seed(rig.Store, rig.UserId, 900002, 5, 100);
        FlowerGarden.Seed(rig.Store, rig.UserId, 900003, 1, 0);
        // Of the seeded flowers 900001 alone counts: 900002 is at the top star whatever its
        // fragments, and 900003 has none. The ready draw makes it 2.
        Assert.Equal(2, (await Upgrade(rig, 1)).flower);
        // The draw taken (its fragments for 900015 can unlock it too): one flower more, the draw no longer.
        Assert.Equal(2, (await Draw(rig)).flower);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 1)]
    public async Task The_login_opens_the_collection_from_the_settings_level(int level, int open)
    {
        await using var rig = await RecordRig.Start();
        int exp = level == 0 ? 0 : DesignTables.Current.LevelRow(level)!.Value.Exp;
        // Experience goes straight into the store and the login judges the level from it: 0 stays
        // closed, the threshold of level 4 opens.
        PlayerPurse.UpdatePlayer(rig.Store, rig.UserId, player => { player.account!.exp = exp; return (true, true); });
        Assert.Equal(open, (await rig.Login()).flowerIsOpen);
    }
}

/*
 * Sends pass claims to a loopback server and compares the reply with the stored player and pass
 * row. A test seeds a row of points, unlock flag and claimed levels for the season running at
 * rig.Now, claims through Edit, and reads back through Row or Record. Claimed levels are bits,
 * free prizes in state1 and premium ones in state2, with level n at bit 20 - n of the first word.
 * Because rows belong to a season instance, moving the clock changes which row is read and
 * claimed.
 */
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The server's pass claims against the stored row: what it grants once, what it refuses with nothing changed.</summary>
public class PassFaceTests
{
    /// <summary>
    /// 524288 + 262144 + 131072 = 917504.
    /// </summary>
    const int Level3Bits = 917504; // levels 1 to 3: bits 19, 18 and 17 of the first word

    /// <summary>
    /// The message is "level:mode": mode 0 claims one level, as in "7:0", and mode 1 claims all
    /// that is open, as in "3:1".
    /// </summary>
    static async Task<NormalInfoBack> Edit(RecordRig rig, string msg) =>
        WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("pass_edit", new NormalInfoSend { value = 0, msg = msg })).back)!;

    /// <summary>
    /// Needs a season running at rig.Now; without one the forced Value throws.
    /// </summary>
    static PassStore.Row Row(RecordRig rig) => PassStore.Read(rig.Store, rig.UserId, PassStore.Running(rig.Now)!.Value);

    /// <summary>
    /// Flattens everything a claim can touch into one text, so a single comparison shows both what
    /// was granted and that nothing else moved. Flowers are sorted by key to keep the text stable.
    /// An empty list leaves nothing between its spaces, which is why the expected texts have two
    /// spaces after "clothes".
    /// </summary>
    static string Record(RecordRig rig)
    {
        var p = Players.FindById(rig.Store, rig.UserId)!.Reply;
        var row = Row(rig);
        var flowers = FlowerGarden.States(rig.Store, rig.UserId).OrderBy(f => f.Key).Select(f => $"{f.Key}x{f.Value.piece}");
        return $"{p.user!.gold}/{p.user.diamond}/{p.user.badage} frames {string.Join(",", p.user.frames)} worn {p.account!.frameId} " +
               $"clothes {string.Join(",", p.avatarStockBeans.Select(c => c.id))} flowers {string.Join(",", flowers)} " +
               $"row {row.point}/{row.clover} {string.Join(",", row.state1)};{string.Join(",", row.state2)}";
    }

    [Fact]
    public async Task Claim_all_takes_the_free_prizes_then_after_unlocking_the_premium_ones_once()
    {
        await using var rig = await RecordRig.Start();
        // 35 points are enough for level 3.
        PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 35 });
        var start = Players.FindById(rig.Store, rig.UserId)!.Reply.user!;
        (int gold, int diamond) = (start.gold, start.diamond);

        var free = await Edit(rig, "3:1");
        Assert.Equal(PassEditFace.Claimed, free.state);
        // Levels 1 to 3 free: 160, 170 and 180 coins, frame 1 with its coins, 2 medals and 3 pieces of flower 900001.
        Assert.Equal((510, 2), (free.reward!.gold, free.reward.badage));
        Assert.Equal([1], free.reward.frame);
        Assert.Equal($"{gold + 510}/{diamond}/2 frames 1 worn 1 clothes  flowers 900001x3 row 35/0 {Level3Bits};", Record(rig));

        // Everything free is taken; locked, nothing is left.
        var again = await Edit(rig, "3:1");
        Assert.Equal(PassEditFace.Refused, again.state);

        // The seeded row carries the free claims in state1, so only the premium prizes are open to
        // the next claim.
        PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 35, unlock = true, state1 = [Level3Bits] });
        var pay = await Edit(rig, "3:1");
        Assert.Equal(PassEditFace.Claimed, pay.state);
        // The premium prizes of the same levels: 6 diamonds, frame 2 and 7 diamonds, frames 2 and 3; the last frame is worn.
        Assert.Equal((13, 0), (pay.reward!.diamond, pay.reward.gold));
        // Frame 2 is the prize of two levels: the reply lists it twice, while the player's own
        // frames below hold it once.
        Assert.Equal([2, 2, 3], pay.reward.frame);
        Assert.Equal($"{gold + 510}/{diamond + 13}/2 frames 1,2,3 worn 3 clothes  flowers 900001x3 row 35/0 {Level3Bits};{Level3Bits}", Record(rig));
        Assert.Equal(PassEditFace.Refused, (await Edit(rig, "3:1")).state);
    }

    [Fact]
    public async Task One_level_is_granted_once_and_what_the_server_does_not_allow_changes_nothing()
    {
        await using var rig = await RecordRig.Start();
        PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 75 });
        var before = Record(rig);
        // 75 points reach level 7, so 8 is too high; 0, 31 and -1 are no claimable levels; "x" and
        // "2" lack the two-part form; "2:2" has an unknown mode.
        foreach (var msg in new[] { "8:0", "0:0", "31:0", "x", "2", "2:2", "-1:0" })
            Assert.True((await Edit(rig, msg)).state == PassEditFace.Refused, $"'{msg}' was granted");
        Assert.Equal(before, Record(rig));

        // Level 7's free prize is the clothing item 1009; level 5 gives the season's pass piece.
        var seven = await Edit(rig, "7:0");
        Assert.Equal(PassEditFace.Claimed, seven.state);
        Assert.Equal([1009], seven.reward!.avatarStocks.Select(c => c.id));
        Assert.Equal(PassEditFace.Refused, (await Edit(rig, "7:0")).state);
        var five = await Edit(rig, "5:0");
        Assert.Contains(five.reward!.stocks, s => s.id == 100607);
        var stored = Players.FindById(rig.Store, rig.UserId)!.Reply;
        Assert.Contains(stored.avatarStockBeans, c => c.id == 1009);
        Assert.Contains(stored.stocks, s => s.id == 100607);
        // Minus binds tighter than the shift: level 5 is bit 15 and level 7 is bit 13, together
        // 32768 + 8192 = 40960. The exact value also shows that the refused claims left no bit
        // behind.
        Assert.Equal([1 << 19 - 4 | 1 << 19 - 6], Row(rig).state1);
    }

    [Fact]
    public async Task Claims_after_the_exchange_window_are_refused_and_a_new_season_instance_starts_empty()
    {
        await using var rig = await RecordRig.Start();
        // This row has points, clover and an unlock, so anything carried into the later instance
        // would show.
        PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 35, clover = 4, unlock = true });
        // Before the first season no exchange window is open.
        rig.Now = new DateTimeOffset(2025, 12, 15, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        Assert.Equal(PassEditFace.Refused, (await Edit(rig, "1:0")).state);

        // Season 4 again two years on: its own instance, nothing of the earlier one.
        rig.Now = new DateTimeOffset(2028, 10, 10, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The season number is the same as before, so a row found by number alone would bring the
        // old points back.
        Assert.Equal(4, PassStore.Running(rig.Now)!.Value.Season);
        var info = WireJson.Deserialize<PassInfoBack>((await rig.Client.Send("pass_info", new NormalInfoSend())).back)!;
        Assert.Equal((0, 0, false, 0), (info.point, info.clover, info.unlock, info.state1.Count));
        Assert.Equal(PassEditFace.Refused, (await Edit(rig, "1:0")).state);
        var login = await rig.Login();
        // A locked row gives 0 here; an unlocked one gives the running season's number, 4.
        Assert.Equal(0, login.passUnlock);
    }

    [Fact]
    public async Task The_envelopes_pass_flag_follows_what_is_left_to_claim()
    {
        await using var rig = await RecordRig.Start();
        Assert.Equal("0:0:0", (await rig.Client.Send("pass_info", new NormalInfoSend())).pass);
        PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 12 });
        // The first part of the flag turns to 1 because 12 points reach level 1 and its free prize
        // is not yet taken.
        Assert.Equal("1:0:0", (await rig.Client.Send("pass_info", new NormalInfoSend())).pass);
        Assert.Equal(PassEditFace.Claimed, (await Edit(rig, "1:1")).state);
        Assert.Equal("0:0:0", (await rig.Client.Send("pass_info", new NormalInfoSend())).pass);
        // Unlocked, the premium prize of level 1 is claimable again.
        PassStore.Seed(rig.Store, rig.UserId, rig.Now, new PassStore.Row { point = 12, unlock = true, state1 = [1 << 19] });
        Assert.Equal("1:0:0", (await rig.Client.Send("pass_info", new NormalInfoSend())).pass);
        var login = await rig.Login();
        Assert.Equal(4, login.passUnlock);
        Assert.Equal([1 << 19], login.state1);
    }

    [Fact]
    public async Task A_row_of_the_older_per_player_table_moves_into_the_running_instance_whole()
    {
        await using var rig = await RecordRig.Start();
        // 524288 is 1 << 19, level 1 taken, written as text the way this table keeps it.
        rig.Store.Execute("INSERT INTO pass (user_id, clover, point, unlock, state1, state2) VALUES ($u, 9, 35, 1, '524288', '')", ("$u", rig.UserId));
        var info = WireJson.Deserialize<PassInfoBack>((await rig.Client.Send("pass_info", new NormalInfoSend())).back)!;
        Assert.Equal((9, 35, true, 524288), (info.clover, info.point, info.unlock, info.state1.Single()));
        Assert.Equal(PassEditFace.Claimed, (await Edit(rig, "2:0")).state);
        // The old row must be gone after the move, or it could be carried over a second time.
        Assert.Equal(0, rig.Store.Query("SELECT COUNT(*) FROM pass", r => r.GetInt32(0)).Single());
        var row = Row(rig);
        Assert.Equal((9, 35, true), (row.clover, row.point, row.unlock));
        // The claim of level 2 adds bit 18 to the bit that was moved: 524288 + 262144 = 786432.
        Assert.Equal([524288 | 1 << 18], row.state1);
    }

    [Fact]
    public async Task The_sign_in_and_the_daily_chests_pay_their_pass_points_into_the_running_season()
    {
        await using var rig = await RecordRig.Start();
        var signIn = await rig.Other(OtherRewardFace.SignIn);
        Assert.Equal(5, signIn.reward!.point);
        var chest = DailyTables.Current.Chests[0];
        // Puts the day's activity exactly at what the chest asks for, so it can be opened.
        DailyRecord.Seed(rig.Store, rig.UserId, rig.Now, new DailyBean { jump = chest.Activity });
        var opened = await rig.Other(OtherRewardFace.DailyChest, chest.ActivityId.ToString());
        Assert.Equal(10, opened.reward!.point);
        var info = WireJson.Deserialize<PassInfoBack>((await rig.Client.Send("pass_info", new NormalInfoSend())).back)!;
        // 5 points from the sign-in and 10 from the chest.
        Assert.Equal(15, info.point);
        // 15 points reach level 1: the track has moved by play.
        Assert.Equal("1:0:0", (await rig.Client.Send("pass_info", new NormalInfoSend())).pass);
    }

    [Fact]
    public async Task Pass_tasks_and_exchange_counts_answer_a_row_per_begun_week_and_good()
    {
        await using var rig = await RecordRig.Start();
        var tasks = WireJson.Deserialize<PassTaskBack>((await rig.Client.Send("pass_task", new NormalInfoSend())).back)!;
        // Season 4 began on 1 October: 14 weeks have begun by 4 January, its 14 weeks all.
        Assert.Equal(14, tasks.missionPro.Count);
        // A player who has done nothing still gets a full row of eight zeros for each week.
        Assert.All(tasks.missionPro, w => Assert.Equal("0:0:0:0:0:0:0:0", w));
        var cash = WireJson.Deserialize<PassCashBack>((await rig.Client.Send("pass_cash", new NormalInfoSend())).back)!;
        Assert.Equal(new int[8], cash.cashPro);
    }
}

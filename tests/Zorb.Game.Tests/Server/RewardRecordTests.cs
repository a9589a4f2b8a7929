/*
 * Drives reward claims over HTTP against a loopback server and checks that the stored purse grows
 * by what each reply says was paid, and by nothing on a claim too many. Each test starts its own
 * RecordRig and reads the purse before claiming, since later sums build on that start. Claim
 * prepares the day's record where needed and sends the request, and Purse turns the reply's reward
 * into a tuple comparable with rig.Stored. Moving rig.Now moves the server's clock, which is how a
 * test reaches the next day.
 */
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The daily and video rewards are written to the stored player with their claim, once.</summary>
public class RewardRecordTests
{
    /// <summary>
    /// In milliseconds, as rig.Now is: added to the rig's noon start, it lands on noon of the next
    /// day.
    /// </summary>
    const long Day = 86_400_000L;

    /// <summary>Makes the claim due on the rig's day (the day's task counters and points), then claims it.</summary>
    static async Task<NormalInfoBack> Claim(RecordRig rig, string kind, long click)
    {
        var tables = DailyTables.Current;
        switch (kind)
        {
            case "sign-in": return await rig.Other(OtherRewardFace.SignIn);
            case "task":
                // Seeds only while the counter is zero, so a repeat claim on the same day meets
                // the record the first one left.
                if (DailyRecord.Today(rig.Store, rig.UserId, rig.Now).design == 0)
                    DailyRecord.Seed(rig.Store, rig.UserId, rig.Now, new DailyBean { design = tables.Tasks[0].Num });
                return await rig.Other(OtherRewardFace.DailyTask, tables.Tasks[0].TaskId.ToString());
            case "chest":
                if (DailyRecord.Today(rig.Store, rig.UserId, rig.Now).jump == 0)
                    DailyRecord.Seed(rig.Store, rig.UserId, rig.Now, new DailyBean { jump = tables.Chests[0].Activity });
                return await rig.Other(OtherRewardFace.DailyChest, tables.Chests[0].ActivityId.ToString());
            // A numeric kind is the video's placement, sent with the click as "2:1000"; the theory
            // passes a new click each time, so no two messages are equal.
            default: return await rig.Other(OtherRewardFace.VideoBonus, $"{kind}:{click}");
        }
    }

    /// <summary>
    /// A missing reward counts as zeros, so a reply without one compares equal to one that pays
    /// nothing.
    /// </summary>
    static (int, int, int) Purse(RewardBean? r) => r is null ? (0, 0, 0) : (r.gold, r.diamond, r.power);

    [Theory]
    [InlineData("sign-in")]
    [InlineData("task")]
    [InlineData("chest")]
    [InlineData("2")]   // the sign-in video
    [InlineData("3")]   // the diamond store's video
    [InlineData("4")]   // the daily tasks' video
    public async Task A_reward_is_stored_once_a_day_and_a_new_login_shows_it(string kind)
    {
        await using var rig = await RecordRig.Start();
        var start = rig.Stored;
        // The videos may be claimed up to their daily limit: the limit's claims, then one too many.
        int times = int.TryParse(kind, out int placement) ? VideoRules.Of(rig.Store).First(r => r.id == placement).tarNum : 1;
        var expected = start;
        for (int i = 0; i < times; i++)
        {
            var paid = await Claim(rig, kind, 1000 + i);
            // The task's state is not checked here; its reward and the stored purse below must
            // prove the payment.
            Assert.True(paid.state is NormalInfoBack.Success or 0 || kind == "task", $"claim {i + 1} refused ({paid.state})");
            var (g, d, p) = Purse(paid.reward);
            Assert.NotEqual((0, 0, 0), (g, d, p));
            // Summed from the replies, so the test needs no reward amounts of its own.
            expected = (expected.gold + g, expected.diamond + d, expected.power + p);
            Assert.Equal(expected, rig.Stored);
        }
        // With a limit of 3, clicks 1000 to 1002 are paid and this one must add nothing.
        var again = await Claim(rig, kind, 5000);
        Assert.Equal((0, 0, 0), Purse(again.reward));
        Assert.Equal(expected, rig.Stored);

        var login = await rig.Login();
        Assert.Equal(expected, (login.user!.gold, login.user.diamond, login.user.power));

        // The next day pays again.
        rig.Now += Day;
        var next = await Claim(rig, kind, 9000);
        var (ng, nd, np) = Purse(next.reward);
        Assert.NotEqual((0, 0, 0), (ng, nd, np));
        login = await rig.Login();
        Assert.Equal((expected.gold + ng, expected.diamond + nd, expected.power + np), (login.user!.gold, login.user.diamond, login.user.power));
    }

    [Fact]
    public async Task The_submission_video_pays_only_for_a_work_stored_that_day_and_once()
    {
        await using var rig = await RecordRig.Start();
        var start = rig.Stored;
        // No work stored today: nothing.
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, "5:100:10003")).state);
        Assert.Equal(start, rig.Stored);

        // Dated a minute before the rig's noon, so the work falls on the same day.
        rig.Store.Execute(
            """
            INSERT INTO feed_works (works_id, user_id, time, mission_id, worth, text, type, score, badge, recommended, likes, shares, comments)
            VALUES (1, $u, $t, 10003, 0, '', 0, 0, 0, 0, 0, 0, 0)
            """, ("$u", rig.UserId), ("$t", rig.Now - 60_000));
        // Another mission's bonus, then this one's, then this one's again.
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, "5:101:10004")).state);
        // Paid although the claim for mission 10004 was just refused: a refusal must not use up
        // the day's bonus.
        var paid = await rig.Other(OtherRewardFace.VideoBonus, "5:102:10003");
        Assert.Equal((0L, 100), (paid.state, paid.reward.gold));
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, "5:103:10003")).state);
        Assert.Equal(start.gold + 100, (await rig.Login()).user!.gold);

        // The next day the same work is yesterday's.
        rig.Now += Day;
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, "5:104:10003")).state);
        Assert.Equal(start.gold + 100, (await rig.Login()).user!.gold);
    }

    [Fact]
    public async Task Simultaneous_claims_of_one_reward_store_it_once()
    {
        await using var rig = await RecordRig.Start();
        var start = rig.Stored;
        // All twelve requests are started before any is awaited, so they can overlap on the
        // server.
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => rig.Other(OtherRewardFace.SignIn)));
        var paid = Assert.Single(replies, r => r.state == NormalInfoBack.Success);
        // The replies alone could hide a double payment; the purse must have grown by exactly one
        // reward.
        Assert.Equal((start.gold + paid.reward.gold, start.diamond + paid.reward.diamond, start.power + paid.reward.power), rig.Stored);
    }
}

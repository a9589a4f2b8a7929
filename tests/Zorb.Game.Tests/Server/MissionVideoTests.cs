/*
 * Claims the mission video bonus from a loopback server as a client would and reads the outcome
 * from the answer, the stored purse and a fresh login. A test first seeds the day's design count,
 * then sends "1:clickTime:missionId", then logs in again to see the rule's count and its mission
 * list. The count and the open missions both depend on the rig's clock, so a test that moves the
 * clock must seed and select again. The last test starts a server on a folder holding an older
 * claims table.
 */
using Zorb.Game.Tests.Startup;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The mission video bonus on the loopback server: "1:clickTime:missionId" and the rules a login carries.</summary>
public class MissionVideoTests
{
    /// <summary>
    /// Milliseconds in a day, 24 * 3600 * 1000, the unit of rig.Now.
    /// </summary>
    const long Day = 86_400_000L;

    /// <summary>
    /// Asks the tables at rig.Now as it is when called, so the result goes stale once the clock
    /// moves. The order is ascending, and ids below 10002 are left out.
    /// </summary>
    static int[] OpenMissions(RecordRig rig) =>
        DesignTables.Current.Missions.Keys.Where(id => id >= 10002 && DesignTables.Current.TakesSubmissions(id, rig.Now)).Order().ToArray();

    static AdBean Rule(LoginInfoBack login) => login.adBeans!.Single(r => r.id == OtherRewardFace.MissionPlacement);

    /// <summary>
    /// Sets the count and does not add to it: seeding tarNum - 1 and then tarNum reads back as
    /// tarNum.
    /// </summary>
    static void Designs(RecordRig rig, int n) => DailyRecord.Seed(rig.Store, rig.UserId, rig.Now, new DailyBean { design = n });

    [Fact]
    public async Task The_bonus_pays_once_a_day_after_the_days_designs_for_an_open_mission_never_credited()
    {
        await using var rig = await RecordRig.Start();
        var open = OpenMissions(rig);
        Assert.True(open.Length >= 2, "the sample index runs two missions on the rig's day");
        int a = open[0], b = open[1];
        var rule = OtherRewardFace.Rules.Single(r => r.id == OtherRewardFace.MissionPlacement);
        var start = rig.Stored;

        // One design short of the target: refused, nothing stored; a login reports the count.
        Designs(rig, rule.tarNum - 1);
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, $"1:100:{a}")).state);
        var login = await rig.Login();
        // The list is joined into text because a tuple would compare two lists by reference. A
        // lone "0" at the head means no mission is credited today.
        Assert.Equal((rule.tarNum - 1, "0"), (Rule(login).curNum, string.Join(",", Rule(login).missionIds)));

        // At the target it pays the rule's reward, stored: a new login shows the coins, the mission at the head.
        Designs(rig, rule.tarNum);
        var paid = await rig.Other(OtherRewardFace.VideoBonus, $"1:101:{a}");
        Assert.Equal((0L, rule.reward.gold), (paid.state, paid.reward.gold));
        login = await rig.Login();
        Assert.Equal(start.gold + rule.reward.gold, login.user!.gold);
        Assert.Equal((rule.tarNum, $"{a}"), (Rule(login).curNum, string.Join(",", Rule(login).missionIds)));

        // A second video the same day, for another mission or the same one: refused.
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, $"1:102:{b}")).state);
        // Both claims carry a new click time, so a repeated one cannot be the cause of the
        // refusal.
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, $"1:103:{a}")).state);

        // The next day: a new head of 0 before anything is credited, yesterday's mission behind it;
        // that mission never pays again, another one does.
        rig.Now += Day;
        // The design count belongs to a day, so the new day needs its own before a claim can pay.
        Designs(rig, rule.tarNum);
        login = await rig.Login();
        Assert.Equal([0, a], Rule(login).missionIds);
        var next = OpenMissions(rig);
        // Yesterday's mission may have closed overnight; only while it is open does a refusal show
        // that it was credited before.
        if (next.Contains(a)) Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, $"1:104:{a}")).state);
        int c = next.First(id => id != a);
        Assert.Equal(0L, (await rig.Other(OtherRewardFace.VideoBonus, $"1:105:{c}")).state);
        login = await rig.Login();
        Assert.Equal([c, a], Rule(login).missionIds);
        Assert.Equal(start.gold + 2 * rule.reward.gold, login.user!.gold);
    }

    [Theory]
    [InlineData("1:200")]
    [InlineData("1:200:0")]
    [InlineData("1:200:99999")]
    [InlineData("1:200:20000")]
    public async Task A_claim_without_a_mission_open_now_is_refused(string msg)
    {
        await using var rig = await RecordRig.Start();
        Designs(rig, 5);
        var start = rig.Stored;
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, msg)).state);
        // The purse is compared too, since a refusal that still paid would pass the state check
        // alone.
        Assert.Equal(start, rig.Stored);
    }

    [Fact]
    public async Task A_closed_rule_pays_nothing()
    {
        await using var rig = await RecordRig.Start();
        var rules = VideoRules.Of(rig.Store);
        // The claim below names an open mission, which leaves the closed rule as the reason for
        // its refusal.
        rules.Single(r => r.id == 1).open = false;
        VideoRules.Configure(rig.Store, rules);
        Designs(rig, 5);
        Assert.Equal(OtherRewardFace.Refused, (await rig.Other(OtherRewardFace.VideoBonus, $"1:300:{OpenMissions(rig)[0]}")).state);
    }

    [Fact]
    public async Task A_store_from_before_claims_named_their_mission_gains_the_column_and_keeps_its_claims()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorb-oldvideo-" + Guid.NewGuid().ToString("N"));
        try
        {
            var old = new ServerStore(dir);
            // This table has no mission column. It must exist before the server starts on the same
            // folder, because the start is what has to add the column.
            old.Execute("""
                CREATE TABLE video_reward (user_id INTEGER NOT NULL, placement INTEGER NOT NULL, click_time INTEGER NOT NULL,
                    day INTEGER NOT NULL, claimed INTEGER NOT NULL, PRIMARY KEY (user_id, placement, click_time));
                INSERT INTO video_reward VALUES (7, 3, 1, 20000, 1);
                """);
            await using var server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = dir, PayloadKey = RawClient.NewKey() });
            Assert.Equal([(3, 0)], server.Store.Query("SELECT placement, mission FROM video_reward", r => (r.GetInt32(0), r.GetInt32(1))));
            // The old claim reads as mission 0 and so adds no credited mission; only the head of 0
            // is left.
            Assert.Equal([0], OtherRewardFace.CreditedMissions(server.Store, 7, 1, 20000));
        }
        finally
        {
            // The server is disposed when the try block ends, before this delete. A file still
            // held must not fail the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

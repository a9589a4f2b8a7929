/*
 * Covers the advert rules the server sends: merging rule lists, the daily reset and the busy flag.
 * Rules builds the component on a headless host and feeds it through Init, so a host must be open
 * first. The reset depends on NetWork.Timestamp, which the tests move by hand.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

public class AdVideoRuleTests
{
    const long Day = 86_400_000;
    // 2020-09-13 20:00 UTC: US time 12:00 of the 13th.
    const long Noon13th = 1_600_027_200_000;

    static AdVideoRule Rules(params AdBean[] beans)
    {
        var rules = new GameObject("Ads").AddComponent<AdVideoRule>();
        rules.Init([.. beans]);
        return rules;
    }

    [Fact]
    public void A_partial_rule_list_keeps_the_other_placements()
    {
        using var host = new HeadlessHost();
        NetWork.Timestamp = Noon13th;
        var rules = Rules(new AdBean { id = 1 }, new AdBean { id = 3, tarNum = 5 }, new AdBean { id = 9 });
        var mission = rules.MissionAdBean;
        // The second list holds just ids 3 and 4. Rule 1 must stay the same object, since callers
        // may hold it, while rule 3 takes its new target of 2.
        rules.Init([new AdBean { id = 3, tarNum = 2 }, new AdBean { id = 4 }]);
        Assert.Same(mission, rules.GetAdBean(1));
        Assert.Equal(2, rules.GetAdBean(3)!.tarNum);
        Assert.NotNull(rules.GetAdBean(4));
        Assert.Null(rules.GetAdBean(9));
    }

    [Fact]
    public void The_first_call_on_a_new_day_resets_the_counts_and_opens_a_new_mission_slot()
    {
        using var host = new HeadlessHost();
        NetWork.Timestamp = Noon13th;
        var rules = Rules(new AdBean { id = 5, missionIds = [12], curNum = 2 }, new AdBean { id = 3, curNum = 4 });
        rules.showVideoID = 7;
        // The list [12] comes out as [30001], while [0, 12] below keeps its entries and gains
        // 30001 at the end.
        rules.AddViewList(5, 30001);
        Assert.Equal([30001], rules.SubminAdBean!.missionIds);

        rules.SubminAdBean.missionIds = [0, 12];
        NetWork.Timestamp = Noon13th + Day;
        rules.AddViewList(5, 30001);        // the day changed but no reset ran yet
        Assert.Equal([0, 12, 30001], rules.SubminAdBean.missionIds);

        // GetAdBean is the call that notices the new day. It zeroes the counts and puts a fresh 0
        // in front of the mission list, so [0, 12, 30001] becomes [0, 0, 12, 30001].
        var store = rules.GetAdBean(3)!;
        Assert.Equal((0, 0), (store.curNum, rules.SubminAdBean.curNum));
        Assert.Equal([0, 0, 12, 30001], rules.SubminAdBean.missionIds);
        Assert.Equal(0, rules.showVideoID);
    }

    [Fact]
    public void The_busy_flag_raises_its_event_on_every_assignment()
    {
        using var host = new HeadlessHost();
        var rules = Rules();
        int raised = 0;
        rules.OnLoadChange += () => raised++;
        rules.IsLoad = false;
        // The value doesn't change here, yet listeners are told again.
        rules.IsLoad = false;
        Assert.Equal(2, raised);
    }
}

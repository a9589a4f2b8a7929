/*
 * Drives one mission card through two failed attempts to enter its room, with faked fetches on the
 * client and a loopback server that stores the launch reports. The local helper fails the newest
 * fetch and reads the popup it causes; confirming the first popup starts the second attempt.
 */
using Zorb.Game.Tests.Room;
using Zorb.Game.Tests.Support;
using Zorb.Platform;

namespace Zorb.Game.Tests.Missions;

[Collection("Loopback")]
public class MissionRoomEntryTests(LoopbackServerFixture server)
{
    [Fact]
    public void Two_failed_room_entries_in_a_row_offer_a_retry_then_the_error_with_help_and_report_each()
    {
        using var w = new RoomWorld(server, guide1: "2", fakeFetch: true);
        var panel = w.UI.GetFullPanel<MissionPanelMgr>()!;
        var card = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionItem")!, w.UI.transform).GetComponent<MissionItem>()!;
        card.Init(MissionMeta.Get(10003)!, null, panel.missionSlider!, 0, null);
        // The store belongs to the shared fixture and may already hold such reports, so the test
        // counts from this baseline.
        int reports = server.Store.LaunchReports().Count(r => r.reportId == 923);
        var popups = CommonPopupMgr.Instance!;

        // Picks the newest fetch, so the second call relies on the confirm click having started
        // another one.
        string FailNext()
        {
            var fetch = w.Fetches[^1];
            fetch.error = "gone";
            fetch.isDone = true;
            w.Host.StepUntil(() => popups.popupGo is { activeInHierarchy: true }, 120);
            w.Host.StepSeconds(0.5);
            return popups.popupUI!.txtTitle!.text;
        }

        card.EnterRoom();
        Assert.Equal(TextContentMeta.GetText(13036), FailNext());
        Assert.Equal(1, card.errorNum);
        popups.popupUI!.OnClickConfirm();
        w.Host.StepSeconds(0.5);
        Assert.Equal(TextContentMeta.GetText(13132), FailNext());
        Assert.Equal(2, card.errorNum);
        w.Host.StepUntil(() => server.Store.LaunchReports().Count(r => r.reportId == 923) >= reports + 2);
        Assert.Equal(reports + 2, server.Store.LaunchReports().Count(r => r.reportId == 923));
    }
}

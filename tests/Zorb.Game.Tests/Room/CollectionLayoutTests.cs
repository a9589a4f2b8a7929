using Zorb.Game;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;
using static Zorb.Game.Tests.Room.CollectionBookStandIn;

namespace Zorb.Game.Tests.Room;

/// <summary>The collection room's layout on the server: every change sent, quick ones as one, the last always, and back on reopening.</summary>
[Collection("Loopback")]
public class CollectionLayoutTests(LoopbackServerFixture server)
{
    /// <summary>The layouts the room sent, oldest first.</summary>
    List<Serialization> Sent() => server.Store.Requests("info_honor")
        .Select(r => WireJson.Deserialize<NormalInfoSend>(r.send)!)
        .Where(s => s.value == CollectionLayoutSend.SaveValue)
        .Select(s => Serialization.Parse(s.msg, out _)!).ToList();

    /// <summary>
    /// A room of the shared server with no stored collection layout from earlier tests, its player at
    /// title 4: the pieces of the first three pages, which these rooms place, are unlocked.
    /// </summary>
    RoomWorld World()
    {
        var w = new RoomWorld(server);
        // Replacing the row both empties the exhibit left by an earlier test and sets the title,
        // which decides the pieces the server accepts in a layout.
        server.Store.Execute("INSERT OR REPLACE INTO honor (user_id, honor_id, exhibit, updated) VALUES ($u, 4, '', 0)", ("$u", RoomWorld.UserId));
        return w;
    }

    /// <summary>
    /// Single throws unless the layout holds exactly one room entry, so each comparison also proves
    /// that no other room was sent along. The slots stay in their saved order, as in
    /// "102:700010,104:700013".
    /// </summary>
    static string Slots(Serialization layout) =>
        string.Join(",", layout.target.Single().saveSlotArray.Select(s => $"{s.index}:{s.modelId}"));

    /// <summary>
    /// SelectModel takes no slot and works on the chosen one, so each slot is selected just before
    /// its piece. The wait comes after the loop, which makes the placements quick changes of the
    /// kind the sender merges.
    /// </summary>
    static void Place(RoomWorld w, ShopViewCore room, params (int slot, int piece)[] pieces)
    {
        foreach (var (slot, piece) in pieces)
        {
            room.SelectSlot(slot, true);
            room.SelectModel(piece, true);
        }
        Assert.True(w.Host.StepUntil(() => pieces.All(p => room.slotDic[p.slot].HasActiveModel), 20), "the pieces never stood");
    }

    /// <summary>Steps until nothing has been on its way to the server for ten frames (a placement's updates come over several).</summary>
    static void Idle(RoomWorld w)
    {
        int quiet = 0;
        Assert.True(w.Host.StepUntil(() =>
        {
            // A layout can be in flight, queued, or held back by the sender before it reaches the
            // queue. Leaving out one of the three would let the wait end with a send still to
            // come.
            bool idle = NetWork.Instance!.CurrentMsg is null && NetWork.Instance.QueueCount == 0 && !CollectionLayoutSend.IsPending;
            quiet = idle ? quiet + 1 : 0;
            return quiet >= 10;
        }, 10), "the client never went idle");
    }

    [Fact]
    public void Quick_changes_go_as_one_the_last_is_always_sent_and_the_finish_button_sends_it_once_more()
    {
        using var w = World();
        var room = Open(w, Table, Chair, Shelf);
        w.UntilReady(room);
        Assert.Equal([true], w.Finished);
        Place(w, room, (102, Table), (103, Chair), (104, Shelf));
        Idle(w);
        // Just the newest layout is compared, because the number of sends during placement depends
        // on how the updates fall over the frames.
        Assert.Equal("102:700010,103:700002,104:700013", Slots(Sent()[^1]));
        Assert.DoesNotContain(Sent(), l => l.target.Any(e => !e.missionAndUserId.StartsWith("19998_r03-0103_", StringComparison.Ordinal)));
        // The collection room writes no local file.
        Assert.False(File.Exists(Path.Combine(w.Host.DataPath, ShopViewSave.FileName)));

        // The first of three quick removals is slow to answer: the other two wait as one, and the last goes.
        int before = Sent().Count;
        // The delay applies to one request, so the first removal is still unanswered while the
        // next two are made.
        server.Faults.Set("info_honor", Fault.Delayed(TimeSpan.FromMilliseconds(200)), times: 1);
        foreach (var slot in new[] { 104, 103, 102 })
        {
            // Choosing piece 0 empties the slot. The two frames stepped after each removal keep
            // the three from falling into a single frame.
            room.SelectSlot(slot, false);
            room.SelectModel(0, false);
            w.Host.Step(2);
        }
        Idle(w);
        var sent = Sent().Skip(before).ToList();
        // Three removals give two sends: the first leaves 102 and 103, the second leaves nothing.
        // The state between them, with 102 alone, is never sent.
        Assert.Equal(2, sent.Count);
        Assert.Equal("102:700010,103:700002", Slots(sent[0]));
        Assert.Empty(sent[1].target.Single().saveSlotArray);
        // The second number of a stock row is the count still free, so 1 in each row means the
        // removed pieces went back to the stock.
        Assert.All(CollectionMgr.inRoomStock, row => Assert.Equal(1, row[1]));

        // Finishing closes the room and sends the layout once more.
        Place(w, room, (104, Shelf));
        Idle(w);
        // Counted again after the placement has settled, so the difference below is the finish
        // button's send alone.
        before = Sent().Count;
        Assert.Same(room.btnFinishButton!.gameObject, w.Host.Click(room.btnFinishButton!.gameObject));
        Assert.True(w.Host.StepUntil(() => w.Closed == 1, 5), "the room stayed open");
        Idle(w);
        Assert.Equal(before + 1, Sent().Count);
        Assert.Equal("104:700013", Slots(Sent()[^1]));
        // Reads the server's own store rather than the request log, to show that the last layout
        // was kept and not merely received.
        Assert.Equal(Sent()[^1].target.Single().missionAndUserId, Serialization.Parse(InfoHonorFace.Exhibit(server.Store, RoomWorld.UserId), out _)!.target.Single().missionAndUserId);
    }

    [Fact]
    public void A_saved_collection_room_reopened_has_its_pieces_chosen_before_it_shows_and_marks_them_placed()
    {
        using var w = World();
        var room = Open(w, Table, Chair, Shelf);
        w.UntilReady(room);
        Place(w, room, (102, Table), (104, Shelf));
        Idle(w);
        room.OnFinish();
        Assert.True(w.Host.StepUntil(() => w.Closed == 1, 5));
        Idle(w);

        // The first opening already added a true. Without the clear, the check for a single
        // callback would also count that one.
        w.Finished.Clear();
        room = Open(w, Table, Chair, Shelf);
        // Open fills the stock before the room restores its layout, so all three rows still read
        // as one free copy in no slot (-1).
        Assert.Equal([[Table, 1, -1], [Chair, 1, -1], [Shelf, 1, -1]], CollectionMgr.inRoomStock);
        string? atReveal = null;
        // Takes the place of the callback given by Open, so it has to add to Finished itself. The
        // slots are recorded inside it because reading them after the wait could not tell whether
        // they were chosen before the reveal.
        room.finishCallback = ok =>
        {
            w.Finished.Add(ok);
            atReveal = string.Join(",", room.slotDic.Where(s => s.Value.furnitureMeta != null).Select(s => $"{s.Key}:{s.Value.furnitureMeta!.FurnitureId}"));
        };
        w.UntilReady(room);
        Assert.Equal([true], w.Finished);
        Assert.Equal("102:700010,104:700013", atReveal);
        Assert.True(room.isSave);
        // The reveal needs the pieces chosen, not their models loaded, so the models get a wait of
        // their own.
        Assert.True(w.Host.StepUntil(() => room.slotDic[102].HasActiveModel && room.slotDic[104].HasActiveModel, 10));
        // A placed piece has no free copy left and names its slot, so Table turns from 1, -1 into
        // 0, 102.
        Assert.Equal([[Table, 0, 102], [Chair, 1, -1], [Shelf, 0, 104]], CollectionMgr.inRoomStock);
    }

    [Fact]
    public void Without_a_stored_record_the_room_reads_the_local_file_and_sends_only_its_own_entries()
    {
        using var w = World();
        var own = $"19998_r03-0103_{RoomWorld.UserId}";
        // The first entry belongs to another mission. It is there to show that the room neither
        // sends it nor drops it from the file.
        var file = new Serialization
        {
            target =
            [
                new SaveState { missionAndUserId = $"20000_r02-0102_{RoomWorld.UserId}", saveSlotArray = [new SaveSlot { index = 101, modelId = 1 }] },
                new SaveState { missionAndUserId = own, saveSlotArray = [new SaveSlot { index = 103, modelId = Chair }] },
            ],
        };
        var path = Path.Combine(w.Host.DataPath, ShopViewSave.FileName);
        File.WriteAllText(path, WireJson.Serialize(file));
        var text = File.ReadAllText(path);

        int before = Sent().Count;
        var room = Open(w, Table, Chair);
        w.UntilReady(room);
        Assert.Equal(Chair, room.slotDic[103].furnitureMeta?.FurnitureId);
        Assert.Equal([Chair, 0], CollectionMgr.StockRow(Chair)![..2]);
        Assert.True(w.Host.StepUntil(() => room.slotDic[103].HasActiveModel, 10));
        Idle(w);
        var sent = Sent().Skip(before).ToList();
        Assert.NotEmpty(sent);
        Assert.All(sent, l => Assert.Equal(own, l.target.Single().missionAndUserId));
        // Opening the room and sending its layout must leave the file exactly as it was, the other
        // mission's entry included.
        Assert.Equal(text, File.ReadAllText(path));
    }
}

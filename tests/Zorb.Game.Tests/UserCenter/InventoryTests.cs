using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.UserCenter;

[Collection("Loopback")]
public class InventoryTests(LoopbackServerFixture server)
{
    // Sample pieces: 100001 and 100002 sofas (601), 100004 an armchair (603), 100007 a coffee table (602); 999999 has no row.
    const int Sofa = 100001, Sofa2 = 100002, Armchair = 100004, Table = 100007, NoRow = 999_999;

    [Fact]
    public void The_own_stock_lists_newest_first_keeps_equal_times_in_order_and_leaves_out_pieces_without_a_row()
    {
        using var w = new CentreWorld(server);
        w.Own(CentreWorld.Stocks((Sofa, 1, 5), (Armchair, 2, 9), (NoRow, 1, 8), (Table, 3, 7), (Sofa2, 1, 7)));
        w.Open();
        w.Tab("Inventory");

        Assert.Equal([Armchair, Table, Sofa2, Sofa], w.Shown());
        Assert.Equal(0, w.StockAsks());
        // Counts show on the own page.
        Assert.True(w.Host.IsVisible(w.Cell(1).txtCount!.gameObject));
        Assert.Equal("3", w.Cell(1).txtCount!.text);

        // One type, in the same order; "all" again.
        var types = w.Host.Node(CentreWorld.TypeList)!.transform;
        int sofaAt = InventoryUI.Types().FindIndex(t => t.TypeId == 601);
        Assert.Equal(InventoryUI.Types().Count, types.childCount);
        var hit = w.Host.Click(types.GetChild(sofaAt).gameObject);
        Assert.True(hit == types.GetChild(sofaAt).gameObject, "clicked " + hit?.name + " at " + w.Host.ScreenPointOf(types.GetChild(sofaAt).gameObject));
        w.Host.Step(2);
        Assert.Equal([Sofa2, Sofa], w.Shown());
        hit = w.Host.Click(CentreWorld.Inventory + "/Rail/All");
        Assert.True(hit?.name == "All", "clicked " + hit?.name);
        w.Host.Step(2);
        Assert.Equal([Armchair, Table, Sofa2, Sofa], w.Shown());

        // A type nobody owns shows the empty picture.
        w.Host.Click(types.GetChild(InventoryUI.Types().FindIndex(t => t.TypeId == 604)).gameObject);
        w.Host.Step(2);
        Assert.Empty(w.Shown());
        Assert.True(w.Host.IsVisible(CentreWorld.Inventory + "/Null"));
    }

    [Fact]
    public void Another_players_inventory_is_asked_once_shows_no_counts_and_stays_until_cleaned()
    {
        using var w = new CentreWorld(server);
        var other = w.Other(CentreWorld.Stocks((Sofa, 4, 100), (Table, 2, 300), (Armchair, 1, 200)));
        var centre = w.Open(other);
        Assert.False(w.Host.IsVisible(CentreWorld.Root + "/Panel/Panel/Change"));
        w.Tab("Inventory");
        w.Idle();

        Assert.Equal([Table, Armchair, Sofa], w.Shown());
        Assert.Equal(1, w.StockAsks());
        Assert.False(w.Host.IsVisible(w.Cell(0).txtCount!.gameObject));
        // The player's own stock row is none of the other's.
        Assert.Null(PlayerData.Instance.GetStock(Table));

        // Narrowed, away to the blog and back: the same list and type, no request.
        var types = w.Host.Node(CentreWorld.TypeList)!.transform;
        w.Host.Click(types.GetChild(InventoryUI.Types().FindIndex(t => t.TypeId == 602)).gameObject);
        w.Host.Step(2);
        w.Tab("Blog");
        w.Tab("Inventory");
        w.Idle();
        Assert.Equal([Table], w.Shown());
        Assert.Equal(1, w.StockAsks());

        // Cleared: the next showing asks again.
        centre.CleanData();
        w.Tab("Blog");
        w.Tab("Inventory");
        w.Idle();
        Assert.Equal(2, w.StockAsks());
        Assert.Equal([Table, Armchair, Sofa], w.Shown());
    }

    [Fact]
    public void A_sample_authors_stock_is_the_furniture_of_their_works_dated_by_the_first_work()
    {
        using var w = new CentreWorld(server);
        const long author = 950_001;
        WorksSeed.AddAuthor(server.Store, author, "Sample Author");
        WorksSeed.AddWork(server.Store, new SeedWork(960_001, author, 1_000));
        WorksSeed.AddWork(server.Store, new SeedWork(960_002, author, 2_000));
        WorksSeed.AddStocks(server.Store, 960_001, [(Sofa, 1), (Table, 1)]);
        WorksSeed.AddStocks(server.Store, 960_002, [(Armchair, 2), (Table, 2)]);
        w.Open(new AccountBean { userId = author });
        w.Tab("Inventory");
        w.Idle();

        // Armchair first seen at 2000, the sofa and the table at 1000 (in the server's order).
        Assert.Equal(Armchair, w.Shown()[0]);
        var beans = w.Inv.stockList!;
        Assert.Equal((3, 1000L), (beans.Single(b => b.id == Table).count, beans.Single(b => b.id == Table).time));

        // Unknown users and malformed ids answer an empty list.
        foreach (var msg in new[] { "12345678", "-3", "x1", "" })
        {
            StockListBack? list = null;
            w.Host.StepSeconds(0.6);
            NetWork.Instance!.NetWortRequest(InventoryUI.Face, WireJson.Serialize(new NormalInfoSend { value = 1, msg = msg }),
                back => WireJson.TryDeserialize(back!.back, out list));
            Assert.True(w.Host.StepUntil(() => list is not null), "the reply for " + msg);
            Assert.Empty(list!.stocks);
        }
    }

    [Fact]
    public void A_reply_for_an_owner_the_page_no_longer_shows_is_dropped_and_a_second_init_sends_nothing()
    {
        using var w = new CentreWorld(server);
        var first = w.Other(CentreWorld.Stocks((Sofa, 1, 1)));
        var second = w.Other(CentreWorld.Stocks((Table, 1, 1)));
        server.Faults.Set(InventoryUI.Face, Fault.Delayed(TimeSpan.FromMilliseconds(400)), 1);
        w.Open(first);
        w.Tab("Inventory");
        var inv = w.Inv;
        // A second showing while the request is out sends none.
        inv.Init(first);
        // Pushed again for someone else while the first reply is on its way.
        inv.Init(second);
        w.Idle();
        Assert.Equal([Table], w.Shown());
        Assert.Equal(2, w.StockAsks());

        // After Clean a late reply lands nowhere.
        server.Faults.Set(InventoryUI.Face, Fault.Delayed(TimeSpan.FromMilliseconds(400)), 1);
        inv.Clean();
        inv.Init(first);
        inv.Clean();
        w.Idle();
        Assert.Null(inv.stockList);
        Assert.Empty(w.Shown());
    }

    [Fact]
    public void A_failed_request_leaves_nothing_loaded_and_the_next_showing_asks_again()
    {
        using var w = new CentreWorld(server);
        var other = w.Other(CentreWorld.Stocks((Sofa, 1, 1)));
        // An envelope the request layer handles itself (its popup) never reaches the page.
        server.Faults.Set(InventoryUI.Face, Fault.WithState(2), 1);
        w.Open(other);
        w.Tab("Inventory");
        Assert.True(w.Host.StepUntil(() => w.StockAsks() == 1), "the request arrived");
        // The server counts the ask before its reply is back: the reply is in once its popup shows.
        Assert.True(w.Host.StepUntil(() => CommonPopupMgr.Instance?.popupGo is { activeInHierarchy: true }), "the session's popup did not come up");
        Assert.Null(w.Inv.stockList);
        Assert.Empty(w.Shown());
        // The session's popup holds the queue; the next showing has queued its own request behind it.
        int queued = NetWork.Instance!.QueueCount;
        w.Centre.togFirst!.isOn = true;
        w.Centre.togInventory!.isOn = true;
        Assert.Equal(queued + 1, NetWork.Instance.QueueCount);
    }

    [Fact]
    public void The_open_tab_tapped_again_scrolls_to_the_top_without_asking_and_from_2500_jumps_to_1000_first()
    {
        using var w = new CentreWorld(server);
        var ids = FurnitureMeta.GetAll().Select(m => m.FurnitureId).Take(48).ToArray();
        w.Own(ids.Select((id, i) => new StockBean { id = id, count = 1, time = i }).ToArray());
        w.Open();
        w.Tab("Inventory");
        var grid = w.Inv.furnitureUI!;
        // At most the pool's cells exist.
        Assert.Equal(grid.RowNum * grid.ColumnNum, w.Shown().Count);
        grid.ContentRtAnchoredPos = 2500;
        w.Host.Step();

        Assert.NotNull(w.Host.Click(CentreWorld.Tabs + "/Inventory"));
        w.Host.Step();
        Assert.Equal(1000, grid.ContentRtAnchoredPos);
        Assert.True(w.Centre.isOnInventory);
        Assert.True(w.Host.StepUntil(() => grid.ContentRtAnchoredPos <= 0.5f, 5), "the grid scrolled back to its start");
        Assert.Equal(0, w.StockAsks());
    }
}

/*
 * Covers the shop cell, first its badges as a plain calculation, then its taps, claims and counts
 * in a running shop. The badge tests build a piece by hand and need only a clock and one hot row.
 * The others open a ShopWorld on the loopback server, put a cell of their own under the open panel
 * with Cell, and tap it or call its handler. After the replies are in, they compare what the
 * server was asked, what it stored and what the client's PlayerData holds, since a claim has to
 * agree in all of these.
 */
using Zorb.Game.Tests.Meta;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Shop;

/// <summary>Badges by list, from small tables.</summary>
public class ShopBadgeTests
{
    /// <summary>
    /// Id 7 is the id in the test's hot row, and without that match the new arrivals cases could
    /// not turn hot. The piece is active, so only code, release and hot day decide the badges.
    /// </summary>
    static FurnitureMeta Piece(int limited, string date, string? hot = null) =>
        new() { FurnitureId = 7, LimitedIndex = limited, ActivateDate = date, HotActivateDate = hot, IsActivate = 1 };

    // Now: 2026-06-15 12:00; the one hot row lists piece 7 on 2026-06-12.
    public static TheoryData<string, int, int, string, string?, string?, string> Cases => new()
    {
        // case, list, code, release, hot day of the row, the cell's day, badges (p pass, l limited, n new, h hot, s sale)
        { "six days after release: new", 3, 0, "2026-06-09-23-00-00", null, null, "n" },
        { "seven days after the release day's midnight: no longer", 3, 0, "2026-06-08-23-00-00", null, null, "" },
        { "limited 102 hides new", 3, 102, "2026-06-14-00-00-00", null, null, "l" },
        { "a pass piece ahead of its date shows only its badge in the by-type list", 3, 204, "2027-01-01-00-00-00", null, null, "p" },
        { "a pass piece shows no pass badge in the new arrivals", 1, 204, "2026-06-14-00-00-00", null, null, "n" },
        { "a recent hot piece: hot, no sale badge", 3, 101, "2026-01-01-00-00-00", "2026-06-12-00-00-00", null, "h" },
        { "a timed sale that is not hot: sale", 3, 101, "2026-01-01-00-00-00", null, null, "s" },
        { "new arrivals: hot from the row of the cell's day", 1, 0, "2026-01-01-00-00-00", "2026-06-12-00-00-00", "2026-06-12", "h" },
        { "new arrivals: no row on the cell's day, no hot", 1, 0, "2026-01-01-00-00-00", "2026-06-12-00-00-00", "2026-06-11", "" },
        { "new arrivals: a new piece can be hot as well", 1, 0, "2026-06-12-08-00-00", "2026-06-12-00-00-00", "2026-06-12", "nh" },
    };

    /// <summary>
    /// The same piece can differ by list: code 204 shows the pass badge in list 3 and not in list
    /// 1. In list 1 the cell's day counts as well, so a piece hot on 06-12 shows no hot badge in
    /// the group of 06-11.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Badges_follow_the_list(string name, int list, int code, string release, string? hot, string? day, string shown)
    {
        _ = name;
        using var meta = new MetaFolder();
        // Fixes the edge of "new". A release on 06-08 at 23:00 is only six days and thirteen hours
        // old at this moment, but seven days from that day's midnight ended at 06-15 00:00, so it
        // is no longer new. The one of 06-09 still is.
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        meta.Write("Meta/AutoFurnitureHot.txt", "hot\t2020-06-12\t7\n");
        FurnitureHotIndexMeta.Reload("Meta/AutoFurnitureHot.txt");
        // Badges returns null for the limited list, so reading Value holds only for the lists 1
        // and 3 that the cases use.
        var b = ItemScr.Badges(Piece(code, release, hot), list, day, hotWas: false)!.Value;
        // Letters are joined in the fixed order p, l, n, h, s, so an expected string must keep it:
        // "nh", never "hn".
        string got = (b.pass ? "p" : "") + (b.limited ? "l" : "") + (b.isNew ? "n" : "") + (b.hot ? "h" : "") + (b.price ? "s" : "");
        Assert.Equal(shown, got);
        // In the limited list there is no badge set at all, whatever the piece's code and dates.
        Assert.Null(ItemScr.Badges(Piece(code, release, hot), ItemScr.Limited, day, false));
    }
}

/// <summary>The shop cell's taps and the limited claims against the loopback server.</summary>
[Collection("Loopback")]
public class ShopCellTests(LoopbackServerFixture server)
{
    // Sample pieces: condition 7 (reach level 1) is met by a new player, condition 3 (a monthly card) is not.
    static FurnitureMeta Met => FurnitureMeta.GetAll().First(m => m.LimitedIndex == 7);
    /// <summary>
    /// Looked up again at each read, so it follows the tables loaded at that moment. First throws
    /// when the sample has no such piece, which stops the test early.
    /// </summary>
    static FurnitureMeta Unmet => FurnitureMeta.GetAll().First(m => m.LimitedIndex == 3);
    /// <summary>
    /// A piece with no condition, no level lock and a place on the shelf, so neither a claim nor a
    /// lock can come from it.
    /// </summary>
    static FurnitureMeta Plain => FurnitureMeta.GetAll().First(m => m.LimitedIndex == 0 && m.IsActivate == 1 && m.IsFurnitureShelf() && GlobalTools.GetFurnitureLV(m.FurnitureId) == 0);

    /// <summary>
    /// Needs the shop open, as the new cell is hung under the panel's node. This spares the tests
    /// from scrolling to a piece, and lets them choose the list the cell believes it is in. One
    /// frame runs before the cell is handed back.
    /// </summary>
    static ItemScr Cell(ShopWorld w, FurnitureMeta meta, int list)
    {
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Shop/ItemCell")!, w.Host.Node(ShopWorld.Panel)!.transform);
        var cell = go.GetComponent<ItemScr>()!;
        cell.Init(meta, list, null, null);
        w.Host.Step();
        return cell;
    }

    /// <summary>
    /// The server is shared by the tests of the collection, so requests are narrowed to this
    /// world's device. The same route can carry other values, so only those with the claim value
    /// count.
    /// </summary>
    List<NormalInfoSend> Claims(ShopWorld w) =>
        server.Store.Requests("other_reward").Where(r => r.device == w.Host.Device.DeviceId)
            .Select(r => WireJson.Deserialize<NormalInfoSend>(r.send)!).Where(s => s.value == ItemScr.ClaimValue).ToList();

    /// <summary>
    /// The piece stays the same and only the list changes, which shows that the list decides
    /// between claiming at once and opening the buy panel.
    /// </summary>
    [Theory]
    [InlineData(ItemScr.NewArrivals, true)]
    [InlineData(ItemScr.Limited, true)]
    [InlineData(ItemScr.ByType, false)]
    public void A_met_condition_claims_outside_the_by_type_list_and_opens_the_buy_panel_in_it(int list, bool claims)
    {
        using var w = new ShopWorld(server);
        w.Open();
        var cell = Cell(w, Met, list);
        w.Host.Click(cell.gameObject);
        w.Buy.Idle();
        w.Buy.Seconds(0.6);
        Assert.Equal(claims ? 1 : 0, Claims(w).Count);
        // The right side is false when no buy panel is open, so a claiming list must not show one
        // for this piece, and the by-type list must show exactly this piece.
        Assert.Equal(!claims, w.Buy.Open<BuyItemPanelMgr>() is { } panel && panel.meta == Met);
        // Client and server are checked apart: unlocked here, then counted once and listed in the
        // stored record. A claim that only one side knew would fail.
        Assert.Equal(claims, PlayerData.Instance.IsUnlock(Met.FurnitureId.ToString()));
        Assert.Equal(claims ? 1 : 0, w.Buy.StoredCount(Met.FurnitureId));
        Assert.Equal(claims, w.Buy.Stored.items.Contains(Met.FurnitureId.ToString()));
        if (claims) Assert.NotNull(w.Buy.Open<AwardsPopupMgr>());
    }

    /// <summary>
    /// The lock changes where a tap leads, to the level prizes at the piece's own level, but does
    /// not hide how many the player already owns.
    /// </summary>
    [Fact]
    public void A_locked_piece_opens_the_level_prizes_at_its_level_and_still_shows_its_count()
    {
        using var w = new ShopWorld(server);
        w.Open();
        var locked = FurnitureMeta.GetAll().First(m => GlobalTools.GetFurnitureLV(m.FurnitureId) > 1 && m.IsFurnitureShelf());
        // The two pieces go into the stock before the cell is made, so its first fill already has
        // them to show.
        PlayerData.Instance.stock.Add(new StockBean { id = locked.FurnitureId, count = 2 });
        var cell = Cell(w, locked, ItemScr.ByType);
        Assert.True(cell.isLevelLock);
        Assert.True(w.Host.IsVisible(cell.LockObj!));
        Assert.True(w.Host.IsVisible(cell.AmountObj!));
        Assert.Equal("2", cell.countText!.text);
        w.Host.Click(cell.gameObject);
        w.Buy.Seconds(0.6);
        Assert.Equal(GlobalTools.GetFurnitureLV(locked.FurnitureId), w.Buy.Open<LevelPrizePanelMgr>()!.Lv);
    }

    /// <summary>
    /// GetRewardSend is called directly to get past the cell's tap, so the refusals tested here are
    /// the server's own.
    /// </summary>
    [Fact]
    public void The_server_grants_a_claim_once_and_refuses_an_unmet_one_and_the_red_point_follows_at_the_next_showing()
    {
        using var w = new ShopWorld(server);
        var shop = w.Open();
        Assert.True(w.Host.IsVisible(ShopWorld.Panel + "/LimitedBtn/Red"));
        var cell = Cell(w, Met, ItemScr.Limited);
        cell.GetRewardSend();
        w.Buy.Idle();
        // A repeat, and a claim the record does not meet, answer an empty reward and record nothing.
        var stored = w.Buy.Stored;
        cell.GetRewardSend();
        Cell(w, Unmet, ItemScr.Limited).GetRewardSend();
        w.Buy.Idle();
        Assert.Equal(1, w.Buy.StoredCount(Met.FurnitureId));
        Assert.Equal(0, w.Buy.StoredCount(Unmet.FurnitureId));
        // The whole record is compared as text, so a refused claim that altered any serialized
        // field would show, not just one that altered the two counts.
        Assert.Equal(WireJson.Serialize(stored), WireJson.Serialize(w.Buy.Stored));
        Assert.False(PlayerData.Instance.IsUnlock(Unmet.FurnitureId.ToString()));

        // The red point changes only when the screen manager shows the panel again.
        bool others = FurnitureMeta.GetAll().Any(m => m.LimitedIndex is >= 1 and <= 100 && m.IsActivate == 1 && ShopPanelMgr.CanUnlock(m)
            && !PlayerData.Instance.IsUnlock(m.FurnitureId.ToString()));
        Assert.True(w.Host.IsVisible(ShopWorld.Panel + "/LimitedBtn/Red"));
        // Other sample pieces may still be claimable, so the expected state is worked out from the
        // table: the point stays while an active piece with a code from 1 to 100 can be unlocked
        // and is not yet.
        shop.SkipShow(false);
        Assert.Equal(others, w.Host.IsVisible(ShopWorld.Panel + "/LimitedBtn/Red"));
    }

    /// <summary>
    /// The reply has to be booked on the piece that was asked for, not on the one the cell shows
    /// when it arrives.
    /// </summary>
    [Fact]
    public void A_reply_after_the_cell_was_recycled_records_the_claim_and_leaves_the_new_piece_alone()
    {
        using var w = new ShopWorld(server);
        w.Open();
        var cell = Cell(w, Met, ItemScr.NewArrivals);
        w.Host.Click(cell.gameObject);
        // A second tap before the reply sends nothing more.
        w.Host.Click(cell.gameObject);
        // Refilled before Idle lets the reply in, so the answer for the first piece meets a cell
        // that already shows another.
        cell.Init(Plain, ItemScr.NewArrivals, null, null);
        w.Buy.Idle();
        w.Buy.Seconds(0.3);
        Assert.Single(Claims(w));
        Assert.True(PlayerData.Instance.IsUnlock(Met.FurnitureId.ToString()));
        Assert.Same(Plain, cell.saveMeta);
        Assert.Equal(FurnitureNameMeta.GetName(Plain.FurnitureNameId).Length > 0, cell.furnitureNametext!.text.Length > 0);
    }

    /// <summary>
    /// A view without a canvas group is drawn in full, so it counts as 1.
    /// </summary>
    static float Alpha(Zorb.Platform.Component view) => view.GetComponent<Zorb.Platform.UI.CanvasGroup>()?.alpha ?? 1;

    [Fact]
    public void The_limited_overview_counts_each_sections_claimed_pieces_at_build_and_after_a_claim()
    {
        using var w = new ShopWorld(server);
        w.Open();
        w.Host.Click(ShopWorld.Panel + "/LimitedBtn");
        w.Buy.Seconds(0.2);
        var titles = w.Host.Node(ShopWorld.Panel + "/Limited")!.GetComponentsInChildren<LimitedTitle>();
        // Worked out from the same rows the overview shows. The sections are taken to stand in the
        // order of the titles, which the index lookup further down relies on.
        var sections = LimitedView.Sections(ShopPanelMgr.LimitedRows());
        Assert.Equal(sections.Count, titles.Length);
        Assert.All(titles, t => Assert.Equal("(0/" + t.totleCount + ")", t.unlockCountText!.text));
        // It covers both tabs' views, which draw nothing beneath it.
        var shop = ShopPanelMgr.Instance!;
        Assert.Equal((0f, 0f), (Alpha(shop.newArrivalsView!), Alpha(shop.typeView!)));
        // Back hides and empties the overview; the button builds it afresh.
        w.Host.Click(ShopWorld.Panel + "/Limited/Back");
        w.Buy.Seconds(0.2);
        Assert.False(w.Host.IsVisible(ShopWorld.Panel + "/Limited"));
        Assert.Equal((1f, 0f), (Alpha(shop.newArrivalsView!), Alpha(shop.typeView!)));
        Assert.Equal(0, w.Host.Node(ShopWorld.Panel + "/Limited/List/Content/Sections")!.transform.childCount);
        w.Host.Click(ShopWorld.Panel + "/LimitedBtn");
        w.Buy.Seconds(0.2);
        // Going back emptied the overview, so the titles found earlier belong to the old build and
        // must be looked up again.
        titles = w.Host.Node(ShopWorld.Panel + "/Limited")!.GetComponentsInChildren<LimitedTitle>();
        // FindIndex gives -1 if no section holds the piece, and the indexing then throws.
        var levelTitle = titles[sections.FindIndex(s => s.Contains(Met))];
        var cell = levelTitle.GetComponentsInChildren<ItemScr>().First(c => c.saveMeta == Met);
        // The section may lie below the fold: the cell's own tap handler.
        cell.ButtonFunc();
        w.Buy.Idle();
        w.Buy.Seconds(0.2);
        Assert.Equal("(1/" + levelTitle.totleCount + ")", levelTitle.unlockCountText!.text);

    }
}

using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// Buying furniture in the real window at 1920x1080, with real clicks: from a mission card's prize
/// and from the room's catalogue, the coins going from the top bars; and the shortage popups.
/// </summary>
public sealed class BuyPanelWindowTests
{
    // Window pixels: the home's design entry and coin amount; the wall's next level; the card's 4.0-star prize.
    const int DesignX = 1770, DesignY = 236, NextLevelX = 400, NextLevelY = 745, PrizeX = 1369, PrizeY = 729;
    // The panel (a 1240 x 740 card in the middle): its buy button, close button, name line and owned line.
    const int BuyX = 1160, BuyY = 780, CloseX = 1524, CloseY = 226, BackX = 90, BackY = 75;
    const int White = 0xFFFFFF, Accent = 0xE8825A, Cream = 0xF6EFE4;
    // The room: the card's design button, the wall-art bubble and the catalogue's first cell.
    const int WallArtX = 576, WallArtY = 167, FirstCellX = 1460, FirstCellY = 540;
    // The first cell's buy button once its piece stands in the room, and the second cell's details button once
    // the bought piece took the "own nothing" hint away.
    const int CellBuyX = 1547, CellBuyY = 429, SecondDetailsX = 1877, SecondDetailsY = 564;
    // The prize of the first card: the oak sofa at 300 coins.
    const int SofaPrice = 300;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_BUY_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_prize_piece_is_bought_in_the_panel_with_real_clicks_and_the_coins_drop()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-buy-");
        int coinsBefore = StoredCoins(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        var home = HomeRoad.Shot(app);
        Save(app, "home-before");
        var amountBefore = Amount(home);

        MissionRoadTests.ToMissionPanel(app);
        app.Click(PrizeX, PrizeY);
        var panel = HomeRoad.Settled(app);
        Save(app, "panel");
        panel.AssertColor(1450, 220, White, "the panel's card");
        panel.AssertColor(BuyX - 150, BuyY, Accent, "the buy button", tolerance: 16);
        panel.AssertColor(430, 300, Cream, "the picture's tile", tolerance: 10);
        Assert.True(HomeRoad.Ink(panel, 960, 265, 1540, 335) > 300, "no name on the panel");
        Assert.True(HomeRoad.Ink(panel, 1010, 370, 1300, 430) > 100, "no price on the panel");
        Assert.True(HomeRoad.Ink(panel, 960, 460, 1300, 510) < 50, "an owned count before buying");

        // Pressed again only when no purchase came for a long while: a press a slow frame lost leaves the panel.
        HomeRoad.ClickUntilLine(app, BuyX, BuyY, "purchase: bought furniture 100001; 1 owned", "the panel's buy button");
        // The panel redraws its count and its button after the purchase; on a loaded machine the button's
        // tint takes a while to come back, so the panel is looked at until both show (or the time-out).
        var bought = HomeRoad.ShotUntil(app, s => HomeRoad.Ink(s, 960, 460, 1300, 510) > 100 && s.Is(BuyX - 150, BuyY, Accent, 16),
            "the panel after the purchase", steady: true);
        Save(app, "panel-bought");
        Assert.True(HomeRoad.Ink(bought, 960, 460, 1300, 510) > 100, "no owned count after buying");
        bought.AssertColor(BuyX - 150, BuyY, Accent, "the buy button after the purchase", tolerance: 16);
        Assert.Equal(coinsBefore - SofaPrice, StoredCoins(dataDir));

        app.Click(CloseX, CloseY);
        HomeRoad.Settled(app);
        app.Click(BackX, BackY);
        HomeRoad.Settled(app);
        app.Click(BackX, BackY);
        var after = HomeRoad.Settled(app);
        Save(app, "home-after");
        Assert.NotEqual(amountBefore, Amount(after));
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [WindowFact(needsInput: true)]
    public void Short_of_coins_the_panel_offers_diamonds_and_short_of_those_the_diamond_packs()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-short-");
        // 100 coins and 20 diamonds: the sofa lacks 200 coins, which cost 200 diamonds.
        SetPurse(dataDir, 100, 20);

        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.ToMissionPanel(app);
        app.Click(PrizeX, PrizeY);
        HomeRoad.Settled(app);
        // Pressed again only while no coin popup has come: a press a slow frame lost leaves the panel.
        HomeRoad.ClickUntil(app, BuyX, BuyY, s => s.Is(960, 340, 0xF4B93E, 60), "the panel's buy button");
        var coins = HomeRoad.ShotUntil(app, s => s.Is(960, 340, 0xF4B93E, 60), "the coin popup", steady: true);
        Save(app, "short-coins");
        coins.AssertColor(960, 340, 0xF4B93E, "the coin picture", tolerance: 60);
        Assert.True(HomeRoad.Ink(coins, 560, 170, 1360, 240) > 300, "no title on the coin popup");
        Assert.True(HomeRoad.Ink(coins, 840, 620, 1080, 690) > 80, "no diamond price on the coin popup");
        coins.AssertColor(960 - 150, 840, Accent, "the coin popup's buy button", tolerance: 16);

        // Pressed again only when no packs came for a long while: the press was lost.
        HomeRoad.ClickUntil(app, 960, 840, s => s.Is(560, 300, Cream, 10), "the coin popup's buy button");
        var packs = HomeRoad.ShotUntil(app, s => s.Is(560, 300, Cream, 10), "the diamond popup's packs", steady: true);
        Save(app, "short-diamonds");
        Assert.True(HomeRoad.Ink(packs, 560, 90, 1360, 160) > 300, "no title on the diamond popup");
        // Five packs cover 180 diamonds: the second to the sixth, three in the first row and two below.
        packs.AssertColor(560, 300, Cream, "the first pack shown", tolerance: 10);
        packs.AssertColor(1360, 300, Cream, "the third pack shown", tolerance: 10);
        packs.AssertColor(560, 670, Cream, "the fourth pack shown", tolerance: 10);
        packs.AssertColor(1360, 670, White, "no sixth cell: five packs cover the shortfall", tolerance: 10);
        Assert.Equal(100, StoredCoins(dataDir));
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    [WindowFact(needsInput: true)]
    public void In_a_missions_room_a_placed_shop_piece_is_bought_from_its_cell_and_another_in_the_panel()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-roombuy-");
        int coinsBefore = StoredCoins(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        HomeRoad.Settled(app);
        app.Click(WallArtX, WallArtY);
        HomeRoad.Settled(app);
        Save(app, "room-list");
        app.Click(FirstCellX, FirstCellY);
        var placed = HomeRoad.Settled(app);
        Save(app, "room-placed");
        var coinsShown = RoomCoins(placed);
        placed.AssertColor(CellBuyX - 38, CellBuyY, Accent, "the placed piece's buy button", tolerance: 16);

        // The ivory art (300 coins) bought from its cell: the buy button gives way to the bought mark.
        // A buy press is pressed again only when no purchase came for a long while (the request's shade takes
        // presses meanwhile): a press a slow frame lost leaves the button as it was.
        HomeRoad.ClickUntilLine(app, CellBuyX, CellBuyY, "purchase: bought furniture 100036; 1 owned", "the cell's buy button");
        var bought = HomeRoad.Settled(app);
        Save(app, "room-bought");
        Assert.NotEqual(coinsShown, RoomCoins(bought));
        Assert.False(Near(bought[CellBuyX - 38, CellBuyY], Accent, 16), "the buy button still shows on the bought piece");
        Assert.Equal(coinsBefore - 300, StoredCoins(dataDir));

        // The meadow art's details: the panel, and its buy button (1,200 coins and 54 diamonds).
        app.Click(SecondDetailsX, SecondDetailsY);
        var panel = HomeRoad.Settled(app);
        Save(app, "room-panel");
        panel.AssertColor(1450, 220, White, "the panel's card");
        panel.AssertColor(BuyX - 150, BuyY, Accent, "the panel's buy button", tolerance: 16);
        Assert.True(HomeRoad.Ink(panel, 960, 265, 1540, 335) > 300, "no name on the panel");
        HomeRoad.ClickUntilLine(app, BuyX, BuyY, "purchase: bought furniture 100035; 1 owned", "the panel's buy button");
        HomeRoad.Settled(app);
        Save(app, "room-panel-bought");
        app.Click(CloseX, CloseY);
        var after = HomeRoad.Settled(app);
        Save(app, "room-after");
        Assert.NotEqual(RoomCoins(bought), RoomCoins(after));
        Assert.Equal(coinsBefore - 300 - 1200, StoredCoins(dataDir));
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The dark pixels of the room's coin amount, row by row.</summary>
    static string RoomCoins(Screenshot s)
    {
        var rows = new List<int>();
        for (int y = 55; y < 97; y++)
        {
            int n = 0;
            for (int x = 290; x < 460; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 300) n++;
            rows.Add(n);
        }
        Assert.True(rows.Sum() > 100, "no coin amount on the room's top bar");
        return string.Join(",", rows);
    }

    static bool Near((int R, int G, int B) c, int rgb, int tolerance) =>
        Math.Abs(c.R - (rgb >> 16 & 255)) <= tolerance && Math.Abs(c.G - (rgb >> 8 & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance;

    static void SetPurse(string dataDir, int coins, int diamonds)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        reply.user!.gold = coins;
        reply.user.diamond = diamonds;
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        store.Close();
    }

    /// <summary>The dark pixels of the home's coin amount, row by row: what its digits look like.</summary>
    static string Amount(Screenshot s)
    {
        var rows = new List<int>();
        for (int y = 40; y < 80; y++)
        {
            int n = 0;
            for (int x = 1180; x < 1360; x++)
                if (s[x, y] is var (r, g, b) && r + g + b < 300) n++;
            rows.Add(n);
        }
        Assert.True(rows.Sum() > 100, "no coin amount on the top bar");
        return string.Join(",", rows);
    }

    static int StoredCoins(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var json = store.Query("SELECT reply FROM players", r => r.GetString(0)).Single();
        store.Close();
        return JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!.user!.gold;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The player's own page in the real window at 1920x1080, with real clicks: the home's photo, the
/// inventory tab and the sofa toggle narrow a stock of two dozen pieces to its sofas, newest first
/// with their pictures and counts; a click on a cell opens the buy panel.
/// </summary>
public sealed class InventoryWindowTests
{
    // Window pixels: the home's photo; the page's inventory tab; the rail's first type toggle (sofas).
    const int PhotoX = 90, PhotoY = 70, InventoryX = 1648, InventoryY = 90, SofaX = 398, SofaY = 370;
    // The grid's first row: cell centres 314 apart from x 735, photos at y 266, count badges at y 188.
    const int FirstCellX = 735, CellStep = 314, PhotoY0 = 266, CountX0 = 835, CountY = 188, CellCardY = 420;
    const int SettingX = 1830, SettingY = 204, Accent = 0xE8825A;
    const int White = 0xFFFFFF, Card = 0xF8F3EC, Green = 0x6FA56B;

    // The sofas seeded, by when they were obtained: newest first they read 100047, 100002, 100003, 100052, 100001.
    static readonly (int id, int count, long time)[] Sofas = [(100001, 1, 1_000), (100002, 2, 5_000), (100003, 1, 3_000), (100047, 3, 8_000), (100052, 1, 2_000)];

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_INVENTORY_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_photo_opens_the_own_page_whose_inventory_narrows_to_one_type_newest_first_and_a_cell_opens_the_buy_panel()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-inventory-");
        Stock(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.ClickUntilLine(app, PhotoX, PhotoY, "user centre: own page", "the photo");
        var blog = HomeRoad.Settled(app);
        Save(app, "blog");
        // The own page opens on its design blog: the settings button stands at the top right.
        blog.AssertColor(SettingX, SettingY, Accent, "the own page's settings button", tolerance: 16);
        HomeRoad.ClickUntilLine(app, InventoryX, InventoryY, "inventory: 24 pieces of the player", "the inventory tab");
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, SofaX, SofaY, "inventory: type 601, 5 pieces", "the sofa toggle");

        // The four cells of the first row with their pictures, the fifth sofa on the second row.
        var shot = HomeRoad.ShotUntil(app, s => Enumerable.Range(0, 4).All(i => Pictured(s, FirstCellX + i * CellStep, PhotoY0)),
            "the first row's pictures", steady: true);
        Save(app, "inventory");
        for (int i = 0; i < 4; i++)
        {
            shot.AssertColor(FirstCellX + i * CellStep, CellCardY, Card, $"cell {i}'s card", tolerance: 6);
            shot.AssertColor(CountX0 + i * CellStep, CountY, Green, $"cell {i}'s count badge", tolerance: 20);
            Assert.True(HomeRoad.Ink(shot, FirstCellX + i * CellStep - 120, 355, FirstCellX + i * CellStep + 120, 395) > 80, $"no name in cell {i}");
        }
        shot.AssertColor(FirstCellX, CellCardY + 346, Card, "the fifth sofa's card", tolerance: 6);
        shot.AssertColor(FirstCellX + CellStep, CellCardY + 346, White, "the page where a sixth cell would be", tolerance: 6);
        // Newest first: the harbour sofa obtained last leads; the oak sofa obtained first ends the list.
        var order = Order(app.Output);
        Assert.Equal([100047, 100002, 100003, 100052, 100001], order);

        app.Click(FirstCellX, PhotoY0);
        HomeRoad.WaitFor(app, "inventory: buy panel for furniture 100047");
        var panel = HomeRoad.Settled(app);
        Save(app, "buy-panel");
        panel.AssertColor(1450, 220, White, "the buy panel's card");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Two dozen pieces of several types at different times in the only player's record, the sofas among them.</summary>
    static void Stock(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        int[] others = [100004, 100005, 100007, 100008, 100010, 100013, 100016, 100019, 100022, 100025, 100028, 100031, 100034, 100037, 100039, 100041, 100042, 100043, 100044];
        var stocks = Sofas.Select(s => new StockBean { id = s.id, count = s.count, time = s.time }).ToList();
        stocks.AddRange(others.Select((id, i) => new StockBean { id = id, count = 1 + i % 3, time = 500 + i * 700L }));
        reply.stocks = [.. stocks];
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        store.Close();
    }

    /// <summary>The ids of the cells the grid filled last, as the game's log says them.</summary>
    static List<int> Order(string output)
    {
        const string Line = "inventory: type 601, 5 pieces, first ";
        int at = output.LastIndexOf(Line, StringComparison.Ordinal);
        Assert.True(at >= 0, "no shown line");
        var rest = output[(at + Line.Length)..];
        rest = rest[..rest.IndexOf('\n')].Trim();
        return rest.Split(',').Select(int.Parse).ToList();
    }

    /// <summary>A picture, not the card's plain white or the spinner, around a cell's photo centre.</summary>
    static bool Pictured(Screenshot s, int x, int y)
    {
        int painted = 0;
        for (int dy = -60; dy <= 60; dy += 10)
            for (int dx = -100; dx <= 100; dx += 10)
                if (s[x + dx, y + dy] is var (r, g, b) && r + g + b < 690) painted++;
        return painted > 40;
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

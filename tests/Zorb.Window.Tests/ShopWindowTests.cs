namespace Zorb.Window.Tests;

/// <summary>
/// The furniture shop from the home: the new arrivals open on today's group, tab 3 lists a type, a
/// type button and a filter colour narrow the grid, and a tap on a cell opens the buy panel.
/// </summary>
public sealed class ShopWindowTests
{
    // Window pixels at 1920x1080: the home's shop entry; the shop's tab 3; the wall-art button (the eighth); the search button;
    // the filter popup's fifth (green) swatch and its done button; the grid's first cell.
    const int ShopX = 1780, ShopY = 683, TypeTabX = 1320, TypeTabY = 188, WallArtTypeX = 1279, TypeRowY = 322;
    const int SearchX = 1603, SearchY = 322, SwatchX = 638, SwatchY = 384, DoneX = 1200, DoneY = 900;
    const int FirstCellX = 453, FirstCellY = 575, LimitedX = 1465, BackX = 331, TopBarY = 76;
    const int Cream = 0xF6EFE4, Accent = 0xE8825A;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_SHOP_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_shop_opens_on_todays_arrivals_and_its_by_type_grid_narrows_by_type_and_colour()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-shop-");
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Shot(app);
        Save(app, "home");

        HomeRoad.ClickUntilLine(app, ShopX, ShopY, "shop: new arrivals ready", "the home's shop entry");
        var arrivals = HomeRoad.ShotUntil(app, s => s.Is(960, 600, Cream, 10) && HomeRoad.Ink(s, 300, 270, 900, 330) > 150, "today's group under its date", steady: true);
        Save(app, "arrivals");
        // Tab 1 is lit (its mark), today's header and the first row of cells with their names.
        arrivals.AssertColor(600, 230, Accent, "tab 1's mark", tolerance: 20);
        Assert.True(HomeRoad.Ink(arrivals, 260, 340, 1660, 700) > 2000, "the first row of cells");
        Assert.Contains("shop: new arrivals ready", app.Output);

        // The limited furniture behind the top bar's third button, and back.
        // The limited view covers the tabs: until tab 1's mark is gone the press was lost (a second lands on the view's
        // bare title). Only then is the back pressed, which lies where the shop's own close does.
        HomeRoad.ClickUntil(app, LimitedX, TopBarY, s => !s.Is(600, 230, Accent, 20) && HomeRoad.Ink(s, 260, 190, 1100, 240) > 150, "the limited furniture button");
        HomeRoad.Settled(app);
        Save(app, "limited");
        HomeRoad.ClickUntil(app, BackX, TopBarY, s => s.Is(600, 230, Accent, 20), "the limited furniture's back button");
        HomeRoad.Settled(app);

        HomeRoad.ClickUntilLine(app, TypeTabX, TypeTabY, "shop: type ", "tab 3");
        var types = HomeRoad.Settled(app);
        Save(app, "types");
        types.AssertColor(1320, 230, Accent, "tab 3's mark", tolerance: 20);

        // Presses a loaded machine may swallow are repeated only where a second lands on the same control.
        HomeRoad.ClickUntilLine(app, WallArtTypeX, TypeRowY, "shop: type 608 ", "the wall-art type button");
        var grid = HomeRoad.Settled(app);
        var filter = HomeRoad.ClickUntil(app, SearchX, SearchY, s => s.Is(960, 240, 0xFFFFFF, 6) && !grid.Is(960, 240, 0xFFFFFF, 6), "the search button");
        filter = HomeRoad.Settled(app);
        Save(app, "filter");
        HomeRoad.ClickUntil(app, SwatchX, SwatchY, s => Changed(s, filter, SwatchX, SwatchY), "the green swatch");
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, DoneX, DoneY, "(filtered)", "the filter's close button");
        var narrowed = HomeRoad.Settled(app);
        Save(app, "narrowed");
        int all = PiecesListed(app.Output, 2), kept = PiecesListed(app.Output, 3);
        // The wall art narrows to its one green piece, whose picture leads the grid.
        Assert.True(kept >= 1 && kept < all, $"the colour narrowed the grid ({kept} of {all})");
        Assert.True(Green(narrowed, FirstCellX, FirstCellY - 60), "the green piece's picture leads the grid");

        app.Click(FirstCellX, FirstCellY);
        HomeRoad.WaitFor(app, "shop: buy panel for ");
        HomeRoad.Settled(app);
        Save(app, "buy");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The count of the <paramref name="nth"/> (1-based) "shop: type T lists N pieces" line.</summary>
    static int PiecesListed(string output, int nth)
    {
        var lines = output.Split('\n').Where(l => l.Contains("shop: type ", StringComparison.Ordinal)).ToList();
        if (lines.Count < nth) return -1;
        var words = lines[nth - 1][(lines[nth - 1].IndexOf("lists ", StringComparison.Ordinal) + 6)..].Split(' ');
        return int.Parse(words[0], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Whether any pixel within 40 of a point differs between two screenshots.</summary>
    static bool Changed(Screenshot a, Screenshot b, int x, int y)
    {
        for (int dy = -40; dy <= 40; dy += 4)
            for (int dx = -40; dx <= 40; dx += 4)
                if (a[x + dx, y + dy] != b[x + dx, y + dy]) return true;
        return false;
    }

    static bool Green(Screenshot s, int x, int y) => s[x, y] is var (r, g, b) && g > r + 25 && g > b + 25;

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

using System.Text.Json;

namespace Zorb.Window.Tests;

/// <summary>
/// In a regular mission's room: a bubble tap fills the catalogue with the slot's owned and shop pieces,
/// the filter popup's colour narrows the list, and a tapped piece stands in the room.
/// </summary>
public sealed class CatalogueWindowTests
{
    // The room's wall-art bubble, the catalogue's filter bar, the popup's fifth (green) swatch and its done button, the first shop cell.
    const int WallArtX = 576, WallArtY = 167, FilterX = 1610, FilterY = 68, GreenX = 638, GreenY = 384, DoneX = 1200, DoneY = 900;
    const int ResetX = 1846, ResetY = 68, SecondRowY = 832, LevelsCloseX = 1354, LevelsCloseY = 116;
    const int FirstCellX = 1460, FirstCellY = 540, FirstThumbX = 1460, SecondThumbX = 1764, ThumbY = 512;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_CATALOGUE_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_bubble_fills_the_catalogue_the_filter_narrows_it_and_a_tapped_piece_stands_in_the_room()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-catalogue-");

        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        HomeRoad.Settled(app);
        Save(app, "room");

        app.Click(WallArtX, WallArtY);
        var list = HomeRoad.Settled(app);
        Save(app, "list");
        // Three wall-art pieces on sale: the ivory one first, the meadow (green) one beside it, each with its thumbnail.
        Assert.False(Green(list, FirstThumbX, ThumbY), "the first cell is not the green piece before filtering");
        Assert.True(Green(list, SecondThumbX, ThumbY), "the second cell shows the green piece's thumbnail");

        // Each press is pressed again only while the game shows it was not taken: the filter popup says when it
        // is in place and when it has closed; the swatch, a toggle, only while its corner of the popup is unchanged.
        HomeRoad.ClickUntilPopups(app, FilterX, FilterY, "shown", HomeRoad.Popups(app.Output, "shown") + 1, "the filter bar");
        var filter = HomeRoad.Settled(app);
        Save(app, "filter");
        HomeRoad.ClickUntil(app, GreenX, GreenY, s => HomeRoad.Changed(filter, s, GreenX - 60, GreenY - 60, GreenX + 60, GreenY + 60), "the green swatch");
        HomeRoad.Settled(app);
        Save(app, "green");
        HomeRoad.ClickUntilPopups(app, DoneX, DoneY, "closed", HomeRoad.Popups(app.Output, "closed") + 1, "the filter's done button");
        var narrowed = HomeRoad.Settled(app);
        Save(app, "narrowed");
        Assert.True(Green(narrowed, FirstThumbX, ThumbY), "the green piece leads the narrowed list");
        Assert.False(Green(narrowed, SecondThumbX, ThumbY) || HomeRoad.Ink(narrowed, SecondThumbX - 90, ThumbY - 60, SecondThumbX + 90, ThumbY + 60) > 0,
            "the list narrowed to one piece");

        int furnished = HomeRoad.Count(app.Output, " holds furniture ");
        app.Click(FirstCellX, FirstCellY);
        // Its model loads a while: the room says when it stands in the slot.
        HomeRoad.WaitFor(app, " holds furniture ", furnished + 1);
        var placed = HomeRoad.Settled(app);
        Save(app, "placed");
        // The green art now hangs on the wall under its bubble.
        int greenWall = 0;
        for (int y = 200; y < 520; y += 4)
            for (int x = 380; x < 780; x += 4)
                if (Green(placed, x, y) && !Green(narrowed, x, y)) greenWall++;
        Assert.True(greenWall > 100, $"the placed art shows on the wall ({greenWall} green samples)");

        // Clearing the filter brings the level-locked piece back; tapping it opens the level list.
        // Pressed again only while the list is as the filter left it: a second reset finds nothing to clear.
        HomeRoad.ClickUntil(app, ResetX, ResetY, s => HomeRoad.Changed(placed, s, 1310, 400, 1900, 900), "the filter's reset");
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilPopups(app, FirstCellX, SecondRowY, "shown", HomeRoad.Popups(app.Output, "shown") + 1, "the level-locked piece");
        var levels = HomeRoad.Settled(app);
        Save(app, "levels");
        levels.AssertColor(960, 300, 0xF6EFE4, "a level row's card", tolerance: 12);
        HomeRoad.ClickUntilPopups(app, LevelsCloseX, LevelsCloseY, "closed", HomeRoad.Popups(app.Output, "closed") + 1, "the level list's close button");
        HomeRoad.Settled(app);
        Save(app, "closed");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static bool Green(Screenshot s, int x, int y) => s[x, y] is var (r, g, b) && g > r + 25 && g > b + 25;

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

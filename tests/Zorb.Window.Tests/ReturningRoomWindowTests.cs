namespace Zorb.Window.Tests;

/// <summary>
/// A player past the tutorial in the first card's room: a bubble selects its slot, and a tap on the
/// first need row keeps a slot selected with its pieces listed.
/// </summary>
public sealed class ReturningRoomWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_NEEDS_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_need_row_tap_keeps_the_chosen_spot_and_the_room_has_its_back_button()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-return-");
        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        HomeRoad.WaitFor(app, " ready, ");
        Save(app, "return-room");
        // The sideboard's bubble, then the first need row; the bubble takes the accent once chosen.
        HomeRoad.ClickUntil(app, 1052, 306, Chosen, "the sideboard's bubble");
        Save(app, "return-chosen");
        app.Click(300, 926);
        // The need row's tap filters the catalogue: the search bar shows its clear button.
        var shot = HomeRoad.ShotUntil(app, s => s.Is(1858, 69, 0xE8825A, 30), "the catalogue filtered by the need");
        Save(app, "return-need");
        // The sideboard's bubble keeps its selected accent; the back button is there.
        Assert.True(shot[950, 306] is var (r, g, b) && Math.Abs(r - 0xE8) < 30 && Math.Abs(g - 0x82) < 30 && Math.Abs(b - 0x5A) < 30, $"the chosen bubble lost its accent: {shot[950, 306]}");
        shot.AssertColor(86, 76, 0xFFFFFF, "the back button", tolerance: 40);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static bool Chosen(Screenshot s) => s.Is(950, 306, 0xE8825A, 30);

    static void Save(AppRun app, string name)
    {
        HomeRoad.Shot(app);
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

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
        Thread.Sleep(2500);
        Save(app, "return-room");
        // The sideboard's bubble, then the first need row.
        app.Click(1052, 306);
        Thread.Sleep(1200);
        Save(app, "return-chosen");
        app.Click(300, 926);
        Thread.Sleep(1200);
        var shot = HomeRoad.Shot(app);
        Save(app, "return-need");
        // The sideboard's bubble keeps its selected accent; the back button is there.
        Assert.True(shot[950, 306] is var (r, g, b) && Math.Abs(r - 0xE8) < 30 && Math.Abs(g - 0x82) < 30 && Math.Abs(b - 0x5A) < 30, $"the chosen bubble lost its accent: {shot[950, 306]}");
        shot.AssertColor(86, 76, 0xFFFFFF, "the back button", tolerance: 40);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static void Save(AppRun app, string name)
    {
        HomeRoad.Shot(app);
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

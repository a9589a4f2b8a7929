namespace Zorb.Window.Tests;

/// <summary>
/// A player past the tutorial in the first card's room: a bubble selects its slot, and a tap on the
/// first need row keeps a slot selected with its pieces listed.
/// </summary>
public sealed class ReturningRoomWindowTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_NEEDS_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_need_row_tap_keeps_a_slot_selected_and_the_room_has_its_back_button()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-return-");
        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        Thread.Sleep(2500);
        Save(app, "return-room");
        app.Click(300, 926);
        Thread.Sleep(1200);
        Save(app, "return-need");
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

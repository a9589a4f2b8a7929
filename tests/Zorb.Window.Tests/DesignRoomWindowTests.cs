using System.Text.Json;

namespace Zorb.Window.Tests;

/// <summary>A fresh player's first guide opens the living room under its narration; once paged, a real click on a bubble selects its slot.</summary>
public sealed class DesignRoomWindowTests
{
    // Window pixels at 1920x1080: the room picture's floor (right of the need rows) and back wall, the sofa's bubble (slot 101).
    const int FloorX = 650, FloorY = 950, WallX = 1100, WallY = 480, PanelX = 1800, PanelY = 400;
    // The floor and the back wall as the room's lights leave them; the selected look's accent.
    const int Floor = 0xE5B582, Wall = 0xC7BFB1, Accent = 0xE8825A;

    [WindowFact(needsInput: true)]
    public void The_first_guide_opens_the_living_room_and_a_click_on_a_bubble_selects_its_slot()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-room-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // As the agreement's button leaves the settings; the guide is not skipped.
        File.WriteAllText(Path.Combine(dataDir, "settings.json"), JsonSerializer.Serialize(new
        {
            strings = new Dictionary<string, string> { ["SetLanguage_"] = "English" },
            ints = new Dictionary<string, int> { ["UserAgreement"] = 1 },
            floats = new Dictionary<string, float>(),
        }));
        using var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(), args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        app.WaitForWindow();
        app.WaitForOutput("update screen: content current, handing over", 30);
        HomeRoad.PassNotice(app);
        HomeRoad.WaitFor(app, " logged in");
        HomeRoad.WaitFor(app, "room: r10-0081 ready, 7 slots");
        HomeRoad.ShotUntil(app, Look, s => s[PanelX, PanelY] is var (r, g, b) && r + g + b < 600, "the narration's veil over the room", steady: true);
        PageNarration(app);

        var before = Shot(app);
        before.AssertColor(PanelX, PanelY, 0xFFFFFF, "the catalogue panel, unveiled after the narration");
        var (bx, by) = BubbleOf("r10-0081", 101);
        app.Click(bx, by);
        var shot = HomeRoad.Settled(app, r => Shot(r));

        shot.AssertColor(FloorX, FloorY, Floor, "the floor", tolerance: 40);
        shot.AssertColor(WallX, WallY, Wall, "the back wall", tolerance: 30);
        Assert.True(Near(shot[bx, by], Accent, 24), $"the selected bubble at ({bx}, {by}) is {shot[bx, by]}");
        Assert.False(Near(before[bx, by], Accent, 24), "the bubble was not selected before the click");
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static Screenshot Shot(AppRun app) => LoginRoadTests.Shot(app, Path.Combine(app.DataDir, "shot.png"));

    // A look without a click: a click anywhere would page the narration.
    static Screenshot Look(AppRun app) =>
        HomeRoad.ShotBy(app, Path.Combine(app.DataDir, "shot.png"), () => app.Xdotool("keydown", "F12", "sleep", "0.08", "keyup", "F12"));

    /// <summary>Pages the guide's two-page narration over the room with real clicks on its card.</summary>
    static void PageNarration(AppRun app)
    {
        var page = Shot(app);
        Assert.True(page[PanelX, PanelY] is var (r, g, b) && r + g + b < 600, "the narration's veil over the room");
        for (int i = 0; i < 2; i++)
        {
            app.Click(960, 540);
            HomeRoad.Settled(app, Look, "the narration to page");
        }
    }

    /// <summary>Where a slot's bubble shows on the screen: its marker in the room bundle, scaled by 1.2 from the standard room picture's centre (648, 540); the bubble's middle stands 67 pixels above its point.</summary>
    static (int, int) BubbleOf(string scene, int slot)
    {
        var bundle = Path.Combine(AppContext.BaseDirectory, "content", "Scene", scene);
        using var zip = System.IO.Compression.ZipFile.OpenRead(bundle);
        using var doc = JsonDocument.Parse(zip.GetEntry(scene + ".json")!.Open());
        var layer = doc.RootElement.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "HouseUI");
        var marker = layer.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == "Bubble" + slot);
        var pos = marker.GetProperty("rect").GetProperty("pos");
        return ((int)MathF.Round(648 + pos[0].GetSingle() * 1.2f), (int)MathF.Round(540 - pos[1].GetSingle() * 1.2f) - 67);
    }

    static bool Near((int R, int G, int B) c, int rgb, int tolerance) =>
        Math.Abs(c.R - ((rgb >> 16) & 255)) <= tolerance && Math.Abs(c.G - ((rgb >> 8) & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance;
}

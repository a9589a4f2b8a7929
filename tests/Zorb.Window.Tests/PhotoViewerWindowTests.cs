using Zorb.Platform.Services;
using System.Text.Json;

namespace Zorb.Window.Tests;

/// <summary>The level wall of a player with three works: a real click on the first level opens its photo viewer, which shares the work.</summary>
public sealed class PhotoViewerWindowTests
{
    // Window pixels at 1920x1080: the home's design entry and the wall's first level, top left.
    const int DesignX = 1770, DesignY = 236, FirstLevelX = 400, FirstLevelY = 375, ShareX = 1764, ShareY = 560;
    const int Bar = 0x2B2420;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_PHOTO_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_level_with_a_work_opens_the_work_large_between_its_frame_bars()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-photo-");
        long sharesBefore = SharesCounted(dataDir);

        using var app = MissionRoadTests.Start(dataDir);
        Save(app, MissionRoadTests.ToWall(app), "wall");

        app.Click(FirstLevelX, FirstLevelY);
        // The popup opens, then the full-size picture is asked for after 0.55 s.
        var shot = HomeRoad.ShotUntil(app, s => Painted(s) > 1500, "the work's picture in the viewer", steady: true);
        Save(app, shot, "viewer");
        shot.AssertColor(150, 540, Bar, "the left frame bar", tolerance: 8);
        shot.AssertColor(1770, 900, Bar, "the right frame bar", tolerance: 8);
        // The work's picture fills the middle: a painted room, not the viewer's plain background.
        int painted = Painted(shot);
        Assert.True(painted > 1500, $"the work's picture is not shown ({painted} painted samples)");
        Assert.DoesNotContain("[Error]", app.Output);

        // The share button renders the watermarked card off screen: the data folder's ShareImage and the account
        // SDK stand-in's shares each hold the 1080x1080 card, whose logo and captions show the template's colours
        // over the work; the window's picture stays the viewer's.
        app.Click(ShareX, ShareY);
        app.WaitForOutput("sdk stand-in: picture shared to");
        var timing = app.Output.Split('\n').First(l => l.Contains("share picture: 1080x1080 card rendered and read in"));
        if (ShotsFolder is not null) File.WriteAllText(Path.Combine(ShotsFolder, "capture.txt"), timing);
        foreach (var folder in new[] { "ShareImage", "shares" })
        {
            var file = Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, folder)));
            if (ShotsFolder is not null) File.Copy(file, Path.Combine(ShotsFolder, folder + ".jpg"), true);
            var card = ImageCodec.Decode(File.ReadAllBytes(file));
            Assert.Equal((1080, 1080), (card.Width, card.Height));
            (int, int, int) At(int x, int y) { int i = (y * card.Width + x) * 4; return (card.Rgba[i], card.Rgba[i + 1], card.Rgba[i + 2]); }
            AssertNear(At(1034, 102), 0xE8734A, $"{folder}: the logo's plate");
            AssertNear(At(540, 1073), 0xE8734A, $"{folder}: the stripe under the captions");
            AssertNear(At(1000, 1080 - 168), 0xFFFFFF, $"{folder}: the caption band");
            Assert.NotEqual(At(1000, 1080 - 168), At(540, 450));
        }
        var after = HomeRoad.ShotUntil(app, s => Painted(s) > 1500, "the viewer after the share", steady: true);
        Save(app, after, "shared");
        int changed = 0;
        for (int y = 20; y < 1080; y += 40)
            for (int x = 20; x < 1920; x += 40)
                if (after[x, y] is var (r1, g1, b1) && shot[x, y] is var (r0, g0, b0) && Math.Abs(r1 - r0) + Math.Abs(g1 - g0) + Math.Abs(b1 - b0) > 24) changed++;
        Assert.True(changed < 10, $"the viewer changed at {changed} samples after the share");

        // Its close button goes back to the wall.
        HomeRoad.ClickUntilPopups(app, 1764, 110, "closed", HomeRoad.Popups(app.Output, "closed") + 1, "the viewer's close button");
        var back = HomeRoad.ShotUntil(app, MissionRoadTests.WallShown, "the wall again", steady: true);
        Save(app, back, "closed");
        back.AssertColor(960, 130, 0xF3D9C4, "the wall's top band again", tolerance: 12);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        // The server counted the share on the work.
        Assert.Equal(sharesBefore + 1, SharesCounted(dataDir));
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    static long SharesCounted(string dataDir)
    {
        var store = new Zorb.LocalServer.ServerStore(Path.Combine(dataDir, "server"));
        try { return store.Query("SELECT COALESCE(SUM(shares), 0) FROM feed_works", r => r.GetInt64(0)).Single(); }
        finally { store.Close(); }
    }

    static void AssertNear((int R, int G, int B) c, int rgb, string what, int tolerance = 14) =>
        Assert.True(Math.Abs(c.R - (rgb >> 16 & 255)) <= tolerance && Math.Abs(c.G - (rgb >> 8 & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance,
            $"{what}: {c} is not #{rgb:X6}");

    static void Save(AppRun app, Screenshot _, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }

    /// <summary>Samples of the middle that are not the viewer's plain background.</summary>
    static int Painted(Screenshot shot)
    {
        int painted = 0;
        for (int y = 100; y < 1000; y += 20)
            for (int x = 400; x < 1500; x += 20)
                if (shot[x, y] is var (r, g, b) && Math.Abs(r - 0x1E) + Math.Abs(g - 0x1A) + Math.Abs(b - 0x17) > 60) painted++;
        return painted;
    }
}

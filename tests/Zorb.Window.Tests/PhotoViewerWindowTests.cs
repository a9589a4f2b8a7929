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

        // The share button writes the shown work, whose pixels live on the GPU alone, as a JPEG that the
        // account SDK stand-in keeps in the data folder's shares.
        app.Click(ShareX, ShareY);
        app.WaitForOutput("sdk stand-in: picture shared to");
        var shared = Assert.Single(Directory.GetFiles(Path.Combine(app.DataDir, "shares")));
        var picture = ImageCodec.Decode(File.ReadAllBytes(shared));
        // The full-size picture the viewer loaded, not the wall's small one, up to the JPEG's loss.
        var work = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "works", "work01.jpg")));
        Assert.Equal((work.Width, work.Height), (picture.Width, picture.Height));
        long off = 0;
        for (int i = 0; i < work.Rgba.Length; i++) off += Math.Abs(work.Rgba[i] - picture.Rgba[i]);
        Assert.True(off < work.Rgba.Length * 6L, $"the shared picture is not the work ({off / (double)work.Rgba.Length:F1} off a channel on average)");

        // Its close button goes back to the wall.
        HomeRoad.ClickUntilPopups(app, 1764, 110, "closed", HomeRoad.Popups(app.Output, "closed") + 1, "the viewer's close button");
        var back = HomeRoad.ShotUntil(app, MissionRoadTests.WallShown, "the wall again", steady: true);
        Save(app, back, "closed");
        back.AssertColor(960, 130, 0xF3D9C4, "the wall's top band again", tolerance: 12);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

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

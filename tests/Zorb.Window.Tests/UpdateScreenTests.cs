using Zorb.Game;

namespace Zorb.Window.Tests;

/// <summary>The update screen in the window: its checking bar from a fresh data folder, and the download of an offered update.</summary>
public sealed class UpdateScreenTests
{
    const int Accent = 0xE8825A;
    // Window pixels at 1920x1080: the bar's middle line, a point the fill has passed by then, and the track's far end.
    const int BarY = 910, FillX = 650, TrackX = 1280;

    [WindowFact(needsInput: true)]
    public void Mid_check_the_update_screen_shows_the_bars_fill_over_its_dark_track()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            var shotPath = Path.Combine(dataDir, "check.png");
            using var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, args: ["--screenshot", shotPath]);
            app.WaitForWindow();
            // The first-run pack comes first; the check's bar takes five seconds to reach its end.
            app.WaitForOutput(UpdateUICtrl.CheckLine, 60);
            // Taken as soon as the fill shows: the bar is still on its way then.
            var shot = HomeRoad.ShotUntil(app, r => LoginRoadTests.Shot(r, shotPath), s => s.Is(FillX, BarY, Accent), "the bar's fill");
            shot.AssertColor(FillX, BarY, Accent, "the bar's fill");
            var (r, g, b) = shot[TrackX, BarY];
            var (r0, g0, b0) = shot[TrackX, BarY - 60];
            Assert.True(r + g + b < 300, $"the track is dark, got {r},{g},{b}");
            Assert.True(r0 + g0 + b0 - (r + g + b) > 90, $"the track ({r},{g},{b}) stands out from the background above it ({r0},{g0},{b0})");
            // The fill has not yet reached the track's far end: it is growing, not drawn full.
            Assert.NotEqual((r, g, b), shot[FillX, BarY]);
            Assert.DoesNotContain("[Error]", app.Output);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // The update's display: a version published in the embedded server's files folder, offered
    // through the test's "check_update" answer and sent slowly enough to be seen part way.
    const string NewVer = "1.23.7";
    const int BigBytes = 1536 * 1024, UpdateRate = 150 * 1024, FillStartX = 625, TrackEndX = 1295;

    [WindowFact(needsInput: true)]
    public void An_offered_update_shows_its_download_part_way_then_installs_and_hands_over_to_the_login()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-update-" + Guid.NewGuid().ToString("N"));
        try
        {
            var published = Directory.CreateDirectory(Path.Combine(dataDir, "server", "files", "cdn", "Update1237", "Android")).FullName;
            var big = new byte[BigBytes];
            new Random(5).NextBytes(big);
            Directory.CreateDirectory(Path.Combine(published, "Extra"));
            File.WriteAllBytes(Path.Combine(published, "Extra", "Big.bin"), big);
            // A version without start-up scripts: this build carries no key to authenticate a served manifest.
            var packaged = ProjectManifest.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", ProjectManifest.FileName)));
            var assets = packaged.Assets.Where(a => !a.FileName.Contains("Script/", StringComparison.Ordinal)).ToList();
            assets.Add(new ManifestAsset { FileName = "Extra/Big.bin", Md5 = ManifestSignature.Md5Hex(big), FileSize = big.Length, FileSize2 = big.Length });
            File.WriteAllText(Path.Combine(published, ProjectManifest.FileName), new ProjectManifest { Version = NewVer, Assets = [.. assets] }.ToJson());
            var environment = new Dictionary<string, string>
            {
                ["ZORB_TEST_UPDATE"] = $$"""{"smallUpdate": true, "newVersion": "{{NewVer}}", "enCHK": true}""",
                ["ZORB_TEST_UPDATE_RATE"] = UpdateRate.ToString(),
            };
            var shotPath = Path.Combine(dataDir, "download.png");
            using var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: environment, args: ["--screenshot", shotPath]);
            app.WaitForWindow();
            app.WaitForOutput("update screen: downloading the update", 60);
            var shot = HomeRoad.ShotUntil(app, r => LoginRoadTests.Shot(r, shotPath), s => s.Is(FillStartX, BarY, Accent), "the download's fill");
            shot.AssertColor(FillStartX, BarY, Accent, "the download's fill");
            var (r, g, b) = shot[TrackEndX, BarY];
            Assert.True(r + g + b < 300, $"the download is part way: the far end is still the dark track, got {r},{g},{b}");

            app.WaitForOutput("update screen: content current, handing over", 60);
            app.WaitForOutput("agreement: shown", 15);
            Assert.Equal(big, File.ReadAllBytes(Path.Combine(dataDir, "UpdateAssets", "Extra", "Big.bin")));
            Assert.Contains(NewVer, File.ReadAllText(Path.Combine(dataDir, "UpdateAssets", ProjectManifest.FileName)));
            Assert.DoesNotContain("[Error]", app.Output);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

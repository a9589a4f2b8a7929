using Zorb.Tools.PackWriter;

namespace Zorb.Window.Tests;

/// <summary>
/// The game from an empty data folder with a slow first-run pack: its bar part way, then, on the
/// next start, the transfer resumed, the pack unpacked, the update checked and the login reached.
/// </summary>
public sealed class FirstRunPackTests
{
    const int Accent = 0xE8825A;
    // Window pixels at 1920x1080: the bar's middle line, just inside the fill's start, and near the track's far end.
    const int BarY = 910, FillStartX = 625, TrackEndX = 1295;
    const int PackBytes = 1 << 20, BytesPerSecond = 100 * 1024;

    [WindowFact]
    public void A_slow_first_pack_shows_its_bar_part_way_then_resumes_and_leads_through_the_update_to_the_login()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-firstpack-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The embedded server serves its own files folder before the shipped sample pack.
            var big = new byte[PackBytes];
            new Random(3).NextBytes(big);
            var packDir = Directory.CreateDirectory(Path.Combine(dataDir, "server", "files", "cdn", "firstpack")).FullName;
            File.WriteAllBytes(Path.Combine(packDir, "Android_FirstDownLoad.bytes"),
                NrbfPack.Write([(@"C:\build\out\RimBack", NrbfPack.Write([(@"C:\build\RimBack\big.bin", big)]))]));
            var slow = new Dictionary<string, string> { ["ZORB_TEST_PACK_RATE"] = BytesPerSecond.ToString() };

            using (var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(slow)))
            {
                app.WaitForWindow();
                // Looked at as soon as the fill shows: at this rate the pack takes ten seconds.
                var shot = HomeRoad.ShotUntil(app, r => LoginRoadTests.Shot(r, r.ScreenshotPath), s => s.Is(FillStartX, BarY, Accent), "the pack bar's fill");
                shot.AssertColor(FillStartX, BarY, Accent, "the pack bar's fill");
                var (r, g, b) = shot[TrackEndX, BarY];
                Assert.True(r + g + b < 300, $"the far end of the bar is still its dark track, got {r},{g},{b}");
                Assert.DoesNotContain("[Error]", app.Output);
                app.RequestClose();
                Assert.Equal(0, app.WaitForExit());
            }
            Assert.False(File.Exists(Path.Combine(dataDir, "AssetsPack", "RimBack", "Android_FirstDownLoad.bytes")), "no marker before the pack is whole");
            var part = new FileInfo(Path.Combine(dataDir, "temporary", "Android_FirstDownLoad.temp"));
            Assert.True(part.Exists && part.Length is > 0 and < PackBytes, "the partial pack is kept for the next start to resume");

            using (var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(slow)))
            {
                app.WaitForOutput("first pack: unpacked into AssetsPack", 60);
                app.WaitForOutput("update screen: content current, handing over", 30);
                app.WaitForOutput("agreement: shown", 15);
                Assert.Equal(big, File.ReadAllBytes(Path.Combine(dataDir, "AssetsPack", "RimBack", "big.bin")));
                Assert.True(File.Exists(Path.Combine(dataDir, "AssetsPack", "RimBack", "Android_FirstDownLoad.bytes")), "the marker is written");
                Assert.DoesNotContain("[Error]", app.Output);
            }
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

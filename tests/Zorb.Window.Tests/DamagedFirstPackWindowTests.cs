using Zorb.Tools.PackWriter;

namespace Zorb.Window.Tests;

/// <summary>
/// The game from an empty data folder whose server serves a first-run pack the reader cannot read:
/// the retry popup, and once the server has a good pack, a retry that leads to the agreement.
/// </summary>
public sealed class DamagedFirstPackWindowTests
{
    const int White = 0xFFFFFF, Accent = 0xE8825A;
    // Window pixels at 1920x1080: inside the popup's card above its title, its retry button and the button's face beside its caption.
    const int CardX = 960, CardY = 285, RetryX = 960, RetryY = 730, FaceX = 830;
    const string PackName = "Android_FirstDownLoad.bytes";

    /// <summary>A pack whose one record's bytes refer to the list that holds it.</summary>
    static byte[] SelfReferringPack()
    {
        var pack = NrbfPack.Write([(@"C:\build\out\RimBack", [])]);
        byte[] bytes = [15, 6, 0, 0, 0, 0, 0, 0, 0, 2];
        int at = pack.AsSpan().IndexOf(bytes);
        return [.. pack[..at], 9, 1, 0, 0, 0, .. pack[(at + bytes.Length)..]];
    }

    static bool PopupShown(Screenshot s) => s.Is(CardX, CardY, White) && s.Is(FaceX, RetryY, Accent, 12);

    [WindowFact(needsInput: true)]
    public void A_damaged_pack_shows_the_retry_popup_and_a_retry_after_the_server_mends_it_reaches_the_agreement()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-damagedpack-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The embedded server serves its own files folder before the shipped sample pack.
            var served = Path.Combine(Directory.CreateDirectory(Path.Combine(dataDir, "server", "files", "cdn", "firstpack")).FullName, PackName);
            File.WriteAllBytes(served, SelfReferringPack());
            using var app = new AppRun(frames: 0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(),
                args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
            app.WaitForWindow();

            var shot = HomeRoad.ShotUntil(app, PopupShown, "the retry popup over the first scene");
            shot.AssertColor(FaceX, RetryY, Accent, "the retry button", 12);
            Assert.Contains("first pack: the pack is not a valid file list", app.Output);
            Assert.False(File.Exists(Path.Combine(dataDir, "temporary", PackName)), "the damaged pack is gone");
            Assert.False(Directory.Exists(Path.Combine(dataDir, "AssetsPack", "RimBack")), "nothing of it is kept");

            // The server's own pack is the good one again.
            File.Delete(served);
            HomeRoad.ClickUntil(app, RetryX, RetryY, s => !PopupShown(s), "the retry");
            app.WaitForOutput("first pack: unpacked into AssetsPack", 60);
            app.WaitForOutput("agreement: shown", 60);
            Assert.True(File.Exists(Path.Combine(dataDir, "AssetsPack", "RimBack", PackName)), "the marker");
            Assert.True(File.Exists(Path.Combine(dataDir, "AssetsPack", "Extra", "Readme.txt")));
            HomeRoad.Shot(app);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

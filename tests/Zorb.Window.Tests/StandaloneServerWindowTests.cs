/*
 * Runs a server inside the test and the game as a separate application pointed at it, then buys a
 * card with real clicks. Because the server is in-process, the test reads its store directly to
 * learn the player's id and diamonds and to see the purchase claim. The order matters: login must
 * come before the player is looked up, and the diamonds must be read before paying. The closing
 * checks look at the server's order files and at the game's own data folder, to show which server
 * handled the purchase.
 */
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Window.Tests;

/// <summary>
/// The game against a standalone server on another port, named by ZORB_SERVER_URL: its content comes
/// from there, and a card bought on the payment sheet reaches that server, which grants it.
/// </summary>
public sealed class StandaloneServerWindowTests
{
    const int ChipX = 1550, ChipY = 60, CardTabX = 360, CardTabY = 250, BuyX = 1470, BuyY = 581, PayX = 1125, PayY = 670;

    /// <summary>
    /// Probes the pay button's spot, leaving blue out: red must lie in 217 to 247 and green in 101
    /// to 131.
    /// </summary>
    static bool SheetShown(Screenshot s) => s[PayX, PayY] is var (r, g, _) && Math.Abs(r - 0xE8) < 16 && Math.Abs(g - 0x74) < 16;

    [WindowFact(needsInput: true)]
    public async Task A_card_paid_on_the_sheet_is_granted_by_the_standalone_server_the_game_talks_to()
    {
        var serverDir = Path.Combine(Path.GetTempPath(), "zorb-standalone-" + Guid.NewGuid().ToString("N"));
        var key = ZorbConfig.Load(Path.Combine(AppContext.BaseDirectory, ZorbConfig.FileName)).payloadKey;
        // Port 0 asks for a free port; the one obtained is read back from server.Port for the
        // game's URL.
        await using var server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = serverDir, PayloadKey = key });
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-home-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        HomeRoad.PastGuideSettings(dataDir);
        var environment = new Dictionary<string, string>
        {
            ["ZORB_START_LOCAL_SERVER"] = "0",
            ["ZORB_SERVER_URL"] = $"http://{{0}}:{server.Port}/zorbserver/",
        };
        using var app = new AppRun(0, scene: "", size: (1920, 1080), dataDir: dataDir, environment: AppRun.PassingThrough(environment),
            args: ["--screenshot", Path.Combine(dataDir, "shot.png")]);
        app.WaitForWindow();
        // The first-run pack and the update check come from the standalone server's port.
        app.WaitForOutput("update screen: content current, handing over", 60);
        HomeRoad.PassNotice(app);
        app.WaitForOutput(" logged in", 30);
        // Single throws unless exactly one player is stored, so this has to wait for the login
        // line.
        long userId = server.Store.Query("SELECT user_id FROM players", r => r.GetInt64(0)).Single();
        int diamonds = Players.FindById(server.Store, userId)!.Reply.user!.diamond;

        HomeRoad.ClickUntil(app, ChipX, ChipY, s => s[540, 250] is var (r, g, _) && Math.Abs(r - 0xE8) < 14 && Math.Abs(g - 0x82) < 14, "the diamond store");
        HomeRoad.ClickUntil(app, CardTabX, CardTabY, s => s[215, 250] is var (r, g, _) && Math.Abs(r - 0xE8) < 14 && Math.Abs(g - 0x82) < 14, "the card tab");
        HomeRoad.ClickUntil(app, BuyX, BuyY, SheetShown, "the payment sheet");
        HomeRoad.ClickUntil(app, PayX, PayY, s => !SheetShown(s), "the sheet's pay button");

        // The order reached the standalone server, which granted it to the player.
        HomeRoad.Until(() => server.Store.Query("SELECT COUNT(*) FROM purchase_claims WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).Single() == 1,
            "the card granted by the standalone server", app, seconds: 60);
        Assert.True(Players.FindById(server.Store, userId)!.Reply.user!.diamond > diamonds, "the card's diamonds were not stored");
        // Exactly one order file means the repeated clicks paid for one card only.
        Assert.Single(Directory.EnumerateFiles(Path.Combine(serverDir, PaidOrders.Folder), "*.json"));
        Assert.False(Directory.Exists(Path.Combine(dataDir, "server")), "an embedded server ran");
        var shot = HomeRoad.ShotUntil(app, s => s.Is(300, 300, 0xFFFFFF), "the reward popup");
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-standalone-card.png"), overwrite: true);
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
        // The server is disposed only when the method ends, after this delete; an IOException from
        // a file in use does not fail the test.
        try { Directory.Delete(serverDir, true); } catch (IOException) { }
    }
}

using System.Text.Json;

namespace Zorb.Window.Tests;

/// <summary>
/// The reward popup in the real window at 1920x1080, on its real road: an order the test player
/// paid while the game was closed waits in the loopback server's payments folder; after the login
/// the home claims it and shows the make-up reward popup with the order's diamonds.
/// </summary>
public sealed class AwardsPopupWindowTests
{
    const int White = 0xFFFFFF, Accent = 0xE8825A;
    // The player's first pack: its 300 diamonds come first, as the first-purchase bonus.
    const int BonusDiamonds = 300;

    [WindowFact(needsInput: true)]
    public void An_order_paid_while_the_game_was_closed_is_credited_on_the_home_with_the_make_up_popup()
    {
        string account = "localwin" + Guid.NewGuid().ToString("N")[..12];
        string order = "ZO" + Guid.NewGuid().ToString("N")[..20];
        using var app = HomeRoad.Start(prepare: dir =>
        {
            // The stand-in's account of this data folder, and its order as the payment backend reported it.
            Directory.CreateDirectory(Path.Combine(dir, "sdk"));
            File.WriteAllText(Path.Combine(dir, "sdk", "account.json"), JsonSerializer.Serialize(new { account, kind = 1, bound = false }));
            var payments = Path.Combine(dir, "server", "payments");
            Directory.CreateDirectory(payments);
            File.WriteAllText(Path.Combine(payments, order + ".json"), JsonSerializer.Serialize(new
            {
                orderId = order, referenceId = "com.tovrel.tamzorb.iap.android.item2", gameExt = "shoprecharge:2", serverId = "1",
                account, price = "US$4.99", paidAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000,
            }));
        });
        HomeRoad.WaitForPopups(app, "shown", 1);
        var shot = HomeRoad.ShotUntil(app, Shot, s => s.Is(300, 300, White) && s.Is(860, 923, Accent, 12), "the make-up popup", steady: true);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-makeup-popup.png"), overwrite: true);

        shot.AssertColor(300, 300, White, "the popup card");
        shot.AssertColor(860, 923, Accent, "the confirm button", tolerance: 12);
        Assert.True(HomeRoad.Ink(shot, 740, 60, 1180, 125) > 300, "no title on the popup");
        // One cell, the diamonds: a blue gem over its amount, white card on both sides.
        var (r, g, b) = shot[960, 560];
        Assert.True(b > r + 40 && b > g, $"no diamond in the cell: #{r:X2}{g:X2}{b:X2}");
        Assert.True(HomeRoad.Ink(shot, 850, 680, 1070, 720) > 100, $"no amount under the diamond ({BonusDiamonds} expected)");
        shot.AssertColor(700, 590, White, "no cell left of the diamonds");
        shot.AssertColor(1220, 590, White, "no cell right of the diamonds");
        Assert.Contains("purchase: a pending order of type 0 granted with a first-purchase bonus", app.Output);

        // OK: the pack's own 330 diamonds follow in a second make-up popup; its OK leaves the home.
        HomeRoad.ClickUntilPopups(app, 960, 923, "closed", 1, "the first make-up popup's OK");
        HomeRoad.WaitForPopups(app, "shown", 2);
        var second = HomeRoad.ShotUntil(app, Shot, s => s.Is(300, 300, White), "the second make-up popup", steady: true);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-makeup-popup2.png"), overwrite: true);
        second.AssertColor(300, 300, White, "the second popup's card");
        Assert.True(HomeRoad.Ink(second, 850, 680, 1070, 720) > 100, "no amount under the second popup's diamond");
        HomeRoad.ClickUntilPopups(app, 960, 923, "closed", 2, "the second make-up popup's OK");
        var home = HomeRoad.ShotUntil(app, Shot, s => s[300, 300] != (255, 255, 255), "the home without a popup", steady: true);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-makeup-home.png"), overwrite: true);
        Assert.False(home[300, 300] == (255, 255, 255), "a popup is still open on the home");

        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }

    /// <summary>Gives the window the keyboard, holds F12 a few frames (a busy frame cannot miss it) and reads the screenshot, trying up to three times.</summary>
    static Screenshot Shot(AppRun app)
    {
        var path = Path.Combine(app.DataDir, "shot.png");
        File.Delete(path);
        return HomeRoad.ShotBy(app, path, () =>
        {
            app.Click(1900, 1060);
            app.Xdotool("keydown", "--window", "%1", "F12", "sleep", "0.15", "keyup", "--window", "%1", "F12");
        }, presses: 2);
    }
}

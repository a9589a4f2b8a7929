namespace Zorb.Window.Tests;

/// <summary>
/// The store in the real window at 1920x1080: opened from the home's diamond chip, on the diamond
/// packs, with the rewarded-video cell first (the loopback server's rules leave the recharge video open).
/// </summary>
public sealed class RechargeWindowTests
{
    const int Accent = 0xE8825A;
    // The home's diamond chip.
    const int ChipX = 1550, ChipY = 60;
    // The first row of packs: cells 440 wide from x 264, 740 and 1216, 360 high from y 456.
    const int CellTop = 456, PriceY = 764;

    [WindowFact(needsInput: true)]
    public void The_diamond_chip_opens_the_store_on_its_packs_with_local_prices_and_a_badge()
    {
        using var app = HomeRoad.Start();
        app.Click(ChipX, ChipY);
        var shot = HomeRoad.Settled(app);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-recharge-diamonds.png"), overwrite: true);

        shot.AssertColor(540, 250, Accent, "the diamond tab on", tolerance: 12);
        Assert.True(HomeRoad.Ink(shot, 264, CellTop, 704, CellTop + 360) < 200, "the video cell is not first");
        foreach (int left in new[] { 740, 1216 })
        {
            var (r, g, b) = shot[left + 220, CellTop + 90];
            Assert.True(b > r + 40 && b > g, $"no diamond in the pack cell at x {left}: #{r:X2}{g:X2}{b:X2}");
            shot.AssertColor(left + 90, PriceY, Accent, $"the price button of the cell at x {left}", tolerance: 12);
            Assert.True(Light(shot, left + 130, PriceY - 20, left + 310, PriceY + 20) > 80, $"no price written on the cell at x {left}");
        }
        // The most popular pack, first of the second row: its badge is an accent circle at its top left corner.
        shot.AssertColor(264 + 40 - 22, CellTop + 392 + 36, Accent, "the badge of the most popular pack", tolerance: 14);

        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }

    [WindowFact(needsInput: true)]
    public void The_store_leaves_the_chips_in_sight_and_an_unbought_card_shows_no_countdown_up_to_the_payment_sheet()
    {
        using var app = HomeRoad.Start();
        app.Click(ChipX, ChipY);
        // The store's tabs stand below the home's chips: the diamond chip's gem stays in sight above them.
        var shot = HomeRoad.ShotUntil(app, s => s[540, 250] is var (r, g, b) && Math.Abs(r - 0xE8) < 14 && Math.Abs(g - 0x82) < 14, "the diamond tab on");
        var (gr, gg, gb) = shot[1437, 59];
        Assert.True(gb > gr + 40 && gb > gg, $"the diamond chip's gem is covered: #{gr:X2}{gg:X2}{gb:X2}");

        // A tab pressed again stays on: pressed until it shows on.
        shot = HomeRoad.ClickUntil(app, 360, 250, s => s[215, 250] is var (r, g, _) && Math.Abs(r - 0xE8) < 14 && Math.Abs(g - 0x82) < 14, "the card tab on");
        Assert.True(HomeRoad.Ink(shot, 1320, 380, 1620, 430) < 20, "a countdown shows on a card never bought");

        // The card's price and the sheet's Cancel, each pressed again only while the screen shows it was not
        // taken (no sheet yet; the sheet still up): a slow frame on a loaded machine can lose a press.
        static bool SheetShown(Screenshot s) => s[1125, 670] is var (r, g, _) && Math.Abs(r - 0xE8) < 16 && Math.Abs(g - 0x74) < 16;
        HomeRoad.ClickUntil(app, 1470, 581, SheetShown, "the card's price button");
        HomeRoad.ShotUntil(app, SheetShown, "the payment sheet");
        HomeRoad.ClickUntil(app, 960, 670, s => !SheetShown(s), "the payment sheet's cancel");
        HomeRoad.ShotUntil(app, s => !SheetShown(s), "the payment sheet gone");
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-recharge-card.png"), overwrite: true);

        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }

    /// <summary>Light glyph pixels inside a rectangle: how much white text is written there.</summary>
    static int Light(Screenshot s, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r + g + b > 700) n++;
        return n;
    }
}

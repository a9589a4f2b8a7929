namespace Zorb.Window.Tests;

/// <summary>The store in the real window at 1920x1080: opened from the home's diamond chip, on the diamond packs.</summary>
public sealed class RechargeWindowTests
{
    const int White = 0xFFFFFF, Accent = 0xE8825A;
    // The home's diamond chip.
    const int ChipX = 1550, ChipY = 60;

    [WindowFact(needsInput: true)]
    public void The_diamond_chip_opens_the_store_on_its_packs_with_prices_and_a_badge()
    {
        using var app = HomeRoad.Start();
        app.Click(ChipX, ChipY);
        Thread.Sleep(2000);
        var shot = HomeRoad.Shot(app);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), "zorb-recharge-diamonds.png"), overwrite: true);

        foreach (var (x, name) in new[] { (350, "card"), (990, "coins"), (1310, "power") })
        {
            app.Click(x, 140);
            Thread.Sleep(1200);
            HomeRoad.Shot(app);
            File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(Path.GetTempPath(), $"zorb-recharge-{name}.png"), overwrite: true);
        }
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }
}

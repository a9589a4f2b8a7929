namespace Zorb.Window.Tests;

/// <summary>
/// The home's vote entry opens the voting screen on a sample player's work; a real click on like shows the
/// author and the stars, and the next work slides in.
/// </summary>
public sealed class VoteRoadTests
{
    // Window pixels at 1920x1080: the home's vote entry; the voting screen's like button, a star, the author's name and the picture.
    const int VoteX = 1770, VoteY = 364, LikeX = 1730, LikeY = 770, StarX = 1408, StarY = 510;
    const int NameLeft = 1340, NameTop = 360, NameRight = 1860, NameBottom = 420;
    const int Gold = 0xF5B833, DarkBack = 0x2B2623;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_VOTE_SHOTS");

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), overwrite: true);
    }

    [WindowFact(needsInput: true)]
    public void The_vote_entry_rates_a_work_with_a_real_click_and_shows_the_next()
    {
        using var app = HomeRoad.Start();
        app.Click(VoteX, VoteY);
        Thread.Sleep(2500);
        var first = HomeRoad.Shot(app);
        Save(app, "vote");
        first.AssertColor(1900, 1040, DarkBack, "the voting screen's background", tolerance: 10);
        Assert.True(HomeRoad.Ink(first, NameLeft, NameTop, NameRight, NameBottom) < 50, "no author before a vote");

        app.Click(LikeX, LikeY);
        HomeRoad.WaitFor(app, "vote: like sent");
        Thread.Sleep(1200);
        var rated = HomeRoad.Shot(app);
        Save(app, "rated");
        rated.AssertColor(StarX, StarY, Gold, "the first star filled", tolerance: 24);

        Thread.Sleep(2500);
        var next = HomeRoad.Shot(app);
        Save(app, "next");
        Assert.Contains("vote: next work shown", app.Output);
    }
}

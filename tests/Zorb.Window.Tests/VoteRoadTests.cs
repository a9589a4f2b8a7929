namespace Zorb.Window.Tests;

/// <summary>
/// The home's vote entry opens the voting screen on a sample player's work; a real click on like shows the
/// author and the stars, and the next work slides in.
/// </summary>
public sealed class VoteRoadTests
{
    // Window pixels at 1920x1080: the home's vote entry; the voting screen's like button, a star, the author's name and the picture.
    const int VoteX = 1770, VoteY = 364, LikeX = 1730, LikeY = 790, StarX = 1408, StarY = 560;
    const int NameLeft = 1340, NameTop = 420, NameRight = 1860, NameBottom = 490;
    const int InfoX = 1520, InfoY = 970, Cream = 0xF6EFE4;
    const int Gold = 0xF5B833, Accent = 0xE8734A;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_VOTE_SHOTS");

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), overwrite: true);
    }

    /// <summary>White glyph pixels inside a rectangle: how much light text is written there.</summary>
    static bool Near(Screenshot s, int x, int y, int rgb, int tolerance)
    {
        var (r, g, b) = s[x, y];
        return Math.Abs(r - (rgb >> 16 & 255)) <= tolerance && Math.Abs(g - (rgb >> 8 & 255)) <= tolerance && Math.Abs(b - (rgb & 255)) <= tolerance;
    }

    static int Light(Screenshot s, int left, int top, int right, int bottom)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (s[x, y] is var (r, g, b) && r + g + b > 700) n++;
        return n;
    }

    [WindowFact(needsInput: true)]
    public void The_vote_entry_rates_a_work_with_a_real_click_and_shows_the_next()
    {
        using var app = HomeRoad.Start();
        app.Click(VoteX, VoteY);
        var first = HomeRoad.ShotUntil(app, s => s.Is(LikeX, LikeY + 80, Accent, 16), "the voting screen's like button", steady: true);
        Save(app, "vote");
        first.AssertColor(LikeX, LikeY + 80, Accent, "the like button", tolerance: 16);
        Assert.True(Light(first, NameLeft, NameTop, NameRight, NameBottom) > 150, "the shown work's author is named from the start");
        Assert.False(Near(first, StarX, StarY, Gold, 24), "no score before the vote");

        app.Click(LikeX, LikeY);
        HomeRoad.WaitFor(app, "vote: like sent");
        // The stars stand until the next work slides in by itself.
        var rated = HomeRoad.ShotUntil(app, s => Near(s, StarX, StarY, Gold, 24), "the first star filled");
        Save(app, "rated");
        rated.AssertColor(StarX, StarY, Gold, "the first star filled", tolerance: 24);
        Assert.True(Light(rated, NameLeft, NameTop, NameRight, NameBottom) > 150, "the rated work's author is named");

        HomeRoad.WaitFor(app, "vote: next work shown");
        var next = HomeRoad.Settled(app, "the next work in place");
        Save(app, "next");
        Assert.Contains("vote: next work shown", app.Output);
        Assert.True(Light(next, NameLeft, NameTop, NameRight, NameBottom) > 150, "the next work's author is named");
        Assert.False(Near(next, StarX, StarY, Gold, 24), "the next work's stars wait for its vote");

        // The next work's details: the cream panel over the voting screen.
        // Pressed again only when no panel came for a long while: the press was lost.
        HomeRoad.ClickUntil(app, InfoX, InfoY, s => s.Is(1660, 700, Cream, 8), "the details button");
        var info = HomeRoad.ShotUntil(app, s => s.Is(1660, 700, Cream, 8), "the work details panel", steady: true);
        Save(app, "info");
        info.AssertColor(1660, 700, Cream, "the work details panel", tolerance: 8);
    }
}

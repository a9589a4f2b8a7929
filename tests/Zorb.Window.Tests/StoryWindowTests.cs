using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A player with medals on the story's real road: the home's story button opens the chapter screen,
/// Go on the first task plays its dialogue, taps go through the lines and a choice, and the chapter
/// screen shows the next two cards while the server stores the progress the client shows.
/// </summary>
public sealed class StoryWindowTests
{
    // Window pixels at 1920x1080: the home's story button, the first card's Go, a tap, the upper choice.
    const int StoryX = 1780, StoryY = 972, GoX = 960, GoY = 854, TapX = 960, TapY = 400, UpX = 960, UpY = 500;
    const int White = 0xFFFFFF;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_STORY_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_story_button_plays_the_first_task_and_the_chapter_screen_moves_on()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-story-");
        long userId = Medals(dataDir, 5);
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);

        HomeRoad.ClickUntilLine(app, StoryX, StoryY, "story: chapter 1 at 0% shows 10011", "the story button");
        HomeRoad.Settled(app, "the chapter screen");
        Save(app, "story-open");

        HomeRoad.ClickUntilLine(app, GoX, GoY, "story: line 1101 of task 10011", "the Go button");
        TapUntil(app, "story: line 1102 of task 10011");
        // The speaker's line, typed out in full.
        HomeRoad.WaitFor(app, "story: line 1102 shown whole");
        var speech = HomeRoad.Settled(app, Look, "the speaker's line");
        Save(app, "story-dialogue");
        speech.AssertColor(1500, 900, White, "the speech panel", tolerance: 16);
        Assert.True(HomeRoad.Ink(speech, 380, 760, 1700, 940) > 400, "the speech text");
        Assert.True(HomeRoad.Ink(speech, 150, 300, 700, 700) > 400, "the speaker's picture");

        foreach (string line in new[] { "1103", "1104", "1105", "1106" }) TapUntil(app, $"story: line {line} of task 10011");
        HomeRoad.Settled(app, Look, "the choice");
        Save(app, "story-choice");
        HomeRoad.ClickUntilLine(app, UpX, UpY, "story: line 1109 of task 10011", "the upper choice");
        TapUntil(app, "story: line 1111 of task 10011");
        TapUntil(app, "story: the dialogue of task 10011 closed");
        HomeRoad.WaitFor(app, "story: task 10011 done, progress 10011000100, cards 10013 10012");
        var chapter = HomeRoad.Settled(app, "the chapter screen after the task");
        Save(app, "story-chapter");
        chapter.AssertColor(500, 880, White, "the first card", tolerance: 16);
        chapter.AssertColor(1400, 880, White, "the second card", tolerance: 16);

        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(store.Query("SELECT reply FROM players WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).Single(), WireJson.Options)!;
        store.Close();
        Assert.Equal(10011000100L, reply.user!.story);
        Assert.Equal(4, reply.user.badage);

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Taps the dialogue until the game writes <paramref name="line"/>: a tap finishes the typing, the next moves on.</summary>
    static void TapUntil(AppRun app, string? line, string? after = null, bool settleOnly = false)
    {
        if (settleOnly)
        {
            // One tap shows the whole line at the next tick; nothing is written, so the screen is watched instead.
            app.Click(TapX, TapY);
            return;
        }
        int before = HomeRoad.Count(app.Output, line!);
        for (int attempt = 0; attempt < 60; attempt++)
        {
            app.Click(TapX, TapY);
            if (app.WaitForLine(o => HomeRoad.Count(o, line!) > before, TimeSpan.FromSeconds(0.7))) return;
        }
        Assert.Fail(app.Failure($"the line \"{line}\""));
    }

    /// <summary>The seeded player's medals on the server's record; its user id.</summary>
    static long Medals(string dataDir, int medals)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        long userId = HomeRoad.ChangeSeededPlayer(store, reply => reply.user!.badage = medals);
        store.Close();
        return userId;
    }

    // A picture without the corner press the usual shot gives: the dialogue takes a tap anywhere.
    static Screenshot Look(AppRun app) => app.Look();

    static void Save(AppRun app, string name) => HomeRoad.Save(app, ShotsFolder, name);
}

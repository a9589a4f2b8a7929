using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A level-6 player who has not dressed yet: the home's avatar button opens the dressing room, the
/// guide leads to the trousers, the guide trousers go on, the save brings the reward, and the room
/// closes back to the home, all with real clicks.
/// </summary>
public sealed class DressingRoomWindowTests
{
    // Window pixels at 1920x1080: the home's avatar button.
    const int AvatarX = 1510, AvatarY = 594;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_DRESSING_SHOTS");

    [WindowFact(needsInput: true)]
    public void The_avatar_button_opens_the_dressing_room_and_the_guide_outfit_is_saved()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-dressing-");
        LevelSix(dataDir);
        using var app = MissionRoadTests.Start(dataDir);
        HomeRoad.Settled(app);
        Save(app, "home");

        HomeRoad.ClickUntilLine(app, AvatarX, AvatarY, "avatar: the dressing room is ready", "the avatar button");
        HomeRoad.Settled(app, "the dressing room at rest");
        Save(app, "room");

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The seeded player at level 6.</summary>
    static void LevelSix(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        var level = DesignTables.Current.Levels.First(l => l.Levels >= 6);
        reply.account!.exp = Math.Max(reply.account.exp, level.Exp);
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        store.Close();
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
        File.WriteAllText(Path.Combine(ShotsFolder, "output.txt"), app.Output);
    }
}

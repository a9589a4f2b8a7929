using Zorb.LocalServer;

namespace Zorb.Window.Tests;

/// <summary>
/// A level-6 player who has not dressed yet: the home's avatar button opens the dressing room, the
/// guide leads to the trousers, the guide trousers go on, the save brings the reward, and the room
/// closes back to the home, all with real clicks.
/// </summary>
public sealed class DressingRoomWindowTests
{
    // Window pixels at 1920x1080: the home's avatar button, and the skirt of the dress on its icon.
    const int AvatarX = 1608, AvatarY = 575, SkirtY = 596;
    // In the dressing room: the trousers tile, the first owned cell, the avatar, the save button, the reward's hotspot, back.
    const int TrousersX = 1526, TrousersY = 520, CoatsX = 1290, CoatsY = 300, FirstCellX = 1350, FirstCellY = 398, TurnX = 700, TurnY = 800;
    const int SaveX = 410, SaveY = 978, CloseX = 80, CloseY = 70;

    /// <summary>The guide's dimming covers the wardrobe.</summary>
    static bool Dark(Screenshot s) => s[1700, 950] is var c && c.R < 120 && c.G < 120;

    /// <summary>A light part of the wardrobe under the guide's dimming.</summary>
    static bool Dim(Screenshot s, int x, int y) => s[x, y] is var c && c.R < 150;

    static bool Green((int R, int G, int B) c) => c.G > c.R + 20 && c.G > c.B + 10;
    static bool Green(Screenshot s, int x, int y) => Green(s[x, y]);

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
        HomeRoad.WaitFor(app, "guide: space 28 shown");
        HomeRoad.Settled(app, "the dressing room at rest");
        Save(app, "room");

        // The guide frames the trousers tile and dims the rest of the wardrobe.
        HomeRoad.WaitFor(app, "guide: space 28 over its control");
        var tile = HomeRoad.Settled(app, "the trousers tile framed");
        Save(app, "guide-tile");
        Assert.True(Dark(tile) && Dim(tile, CoatsX, CoatsY) && !Dim(tile, TrousersX, TrousersY),
            $"the trousers tile alone is lit: {tile[CoatsX, CoatsY]} {tile[TrousersX, TrousersY]}");
        HomeRoad.ClickUntilLine(app, TrousersX, TrousersY, "guide: space 30 shown", "the trousers tile");
        HomeRoad.WaitFor(app, "guide: space 30 over its control");
        var list = HomeRoad.Settled(app, "the guide trousers framed");
        Save(app, "guide-trousers");
        Assert.True(Dark(list) && !Dim(list, FirstCellX, FirstCellY), $"the guide trousers are lit: {list[FirstCellX, FirstCellY]}");
        HomeRoad.ClickUntilLine(app, FirstCellX, FirstCellY, "guide: space 31 shown", "the guide trousers");
        HomeRoad.WaitFor(app, "guide: space 31 over its control");
        var save = HomeRoad.Settled(app, "the save button framed");
        Save(app, "guide-save");
        Assert.True(Dark(save) && !Dim(save, SaveX, SaveY), $"the save button is lit: {save[SaveX, SaveY]}");

        HomeRoad.ClickUntilLine(app, SaveX, SaveY, "guide: space 32 shown", "the save button");
        HomeRoad.WaitFor(app, "guide: space 32 over its control");
        // The saved outfit in the light: the guide trousers are green, the face shows its skin.
        var dressed = HomeRoad.Settled(app, "the guide trousers on");
        Save(app, "dressed");
        Assert.True(Green(dressed, 752, 760) || Green(dressed, 830, 760), $"the trousers: {dressed[752, 760]} {dressed[830, 760]}");
        var skin = dressed[785, 215];
        Assert.True(skin.R > 200 && skin.G > 150 && skin.B > 120, $"the skin: {skin}");
        HomeRoad.ClickUntilLine(app, TurnX, TurnY, "popup: AvatarAwardPopup", "the avatar under the reward's words");
        HomeRoad.Settled(app, "the reward");
        Save(app, "reward");
        HomeRoad.ClickUntilLine(app, 960, 811, "popup: AvatarAwardPopup(Clone) closed", "the reward's receive");
        HomeRoad.ClickUntilLine(app, CloseX, CloseY, "avatar: the dressing room closed", "the room's back button");
        var home = HomeRoad.Settled(app, "the home again");
        Save(app, "home-after");
        Assert.True(home.Is(AvatarX, SkirtY, 0xE8825A, 16), $"the avatar button's dress is back: {home[AvatarX, SkirtY]}");

        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>The seeded player at level 6.</summary>
    static void LevelSix(string dataDir)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        HomeRoad.ChangeSeededPlayer(store, reply => HomeRoad.AtLeastLevel(reply, 6));
        store.Close();
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        HomeRoad.Save(app, ShotsFolder, name);
        File.WriteAllText(Path.Combine(ShotsFolder, "output.txt"), app.Output);
    }
}

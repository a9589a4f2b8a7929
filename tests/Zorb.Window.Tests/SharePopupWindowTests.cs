using System.Text.Json;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// A player past the tutorial furnishes the first card's room with owned pieces and finishes it: the
/// submission popup opens over the room, takes a typed description and its presets, closes and opens again.
/// </summary>
public sealed class SharePopupWindowTests
{
    // The day's card asks for three pieces, one of them white: the maple chair.
    const int Table = 100042, Chair = 100031, Sideboard = 100043, WallArt = SubmissionRoadTests.WallArt;
    // Window pixels at 1920x1080: the catalogue's first cell, the room's finish button; the popup's preset
    // checks, its input, the submit button beside its label and the close button.
    const int FirstCellX = 1456, FirstCellY = 382, FinishX = 1608, FinishY = 984;
    const int PresetX = 1010, InputX = 1325, InputY = 735, SubmitX = 1390, SubmitY = 872, CloseX = 1684, CloseY = 156;
    static readonly int[] PresetY = [476, 552, 628];
    const int White = 0xFFFFFF, Accent = 0xE8825A;

    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("ZORB_SHARE_SHOTS");

    [WindowFact(needsInput: true)]
    public void A_finished_room_opens_the_submission_popup_which_takes_a_description_closes_and_opens_again()
    {
        var dataDir = MissionRoadTests.SeededPlayer("zorb-share-");
        Stock(dataDir, Table, Chair, Sideboard, WallArt);

        using var app = MissionRoadTests.Start(dataDir);
        MissionRoadTests.IntoFirstCardsRoom(app);
        HomeRoad.Settled(app, "the room at rest");
        // The table's bubble, the sideboard's, the chair's that the table brings, then the wall art's.
        foreach (var (bx, by) in new[] { (538, 469), (1052, 306), (516, 480), (576, 167) })
        {
            // A bubble pressed again chooses the same spot: pressed until the room says it chose one.
            HomeRoad.ClickUntilLine(app, bx, by, Zorb.Game.ShopViewCore.SlotChosenLine, "the bubble");
            HomeRoad.Settled(app);
            HomeRoad.PlaceFirstCell(app, FirstCellX, FirstCellY);
        }
        var furnished = HomeRoad.Shot(app);
        Save(app, "furnished");
        // On the road's fixed day these pieces meet the first card's needs, the white wall art among them.
        furnished.AssertColor(FinishX - 150, FinishY, Accent, "the finish button, finishable (the day's card may ask for other pieces)", tolerance: 16);
        app.Click(FinishX, FinishY);
        var popup = HomeRoad.ShotUntil(app, s => s.Is(SubmitX, SubmitY, Accent, 16), "the submission popup", steady: true);
        Save(app, "popup");
        popup.AssertColor(960, 130, White, "the popup's card", tolerance: 8);
        popup.AssertColor(SubmitX, SubmitY, Accent, "the submit button", tolerance: 16);
        Assert.True(HomeRoad.Ink(popup, 700, 110, 1220, 220) > 300, "the popup's title");
        Assert.True(HomeRoad.Ink(popup, 1060, 245, 1650, 295) > 200, "the voting time");
        Assert.Equal([true, false, false], Checks(popup));
        // The live picture shows the room, not the card's cream.
        Assert.True(Differs(popup, 280, 300, 880, 780, 0xF1ECE4) > 100_000, "no room in the preview");

        // A preset pressed again stays chosen: pressed until it shows chosen.
        var second = HomeRoad.ClickUntil(app, PresetX, PresetY[1], s => Checks(s)[1], "the second preset");
        second = HomeRoad.Settled(app, "the popup at rest");
        Save(app, "popup-preset");
        Assert.Equal([false, true, false], Checks(second));

        // Typing switches the presets off. Still on after typing: the press on the input was lost in a slow frame
        // and nothing reached the field, which is pressed and typed into again (the letters add on).
        Screenshot typed;
        for (int attempt = 0; ; attempt++)
        {
            app.Click(InputX, InputY);
            // Looked at without a click, which would end the edit.
            HomeRoad.Settled(app, r => r.Look(), "the name field taking the keyboard");
            app.Xdotool("type", "--delay", "40", "Sunny loft");
            typed = HomeRoad.Settled(app);
            // Letters a slow frame took before the field had the keyboard leave it short: typed on.
            if (!Checks(typed)[1] && HomeRoad.Ink(typed, 990, 690, 1300, 740) > 150) break;
            app.Expect(attempt < 3, "the typed description to switch the presets off");
        }
        Save(app, "popup-typed");
        Assert.Equal([false, false, false], Checks(typed));
        Assert.True(HomeRoad.Ink(typed, 990, 690, 1300, 740) > 150, "the typed description");

        app.Click(CloseX, CloseY);
        var closed = HomeRoad.ShotUntil(app, s => !Near(s[SubmitX, SubmitY], Accent, 16), "the popup closed", steady: true);
        Save(app, "popup-closed");
        Assert.False(Near(closed[SubmitX, SubmitY], Accent, 16), "the popup stayed open");

        app.Click(FinishX, FinishY);
        var again = HomeRoad.ShotUntil(app, s => s.Is(SubmitX, SubmitY, Accent, 16), "the submission popup again", steady: true);
        Save(app, "popup-again");
        Assert.Equal([true, false, false], Checks(again));
        Assert.True(HomeRoad.Ink(again, 990, 690, 1300, 740) < 20, "the old description came back");
        Assert.DoesNotContain("[Error]", app.Output);
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }

    /// <summary>Which preset rows show their check mark.</summary>
    static bool[] Checks(Screenshot s) => [.. PresetY.Select(y => Near(s[PresetX, y], Accent, 24))];

    static int Differs(Screenshot s, int left, int top, int right, int bottom, int rgb)
    {
        int n = 0;
        for (int y = top; y < bottom; y++)
            for (int x = left; x < right; x++)
                if (!Near(s[x, y], rgb, 12)) n++;
        return n;
    }

    static bool Near((int R, int G, int B) c, int rgb, int tolerance) =>
        Math.Abs(c.R - ((rgb >> 16) & 255)) <= tolerance && Math.Abs(c.G - ((rgb >> 8) & 255)) <= tolerance && Math.Abs(c.B - (rgb & 255)) <= tolerance;

    /// <summary>The seeded player owns one of each piece.</summary>
    static void Stock(string dataDir, params int[] ids)
    {
        var store = new ServerStore(Path.Combine(dataDir, "server"));
        var (userId, json) = store.Query("SELECT user_id, reply FROM players", r => (r.GetInt64(0), r.GetString(1))).Single();
        var reply = JsonSerializer.Deserialize<LoginInfoBack>(json, WireJson.Options)!;
        reply.stocks = [.. reply.stocks, .. ids.Select(id => new StockBean { id = id, count = 1, time = 1 })];
        store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", userId));
        store.Close();
    }

    static void Save(AppRun app, string name)
    {
        if (ShotsFolder is null) return;
        Directory.CreateDirectory(ShotsFolder);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(ShotsFolder, name + ".png"), true);
    }
}

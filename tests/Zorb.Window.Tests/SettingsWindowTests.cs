using System.Text.Json;

namespace Zorb.Window.Tests;

/// <summary>The settings panel reached as a player reaches it, its language picker, and a language change through "Login".</summary>
public sealed class SettingsWindowTests
{
    // Window pixels at 1920x1080: the home's photo; the panel's language row; the picker's German toggle and confirm button.
    const int PhotoX = 90, PhotoY = 70;
    // The own page's settings button, at the top right, where its profile card's will stand.
    const int SettingX = 1830, SettingY = 204;
    const int LanguageX = 1299, LanguageY = 660;
    const int GermanX = 960, GermanY = 302, ConfirmX = 1190, ConfirmY = 884, OkX = 1140, OkY = 730;
    // The picker's grid: three columns of 360 x 104 from x 390, rows 130 apart from y 250.
    static (int Left, int Top) Cell(int i) => (390 + i % 3 * 390, 250 + i / 3 * 130);

    // As the home road's: a first use of the fallback faces (a large CJK collection) makes a slow frame, and a press it misses is pressed again.
    static Screenshot Shot(AppRun app) => HomeRoad.Shot(app);

    static void WaitForSecond(AppRun app, string line)
    {
        static int Count(string text, string line)
        {
            int n = 0;
            for (int at = text.IndexOf(line, StringComparison.Ordinal); at >= 0; at = text.IndexOf(line, at + 1, StringComparison.Ordinal)) n++;
            return n;
        }
        app.Expect(app.WaitForLine(o => Count(o, line) >= 2, TimeSpan.FromSeconds(60)), $"a second \"{line}\"");
    }

    static void Keep(Screenshot shot, AppRun app, string name)
    {
        var dir = Environment.GetEnvironmentVariable("ZORB_SHOT_DIR");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        File.Copy(Path.Combine(app.DataDir, "shot.png"), Path.Combine(dir, name + ".png"), overwrite: true);
    }

    /// <summary>The home's photo opens the own page, whose settings button opens the settings; a lost press is pressed again.</summary>
    static void OpenSettings(AppRun app)
    {
        HomeRoad.ClickUntilLine(app, PhotoX, PhotoY, "user centre: own page", "the photo");
        HomeRoad.Settled(app);
        HomeRoad.ClickUntilLine(app, SettingX, SettingY, "user centre: settings opened", "the own page's settings button");
    }

    [WindowFact(needsInput: true)]
    public void The_photo_opens_the_settings_whose_picker_writes_each_language_and_a_new_language_comes_back_through_login()
    {
        using var app = HomeRoad.Start();
        OpenSettings(app);
        var panel = HomeRoad.Settled(app, r => Shot(r));
        Keep(panel, app, "settings");
        // "Settings" in the header and the switch labels of the right column.
        Assert.True(HomeRoad.Ink(panel, 760, 40, 1160, 120) > 300, "the panel's title");

        // Pressed again only while the picker's first cell is not up (a second press lands on no cell).
        var (firstLeft, firstTop) = Cell(0);
        HomeRoad.ClickUntil(app, LanguageX, LanguageY, s => HomeRoad.Ink(s, firstLeft + 20, firstTop + 20, firstLeft + 340, firstTop + 84) > 150, "the language picker");
        var picker = HomeRoad.Settled(app, r => Shot(r));
        Keep(picker, app, "picker");
        // Every one of the eleven names is drawn with glyphs, whatever its script.
        for (int i = 0; i < 11; i++)
        {
            var (left, top) = Cell(i);
            Assert.True(HomeRoad.Ink(picker, left + 20, top + 20, left + 340, top + 84) > 150, $"no glyphs in language cell {i}");
        }

        // The toggle and the confirm write nothing: each is pressed again only while the picture shows it was
        // not taken (the German cell unchanged; no ask over the picker where its OK button comes).
        HomeRoad.ClickUntil(app, GermanX, GermanY, s => HomeRoad.Changed(picker, s, GermanX - 160, GermanY - 42, GermanX + 160, GermanY + 42), "the German toggle");
        var chosen = HomeRoad.Settled(app);
        HomeRoad.ClickUntil(app, ConfirmX, ConfirmY, s => HomeRoad.Changed(chosen, s, OkX - 100, OkY - 30, OkX + 100, OkY + 30), "the picker's confirm button");
        var ask = HomeRoad.Settled(app, r => Shot(r));
        Keep(ask, app, "ask");
        // A press lost in a slow frame leaves the ask up: press until the game starts up again.
        int homes = HomeRoad.Count(app.Output, HomeRoad.HomeReady);
        HomeRoad.ClickUntilLine(app, OkX, OkY, Zorb.Game.UpdateUICtrl.CheckLine, "the ask's OK");
        // The second start-up: the update screen hands over again, the notice is passed, the login ends at the home.
        WaitForSecond(app, "update screen: content current, handing over");
        HomeRoad.PassNotice(app, nth: 2);
        WaitForSecond(app, " logged in");
        HomeRoad.WaitFor(app, HomeRoad.HomeReady, homes + 1);
        OpenSettings(app);
        var again = HomeRoad.Settled(app, r => Shot(r));
        Keep(again, app, "settings-german");
        // "Einstellungen" reaches well left of where "Settings" begins; the English title leaves that strip bare.
        Assert.True(HomeRoad.Ink(panel, 770, 40, 830, 120) < 20, "the English title is narrower");
        Assert.True(HomeRoad.Ink(again, 770, 40, 830, 120) > 100, "the reopened panel's title is not the German one");
        var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(app.DataDir, "settings.json")));
        Assert.Equal("German", settings.RootElement.GetProperty("strings").GetProperty("SetLanguage_").GetString());
        app.RequestClose();
        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("[Error]", app.Output);
        try { Directory.Delete(app.DataDir, true); } catch (IOException) { }
    }
}

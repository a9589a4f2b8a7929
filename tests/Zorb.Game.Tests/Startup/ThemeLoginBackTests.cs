/*
 * Checks which background picture ThemeLoginBack picks at a start, and what it leaves in
 * PlayerPrefs for the next one. Start adds a new component to a new object, so repeated calls
 * within one host act as repeated launches that share the stored turn.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Startup;

public class ThemeLoginBackTests
{
    static string Start()
    {
        // Shown is read with no host step in between, so the choice must be made while the
        // component is being added.
        var back = new GameObject("Background").AddComponent<ThemeLoginBack>();
        return back.Shown!;
    }

    [Fact]
    public void The_three_pictures_take_turns_one_per_start()
    {
        using var host = new HeadlessHost();
        Assert.Equal(["l0", "l1", "l2", "l0"], Enumerable.Range(0, 4).Select(_ => Path.GetFileNameWithoutExtension(Start())));
        Assert.True(File.Exists(GlobalTools.GetLocalAsset("AutoActivityBG/l2.jpg", true)));
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("l7")]
    [InlineData("")]
    public void A_bad_stored_name_falls_back_to_the_first_picture(string stored)
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(ThemeLoginBack.LoginBackKey, stored);
        // The fallback counts as the turn of l0, so the name stored for next time is l1.
        Assert.Equal("AutoActivityBG/l0.jpg", Start());
        Assert.Equal("l1", PlayerPrefs.GetString(ThemeLoginBack.LoginBackKey, ""));
    }

    [Fact]
    public void A_theme_background_shows_when_on_hand_else_the_first_picture_and_the_turn_waits()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(ThemeLoginBack.LoginBackKey, "l2");
        PlayerPrefs.SetString(ThemeLoginBack.ThemeBackKey, "winter");
        // No cached picture exists for "winter" yet, so l0 shows; the stored turn stays at l2
        // because a theme is set.
        Assert.Equal("AutoActivityBG/l0.jpg", Start());
        Assert.Equal("l2", PlayerPrefs.GetString(ThemeLoginBack.LoginBackKey, ""));

        var cached = ResourceURL.Instance.AutoActivityBgCache + "winter.jpg";
        // The bytes of a bundled picture serve as the theme's file. Once it is in the cache, Shown
        // is the cache path itself.
        GlobalTools.SaveCache(cached, File.ReadAllBytes(GlobalTools.GetLocalAsset("AutoActivityBG/l1.jpg", true)!));
        Assert.Equal(cached, Start());
    }
}

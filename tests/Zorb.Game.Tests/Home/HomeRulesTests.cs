
/*
 * Checks the home screen's rules mostly through static FirstUIMgr methods, with no scene built.
 * Hands and GuideRevise work from the shared PlayerData.Instance, so a test first cleans and
 * refills it through Player, with a 43-character guide string from Digits. GuideRevise also writes
 * PlayerPrefs, so its test holds a HeadlessHost. FirstRunTests instead builds the main scene and
 * steps frames until the first-run overlay is gone.
 */
namespace Zorb.Game.Tests.Home;

public class HomeRulesTests
{
    [Theory]
    [InlineData(999, "999/")]
    [InlineData(1000, "999+/")]
    public void Power_reads_999_plus_from_a_thousand(int heart, string start) =>
        Assert.StartsWith(start, FirstUIMgr.PowerText(heart));

    [Fact]
    public void Numbers_read_the_same_in_every_culture()
    {
        // German formatting swaps the separators, so a culture-bound format would give "123,45"
        // and "1.234.567". The finally block restores the culture so that a failed assert cannot
        // leave it set for other code on this thread.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(("123.45", "1,234,567"), (FirstUIMgr.StarText(12345), FirstUIMgr.Count(1234567)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    /// <summary>
    /// "010" is false because only its middle character is set, and "1" is true although index 2
    /// does not exist. Null stays null, a third state apart from "no dot".
    /// </summary>
    [Theory]
    [InlineData("001", true)]
    [InlineData("010", false)]
    [InlineData("1", true)]
    [InlineData("", false)]
    [InlineData(null, null)]
    public void The_collection_dot_reads_characters_0_and_2(string? red, bool? on) =>
        Assert.Equal(on, FirstUIMgr.CollectionDot(red));

    static PlayerData Player(int works, string guide1, int exp = 0)
    {
        var p = PlayerData.Instance;
        p.Clean();
        p.works = works;
        p.guideDate1 = guide1.PadRight(43, '0');
        p.Exp = exp;
        return p;
    }

    /// <summary>
    /// Starts from 43 characters of '2' and overwrites the given positions, so a case names only
    /// the digits that matter: Digits((4, '1')) has '1' at index 4 and '2' elsewhere.
    /// </summary>
    static string Digits(params (int i, char c)[] set)
    {
        var g = new string('2', 43).ToCharArray();
        foreach (var (i, c) in set) g[i] = c;
        return new string(g);
    }

    [Fact]
    public void The_hands_follow_their_order_each_seeing_the_earlier_ones()
    {
        ConfigMeta.s_dict = new() { [1] = new ConfigMeta { AvatarUnlock = 99 } };
        var none = new bool[7];
        bool[] Only(int i) { var h = new bool[7]; h[i] = true; return h; }

        Assert.Equal(Only(0), FirstUIMgr.Hands(Player(3, Digits((4, '1'))), allFinished: false));
        Assert.Equal(none, FirstUIMgr.Hands(Player(3, Digits((4, '1'))), allFinished: true));
        Assert.Equal(none, FirstUIMgr.Hands(Player(4, Digits((4, '0'))), allFinished: false));
        // With digits 6 and 7 both '0' only hand 1 shows; once digit 6 is '2', the same player
        // gets hand 2. An earlier hand therefore holds back a later one.
        Assert.Equal(Only(1), FirstUIMgr.Hands(Player(15, Digits((6, '0'), (7, '0'))), false));
        Assert.Equal(Only(2), FirstUIMgr.Hands(Player(15, Digits((7, '0'))), false));
        Assert.Equal(none, FirstUIMgr.Hands(Player(13, Digits((4, '1'))), false));

        var p = Player(20, Digits((13, '0'), (22, '0'), (30, '0')));
        p.honorIsOpen = p.flowerIsOpen = p.communityIsOpen = 1;
        Assert.Equal(Only(4), FirstUIMgr.Hands(p, false));
    }

    [Fact]
    public void Finished_tutorial_missions_mark_their_guide_digits_once()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        // Digit 2 is still '0' while mission 19996 is in MissionDic, so the first call raises it
        // to '2', saves the guide and returns true. The second call finds nothing to change and
        // returns false.
        var p = Player(2, Digits((2, '0'), (12, '2')));
        p.MissionDic = new() { [19996] = 1 };
        Assert.True(FirstUIMgr.GuideRevise());
        Assert.Equal(('2', '2'), (p.guideDate1[2], p.guideDate1[12]));
        Assert.False(FirstUIMgr.GuideRevise());
        Assert.Equal(p.guideDate, Zorb.Platform.PlayerPrefs.GetString(PlayerData.GuideKey(p.UserId)));
    }
}

public class FirstRunTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_first_run_home_drops_its_overlay_once_the_narration_starts(int conductType)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var p = PlayerData.Instance;
        p.Clean();
        p.ConductType = conductType;
        p.guideDate1 = new string('0', 43);
        using var w = new Zorb.Game.Tests.UI.MainSceneWorld(host);
        var home = FirstUIMgr.Instance!;
        Assert.True(host.StepUntil(() => home.guideObj == null), "the first-run overlay stayed");
        Assert.False(host.Log.Contains("coroutine not started"));
    }
}

using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Login;

public class GuideStringTests
{
    [Theory]
    [InlineData("0120", "1102", "1122")]
    [InlineData("012", "00001", "01201")]
    [InlineData("00001", "012", "01201")]
    [InlineData("210", "", "210")]
    [InlineData("", "", "")]
    [InlineData("9", "1", "9")]
    public void Merging_takes_the_larger_digit_and_the_longer_tail(string local, string server, string expected) =>
        Assert.Equal(expected, PlayerData.MergeGuide(local, server));

    static string Z(int n) => new('0', n);

    public static TheoryData<string?, string, int, string[]> Upgrades => new()
    {
        // A new account: segments of zeros.
        { null, "0", 3, [Z(43), Z(30), Z(6), Z(7)] },
        // Zeros stored, the server has the first tutorial steps done.
        { $"{Z(43)}:{Z(30)}:{Z(6)}:{Z(7)}", "2" + Z(42) + ":1" + Z(29) + ":" + Z(6) + ":" + Z(7), 3,
          ["2" + Z(42), "1" + Z(29), Z(6), Z(7)] },
        // A 25-character segment 2 ending in '1' with 3 works gains "11111" before its last character.
        { $"{Z(43)}:{Z(24)}1:{Z(6)}:{Z(7)}", "0", 3, [Z(43), Z(24) + "11111" + "1", Z(6), Z(7)] },
        // With fewer than 2 works the run is zeros and position 2 of segment 1 is cleared.
        { $"222{Z(40)}:{Z(24)}1:{Z(6)}:{Z(7)}", "0", 1, ["220" + Z(40), Z(24) + "00000" + "1", Z(6), Z(7)] },
        // A 36-character segment 1 becomes 43.
        { $"{Z(36)}:{Z(30)}:{Z(6)}:{Z(7)}", "0", 3, [Z(43), Z(30), Z(6), Z(7)] },
        // The skip string alone grows to 49; a 43-character server copy makes it 43.
        { PlayerData.SkippedGuide, "0", 3, [new string('2', 22) + Z(27), new string('1', 30), Z(6), Z(7)] },
        { PlayerData.SkippedGuide, $"{Z(43)}:{Z(30)}:{Z(6)}:{Z(7)}", 3, [new string('2', 22) + Z(21), new string('1', 30), Z(6), Z(7)] },
        // Segment 4 of 4 characters gains "000"; one of 5 is padded to 7.
        { $"{Z(43)}:{Z(30)}:{Z(6)}:1010", "0", 3, [Z(43), Z(30), Z(6), "1010000"] },
        { $"{Z(43)}:{Z(30)}:{Z(6)}:10101", "0", 3, [Z(43), Z(30), Z(6), "1010100"] },
        // An old two-segment server string: "22" and "111" appended, then "00", the "11111" run and
        // the zero runs of the later upgrades (8, 17, 26, one each up to 31, then 7 more).
        { null, "2222:1", 3, ["222222" + Z(32), "111" + "11111" + "1", Z(6), Z(7)] },
    };

    [Theory]
    [MemberData(nameof(Upgrades))]
    public void Login_upgrades_and_merges_the_guide_string(string? stored, string server, int works, string[] segments)
    {
        using var host = new HeadlessHost();
        if (stored != null) PlayerPrefs.SetString(PlayerData.GuideKey(LoginReplies.UserId), stored);
        var reply = LoginReplies.Complete();
        reply.user!.guide = server;
        reply.account!.works = works;

        Assert.True(PlayerData.Instance.Init(reply));

        var pd = PlayerData.Instance;
        Assert.Equal(segments, new[] { pd.guideDate1, pd.guideDate2, pd.guideDate3, pd.guideDate4 });
        Assert.Equal(string.Join(':', segments), pd.guideDate);
    }

    [Fact]
    public void The_skip_key_marks_every_tutorial_done_and_is_consumed()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetString(PlayerData.SkipGuideKey, "1");

        Assert.True(PlayerData.Instance.Init(LoginReplies.Complete()));

        Assert.False(PlayerPrefs.HasKey(PlayerData.SkipGuideKey));
        Assert.Contains(host.Log.Lines, l => l.message == "**********SKIP_GUIDE**********");
        Assert.StartsWith(new string('2', 22), PlayerData.Instance.guideDate1);
        Assert.Equal(new string('1', 30), PlayerData.Instance.guideDate2);
    }

    [Fact]
    public void A_saved_digit_rebuilds_the_string_and_stores_it_under_the_player()
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));

        pd.SetGuideDigits(4, 2, "1", report: false);
        pd.SetGuideDigits(1, 13, "11", report: false);

        Assert.Equal("0010000", pd.guideDate4);
        Assert.Equal("11", pd.guideDate1.Substring(13, 2));
        Assert.Equal(pd.guideDate, PlayerPrefs.GetString(PlayerData.GuideKey(LoginReplies.UserId)));
        Assert.Equal(string.Join(':', pd.guideDate1, pd.guideDate2, pd.guideDate3, pd.guideDate4), pd.guideDate);
    }

    [Theory]
    [InlineData(0, "x")]
    [InlineData(5, "x")]
    public void A_segment_number_outside_1_to_4_replaces_nothing(int num, string text)
    {
        using var host = new HeadlessHost();
        var pd = PlayerData.Instance;
        Assert.True(pd.Init(LoginReplies.Complete()));
        string before = pd.guideDate;
        Assert.Equal(before, pd.ConnetGuideData(text, num));
    }
}

using System.Text;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>What a mail row says by type, the text-id replacement, the times and the body cut.</summary>
public class MailRowTextTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the host is up when the preferences
    /// are written.
    /// </summary>
    readonly HeadlessHost host = new();

    public MailRowTextTests()
    {
        // Set the language before Init, so that the tables load with the language already chosen.
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    public void Dispose() => host.Dispose();

    static string T(int id) => TextContentMeta.GetText(id);

    /// <summary>
    /// The fakes put R or N before the raw milliseconds, so a result shows which formatter was used
    /// and on which time, without depending on a time zone.
    /// </summary>
    static MailTexts.Look Row(MailBean m) => MailTexts.Describe(m, t => "R" + t, t => "N" + t);

    static string Mission(string id) => MailTexts.MissionTitle(id);

    /// <summary>
    /// The third column is the text id expected in the body, or "score" for a line with stars. A
    /// score up to 100 is divided by 20 (85 gives 4.25, 100 gives 5.00), a higher one by 100 (420
    /// gives 4.20), and an unreadable one gives 0.00. Type 11 shows a rank only from 1 to 100. Type
    /// 14 takes its level from the last column, so "9:3" means level 3.
    /// </summary>
    public static TheoryData<string, MailBean, string, string?> Cases => new()
    {
        { "read 7, one column 85", new MailBean { type = 7, state = 0, value = "85", text = "10001" }, "score", "4.25" },
        { "read 7, 0:420", new MailBean { type = 7, state = 0, value = "0:420", text = "10001" }, "score", "4.20" },
        { "read 7, 0:100", new MailBean { type = 7, state = 0, value = "0:100", text = "10001" }, "score", "5.00" },
        { "read 7, malformed", new MailBean { type = 7, state = 0, value = "0:x", text = "10001" }, "score", "0.00" },
        { "read 1, one column", new MailBean { type = 1, state = 0, value = "85", text = "10001" }, "11276", null },
        { "unread 7", new MailBean { type = 7, state = 1, value = "0:85", text = "10001" }, "11276", null },
        { "11, rank 0", new MailBean { type = 11, state = 1, value = "3:0" }, "11271", null },
        { "11, rank 101", new MailBean { type = 11, state = 1, value = "3:101" }, "11271", null },
        { "11, rank 100", new MailBean { type = 11, state = 1, value = "3:100" }, "11269", null },
        { "13, rank 0", new MailBean { type = 13, state = 1, value = "3:0" }, "11289", null },
        { "13, rank 1", new MailBean { type = 13, state = 1, value = "3:1" }, "11288", null },
        { "14, last column, own pair", new MailBean { type = 14, state = 1, value = "9:3" }, "89947", null },
        { "14, no own pair", new MailBean { type = 14, state = 1, value = "1" }, "90002", null },
        { "14, unknown level", new MailBean { type = 14, state = 1, value = "x" }, "90002", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rows_say_what_their_type_says(string name, MailBean mail, string body, string? stars)
    {
        var look = Row(mail);
        if (body == "score")
        {
            Assert.True(look.IsScoreLine, name);
            // The score line carries its mission title and stars in separate fields instead of one
            // body string.
            Assert.Equal((Mission("10001") + ":", stars), (look.ScoreCaption, look.Stars));
            return;
        }
        Assert.False(look.IsScoreLine, name);
        int id = int.Parse(body);
        // Only 11276 is compared in full. The others are compared up to their first '{', where the
        // filled-in values begin.
        string expected = id switch
        {
            11276 => string.Format(T(11276), Mission("10001")),
            11271 or 11269 => "", // days depend on the calendar; checked by their stem below
            _ => "",
        };
        if (expected != "") Assert.Equal(expected, look.Body);
        else Assert.StartsWith(T(id).Split('{')[0], look.Body);
    }

    [Fact]
    public void The_level_mail_without_an_own_pair_says_the_shared_texts_and_an_own_pair_its_own()
    {
        // Level 1 has no texts of its own and falls back to the shared pair 90001 and 90002; level
        // 3 has the pair 89946 and 89947.
        Assert.Equal((T(90001), T(90002)), (Row(new MailBean { type = 14, value = "1" }).Title, Row(new MailBean { type = 14, value = "1" }).Body));
        var own = Row(new MailBean { type = 14, value = "3" });
        Assert.Equal((T(89946), T(89947)), (own.Title, own.Body));
    }

    [Fact]
    public void A_weekly_mail_fills_its_period_and_one_without_a_period_leaves_its_values_empty()
    {
        // The period is taken relative to the configured WeekNum, so the test follows the tables
        // when that number changes.
        var period = WeeklyMeta.GetMeta(ConfigMeta.Global.WeekNum + 2)!;
        var mail = new MailBean { type = 10, state = 1, time = period.StartMs + 1000, value = (ConfigMeta.Global.WeekNum + 2).ToString() };
        var look = Row(mail);
        Assert.Equal(T(11266), look.Title);
        Assert.Equal(string.Format(T(11267), mail.value, period.WeekID, "R" + mail.time, "R" + period.StartMs, "R" + period.EndMs), look.Body);
        // Days are counted from the time passed in, one second after the start, so the answer does
        // not depend on the day the test runs.
        Assert.Equal(14, MailTexts.DaysLeft(period, mail.time));
        // No period has the number -5: the rank 100 is still filled in, and the days become an
        // empty string instead of an error.
        var none = Row(new MailBean { type = 11, state = 1, value = "-5:100" });
        Assert.Equal(string.Format(T(11269), 100, ""), none.Body);
        // A text whose placeholders do not fit shows as it stands.
        Assert.Equal(T(11273), MailTexts.Format(11273, "unused"));
    }

    [Fact]
    public void Ids_become_texts_once_and_mail_texts_stay_plain()
    {
        // The name contains markup on purpose: it must be escaped where it enters the text but
        // stay as typed in value.
        var name = Convert.ToBase64String(Encoding.UTF8.GetBytes("Ana <b>"));
        var m21 = new MailBean { type = 21, title = "11280", text = "11334", value = name };
        MailTexts.TextFromId(m21);
        Assert.Equal((T(11280), string.Format(T(11334), "Ana &lt;b&gt;"), "Ana <b>"), (m21.title, m21.text, m21.value));
        // A second call must leave the finished text as it is, since it is no longer an id.
        MailTexts.TextFromId(m21);
        Assert.Equal(string.Format(T(11334), "Ana &lt;b&gt;"), m21.text);
        // A value that is not Base64 stays, and goes in as it is.
        var raw = new MailBean { type = 21, text = "11334", value = "not*base64" };
        MailTexts.TextFromId(raw);
        Assert.Equal(("not*base64", string.Format(T(11334), "not*base64")), (raw.value, raw.text));
        var m22 = new MailBean { type = 22, text = "11265", value = "0:1" };
        MailTexts.TextFromId(m22);
        // Both columns of value are turned into texts of their own: 0 in the first gives 12096, 1
        // in the second gives 12099.
        Assert.Equal(string.Format(T(11265), T(12096), T(12099)), m22.text);
        Assert.Equal(T(12105), MailTexts.IninJobName("7"));
        var plain = new MailBean { type = 0, title = "<i>x</i>", text = "a & b" };
        // Mails with literal text are escaped as well, so tags written in a mail show as
        // characters and do not format the row.
        Assert.Equal(("&lt;i&gt;x&lt;/i&gt;", "a &amp; b"), (Row(plain).Title, Row(plain).Body));
        var system = Row(new MailBean { type = 100, value = "1:30" });
        // The level comes from the player's own Exp, not from the mail's value "1:30".
        Assert.Equal(string.Format(T(11274), LevelPrizeMeta.GetLv(PlayerData.Instance.Exp)), system.Body);
        Assert.Equal(MailTexts.Icon.None, Row(new MailBean { type = 30 }).Icon);
    }

    /// <summary>
    /// Subtracting dates ignores their Kind, so the date is taken as UTC whatever it is marked as.
    /// </summary>
    static long Ms(DateTime utc) => (long)(utc - DateTime.UnixEpoch).TotalMilliseconds;

    [Theory]
    [InlineData("2026-09-21T12:13:20", "12:13")]
    // The same day of another month, and of another year, is not today.
    [InlineData("2026-08-21T12:13:20", "Aug 21")]
    [InlineData("2025-09-21T12:13:20", "Sep 21")]
    [InlineData("2026-09-20T23:59:50", "Sep 20")]
    public void Row_times_are_on_the_device_clock_and_today_is_the_whole_date(string mailUtc, string shown)
    {
        // The device runs 20 s behind the server.
        var device = new DateTime(2026, 9, 21, 13, 20, 0);
        var server = new DateTime(2026, 9, 21, 13, 20, 20, DateTimeKind.Utc);
        // The strings carry no zone; these styles read them as UTC, so the machine's own zone has
        // no effect.
        var t = Ms(DateTime.Parse(mailUtc, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal));
        Assert.Equal(shown, NoticRect.TimeText(t, device, server));
    }

    [Fact]
    public void News_times_are_in_utc_minus_eight_and_the_weekly_pattern_is_an_argument()
    {
        // Eight hours back from 12:13 is 4:13 am; 07:05 falls on the day before, at 11:05 pm.
        Assert.Equal("Sep 21,4:13 am", MailTexts.FormatTime(Ms(new DateTime(2026, 9, 21, 12, 13, 20))));
        Assert.Equal("Sep 20,11:05 pm", MailTexts.FormatTime(Ms(new DateTime(2026, 9, 21, 7, 5, 0))));
        Assert.Equal("Sep 1", NoticRect.TimeText(Ms(new DateTime(2026, 9, 1, 8, 0, 0)), new DateTime(2026, 9, 21, 13, 20, 0),
            new DateTime(2026, 9, 21, 13, 20, 0, DateTimeKind.Utc), "MMM d"));
    }

    [Fact]
    public void The_body_cut_keeps_what_fits_and_never_splits_a_pair()
    {
        // With equal widths the cut depends only on the number of characters.
        Func<char, float> fixedWidth = _ => 100;
        Assert.Equal("abcdefghijklm", MailTexts.ChangeLength("abcdefghijklm", fixedWidth));
        // 15 characters are too long, so the first 14 stay and the dots follow.
        Assert.Equal("abcdefghijklmn...", MailTexts.ChangeLength("abcdefghijklmno", fixedWidth));
        // The emoji is two chars, the 14th and 15th. A cut after 14 would leave half of it, so the
        // text ends after 13.
        Assert.Equal("abcdefghijklm...", MailTexts.ChangeLength("abcdefghijklm\U0001F600xyz", fixedWidth));
    }
}

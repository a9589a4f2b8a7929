using System.Globalization;
using System.Text;

namespace Zorb.Game;

/// <summary>A works feed entry as the client keeps it: the counters, the player's like, the flags and the work.</summary>
public sealed class Feed1Bean
{
    public long worksId;
    public int like;
    /// <summary>A reply counter that no screen reads.</summary>
    public int reply;
    public int share;
    /// <summary>Number of comments.</summary>
    public int all;
    /// <summary>1 when the player has liked it.</summary>
    public int liked;
    public int good;
    public int bad;
    /// <summary>A recommended entry of a reply's recs.</summary>
    public bool isSystem;
    /// <summary>The work's voting is over.</summary>
    public bool isClearing;
    public WorksBean works = new();

    /// <summary>An empty entry for its creator to fill.</summary>
    public Feed1Bean() { }

    /// <summary>
    /// The entry of a server feed record. Throws <see cref="FormatException"/> when its info has fewer
    /// than eight fields or a number field is not a number, so a broken entry never enters a list half-read.
    /// </summary>
    public Feed1Bean(FeedBean bean)
    {
        worksId = bean.worksId;
        like = bean.like;
        reply = bean.reply;
        share = bean.share;
        all = bean.all;
        liked = bean.liked;
        good = bean.good;
        bad = bean.bad;
        works = ParseInfo(bean.info ?? "");
    }

    /// <summary>The work of a feed entry's info text.</summary>
    public static WorksBean ParseInfo(string info)
    {
        var f = info.Split(':');
        if (f.Length < 8) throw new FormatException($"a feed entry's info has {f.Length} fields, not 8 or 9");
        return new WorksBean
        {
            worksId = Long(f[0]),
            userId = Long(f[1]),
            time = Long(f[2]),
            missionId = Int(f[3]),
            worth = Int(f[4]),
            text = DecodeText(f[5]),
            type = Int(f[6]),
            score = Int(f[7]),
            badge = f.Length > 8 ? Int(f[8]) : 0,
        };
    }

    /// <summary>Base64 of UTF-8 as sent; a text that does not decode is kept as received.</summary>
    public static string DecodeText(string text)
    {
        var buffer = new byte[text.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(text, buffer, out int n)) return text;
        try
        {
            return new UTF8Encoding(false, true).GetString(buffer, 0, n);
        }
        catch (DecoderFallbackException)
        {
            return text;
        }
    }

    static long Long(string s) => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
    static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}

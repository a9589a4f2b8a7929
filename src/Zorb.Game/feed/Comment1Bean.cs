using System.Globalization;

namespace Zorb.Game;

/// <summary>The client's model of one comment (or, in reply lists, of one reply), texts decoded.</summary>
public sealed class Comment1Bean
{
    public long replyId;
    /// <summary>All replies of the comment on the server.</summary>
    public int subs;
    public int like;
    public int liked;
    public ReplyBean reply = new();
    public List<ReplyBean> sub = new();

    /// <summary>An empty model, for a record the player has just posted.</summary>
    public Comment1Bean() { }

    /// <summary>
    /// The model of a wire comment. Throws <see cref="FormatException"/> when its info has fewer than nine
    /// fields or an id or time is not a number, so a broken record never enters a thread half-read.
    /// </summary>
    public Comment1Bean(CommentBean bean)
    {
        reply = ParseInfo(bean.info ?? "");
        reply.frameId = bean.frameId;
        replyId = bean.replyId;
        subs = bean.subs;
        like = bean.like;
        liked = bean.liked;
        foreach (var s in bean.sub ?? [])
        {
            s.text = Feed1Bean.DecodeText(s.text ?? "");
            sub.Add(s);
        }
    }

    /// <summary>
    /// The comment of an info text. The text is Base64 and the ids are numbers, but a name may hold ':', so
    /// the fields are taken from both ends: 0 to 5 from the front, fbid after the text, head last, the name between.
    /// </summary>
    public static ReplyBean ParseInfo(string info)
    {
        var f = info.Split(':');
        if (f.Length < 9) throw new FormatException($"a comment's info has {f.Length} fields, not 9");
        return new ReplyBean
        {
            replyId = Long(f[0]),
            worksId = Long(f[1]),
            parentId = Long(f[2]),
            userId = Long(f[3]),
            time = Long(f[4]),
            text = Feed1Bean.DecodeText(f[5]),
            fbid = f[6],
            name = string.Join(':', f, 7, f.Length - 8),
            head = f[^1],
        };
    }

    /// <summary>The models of a page of wire comments, in order; malformed records are skipped and logged.</summary>
    public static List<Comment1Bean> FromList(IEnumerable<CommentBean>? beans)
    {
        var list = new List<Comment1Bean>();
        foreach (var b in beans ?? [])
        {
            try { list.Add(new Comment1Bean(b)); }
            catch (FormatException e) { GlobalTools.DebugLog($"comments: a record is skipped: {e.Message}", 1); }
        }
        return list;
    }

    static long Long(string s) => long.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
}

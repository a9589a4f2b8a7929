/*
 * Pins how feed comments are parsed, displayed, posted and aged, with no server involved. A wire
 * comment enters as one colon-separated info string, and Comment1Bean turns it into a model with a
 * reply; CommentText then decides which markup may be shown. In the other direction ReplyEdit
 * builds the records and paging messages to send, which are checked field by field. Age and
 * closing tests pass in both the posted and the current time in milliseconds, so their results do
 * not depend on when they run.
 */
using Zorb.Protocol;
using System.Text;

namespace Zorb.Game.Tests.Feed;

public class CommentRecordTests
{
    /// <summary>
    /// Base64 has no colon in its alphabet, so text encoded here cannot add a separator to an info
    /// string.
    /// </summary>
    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The info order is reply id, work id, parent id, user id, time, text, fbid, name, head. The
    /// first five are the same in each row because the test asserts them as constants. A name may
    /// hold colons: it runs from the seventh colon to the last one, so "Dr: Who:: x" survives. The
    /// bytes C3 28 are valid Base64 but not valid UTF-8, so that text stays encoded.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Infos => new()
    {
        // info, text, name, fbid, head
        { $"7:100:0:42:1700:{B64("nice room")}:fb1:Ada:photo1", "nice room", "Ada", "fb1", "photo1" },
        { "7:100:0:42:1700:plain words:fb1:Ada:photo1", "plain words", "Ada", "fb1", "photo1" },
        { "7:100:0:42:1700:@@not base64@@:fb1:Ada:photo1", "@@not base64@@", "Ada", "fb1", "photo1" },
        { $"7:100:0:42:1700:{B64("hi")}:fb1:Dr: Who:: x:photo1", "hi", "Dr: Who:: x", "fb1", "photo1" },
        { $"7:100:0:42:1700:{B64("<b>loud</b>")}:fb1:Ada:photo1", "<b>loud</b>", "Ada", "fb1", "photo1" },
        { $"7:100:0:42:1700:{Convert.ToBase64String([0xC3, 0x28])}:fb1:Ada:photo1", Convert.ToBase64String([0xC3, 0x28]), "Ada", "fb1", "photo1" },
    };

    [Theory]
    [MemberData(nameof(Infos))]
    public void A_wire_comment_keeps_its_fields_in_place_and_its_text_as_received_when_it_does_not_decode(string info, string text, string name, string fbid, string head)
    {
        // The counters, the liked flag and the frame id travel beside info, not inside it, so they
        // need values of their own here.
        var model = new Comment1Bean(new CommentBean { replyId = 7, subs = 7, info = info, like = 3, liked = 1, frameId = 5 });

        Assert.Equal((7L, 100L, 0L, 42L, 1700L), (model.reply.replyId, model.reply.worksId, model.reply.parentId, model.reply.userId, model.reply.time));
        Assert.Equal((text, name, fbid, head, 5), (model.reply.text, model.reply.name, model.reply.fbid, model.reply.head, model.reply.frameId));
        // The like count 3 and flag 1 land on the model; the nested reply keeps zeros for both.
        Assert.Equal((7, 3, 1, 0, 0), (model.subs, model.like, model.liked, model.reply.like, model.reply.liked));
    }

    [Fact]
    public void Delivered_replies_are_decoded_in_place_in_the_received_order()
    {
        // The asterisk is outside the Base64 alphabet, so the middle text must pass through
        // unchanged between two that decode.
        var subs = new List<ReplyBean> { new() { replyId = 1, text = B64("one") }, new() { replyId = 2, text = "not*b64" }, new() { replyId = 3, text = B64("three") } };
        var model = new Comment1Bean(new CommentBean { subs = 7, info = $"9:1:0:2:3:{B64("c")}:f:n:h", sub = subs });

        // The count is the one the server sent, 7, and not the length of the delivered list, 3.
        Assert.Equal(7, model.subs);
        Assert.Equal(["one", "not*b64", "three"], model.sub.Select(s => s.text));
        Assert.Equal([1L, 2L, 3L], model.sub.Select(s => s.replyId));
    }

    /// <summary>
    /// Three ways to be malformed: eight fields instead of nine, an id that is not a number, and a
    /// time that is not a number.
    /// </summary>
    [Theory]
    [InlineData("1:2:3:4:5:eA==:f:n")]
    [InlineData("x:2:3:4:5:eA==:f:n:h")]
    [InlineData("1:2:3:4:later:eA==:f:n:h")]
    public void A_malformed_comment_is_skipped_from_a_page(string info)
    {
        // The good comment comes after the bad one, so the page must carry on past the failure and
        // not merely survive it.
        var page = Comment1Bean.FromList([new CommentBean { info = info }, new CommentBean { replyId = 5, info = "5:2:0:4:5:eA==:f:n:h" }]);

        Assert.Equal([5L], page.Select(c => c.replyId));
    }

    /// <summary>
    /// The reply prefix keeps its tags only if it starts at the first character and is closed.
    /// Markup inside the name or after the prefix is escaped, and so is the whole prefix when one
    /// space precedes it or its end is missing.
    /// </summary>
    [Theory]
    [InlineData("<i><size=38>Ada</size></i>  thanks!", "<i><size=38>Ada</size></i>  thanks!")]
    [InlineData("<i><size=38><color=red>Ada</size></i>  hi <b>x</b>", "<i><size=38>&lt;color=red&gt;Ada</size></i>  hi &lt;b&gt;x&lt;/b&gt;")]
    [InlineData("plain <size=90>big</size>", "plain &lt;size=90&gt;big&lt;/size&gt;")]
    [InlineData("<i><size=38>no end", "&lt;i&gt;&lt;size=38&gt;no end")]
    [InlineData(" <i><size=38>Ada</size></i>  late prefix", " &lt;i&gt;&lt;size=38&gt;Ada&lt;/size&gt;&lt;/i&gt;  late prefix")]
    public void Only_an_exact_leading_reply_prefix_keeps_its_markup(string received, string shown)
    {
        Assert.Equal(shown, CommentText.Display(received));
    }

    [Fact]
    public void A_post_carries_the_emoji_filtered_text_as_base64_and_the_prefix_names_the_addressed_player()
    {
        string text = CommentText.ReplyPrefix("Ada") + "great 😀 room";
        var send = ReplyEdit.ReplyToReply(100, 7, 42, 9, 43, text);

        // The emoji is removed and nothing takes its place, so the spaces on both sides remain and
        // "great  room" has two.
        Assert.Equal("<i><size=38>Ada</size></i>  great  room", Encoding.UTF8.GetString(Convert.FromBase64String(send.text)));
        Assert.Equal((100L, 7L, 42L, 9L, 43L, 10), (send.worksId, send.replyId, send.authorId, send.subId, send.subAuthorId, send.type));
    }

    /// <summary>
    /// The target decides which fields are filled. A liked comment uses replyId and authorId, while
    /// a liked reply uses subId and subAuthorId and leaves the other pair at 0. The topDesign flag
    /// changes only the type, from 3 to 7. The time travels as decimal text, and a zero time is
    /// sent as "0", not as an empty string.
    /// </summary>
    public static TheoryData<ReplyInfoSend, int, long, long, long, long, long, string> Actions => new()
    {
        // record, type, worksId, replyId, authorId, subId, subAuthorId, text
        { ReplyEdit.Share(100, 42, 1700), 4, 100, 0, 42, 0, 0, "1700" },
        { ReplyEdit.Share(0, 0, 0), 4, 0, 0, 0, 0, 0, "0" },
        { ReplyEdit.LikeWork(100, 42, 1700), 3, 100, 0, 42, 0, 0, "1700" },
        { ReplyEdit.LikeWork(100, 42, 1700, topDesign: true), 7, 100, 0, 42, 0, 0, "1700" },
        { ReplyEdit.LikeComment(100, 7, 43, 1700), 8, 100, 7, 43, 0, 0, "1700" },
        { ReplyEdit.LikeReply(100, 9, 44, 1700), 9, 100, 0, 0, 9, 44, "1700" },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Likes_and_shares_fill_the_fields_of_their_type_with_the_works_time(ReplyInfoSend s, int type, long works, long reply, long author, long sub, long subAuthor, string text)
    {
        Assert.Equal((type, works, reply, author, sub, subAuthor, text), (s.type, s.worksId, s.replyId, s.authorId, s.subId, s.subAuthorId, s.text));
        Assert.Null(s.user);
    }

    /// <summary>
    /// The state only says whether to toggle; it is not the new flag. With 9527 and liked 1, the
    /// flag goes to 0 and the count from 5 to 4, while state 0 leaves both as they were.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 5, 0, 5)]
    [InlineData(0, 1, 5, 1, 5)]
    [InlineData(1, 0, 5, 1, 6)]
    [InlineData(9527, 1, 5, 0, 4)]
    public void A_like_reply_flips_the_flag_and_moves_the_count_only_when_its_state_is_not_zero(long state, int liked, int like, int likedAfter, int likeAfter)
    {
        ReplyEdit.ApplyLike(state, ref liked, ref like);
        Assert.Equal((likedAfter, likeAfter), (liked, like));
    }

    [Fact]
    public void Paging_messages_carry_the_id_the_cursor_and_the_times()
    {
        // The first argument becomes the value and the other three are joined by colons.
        Assert.Equal((0, "100:0:0"), (ReplyEdit.InfoReply(0, 100, 0, 0).value, ReplyEdit.InfoReply(0, 100, 0, 0).msg));
        Assert.Equal((1, "7:20:1650"), (ReplyEdit.InfoReply(1, 7, 20, 1650).value, ReplyEdit.InfoReply(1, 7, 20, 1650).msg));
        // For new comments the middle slot stays empty but its colon remains, so the time is still
        // the third part. New replies put the comment id 7 there and use value 1.
        Assert.Equal((0, "100::0"), (ReplyEdit.NewComments(100, 0).value, ReplyEdit.NewComments(100, 0).msg));
        Assert.Equal((1, "100:7:1700"), (ReplyEdit.NewReplies(100, 7, 1700).value, ReplyEdit.NewReplies(100, 7, 1700).msg));
    }

    const long Min = 60_000, Hour = 3_600_000, Day = 86_400_000;

    /// <summary>
    /// Ages are whole units rounded down, so 90 minutes is 1 hour. One minute exactly still gets
    /// the first wording, and so does a negative age, where the post's time is ahead of now. One
    /// hour has a word id of its own, apart from the one used from two hours on.
    /// </summary>
    [Theory]
    [InlineData(-5_000, "1", 11081)]
    [InlineData(59_000, "1", 11081)]
    [InlineData(Min, "1", 11081)]
    [InlineData(Min + 1, "1", 11082)]
    [InlineData(59 * Min + 59_000, "59", 11082)]
    [InlineData(Hour, "1", 11083)]
    [InlineData(90 * Min, "1", 11083)]
    [InlineData(2 * Hour, "2", 11084)]
    [InlineData(5 * Hour, "5", 11084)]
    [InlineData(Day - 1, "23", 11084)]
    public void The_age_counts_minutes_and_hours_under_a_day(long age, string number, int word)
    {
        long now = 1_800_000_000_000;
        Assert.Equal(number + TextContentMeta.GetText(word), ReplyEdit.Age(now - age, now));
    }

    [Fact]
    public void From_a_day_the_age_is_the_utc_date_and_time()
    {
        long posted = new DateTimeOffset(2027, 3, 4, 17, 5, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // The month's short name can differ by culture, so it is fixed while the text is built.
        // The finally block restores the culture even when the assertion fails.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        try { Assert.Equal("Mar 04 at 17:05", ReplyEdit.Age(posted, posted + 2 * Day)); }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// The limit is inclusive: an age of exactly ClosedAge is closed, and one millisecond less is
    /// open.
    /// </summary>
    [Theory]
    [InlineData(ReplyEdit.ClosedAge, true)]
    [InlineData(ReplyEdit.ClosedAge - 1, false)]
    [InlineData(0, false)]
    public void A_work_of_thirty_days_or_more_is_closed(long age, bool closed)
    {
        Assert.Equal(closed, ReplyEdit.IsClosed(1_000, 1_000 + age));
    }

    [Fact]
    public void A_comment_page_snapshot_is_a_deep_copy_of_its_rows()
    {
        var comment = new Comment1Bean(new CommentBean { replyId = 7, subs = 2, info = $"7:100:0:42:1700:{B64("hi")}:f:Ada:h", sub = [new ReplyBean { replyId = 8, text = B64("yo") }] });
        var page = new CommentPanelDate { point = 20, feed = new Feed1Bean { worksId = 100 } };
        // The row's replyBean is the same object as comment.reply, so the change made below
        // reaches the source by both paths.
        page.replyList.Add(new AllReplyDate { levelReply = AllReplyDate.CommentRow, comment1Bean = comment, replyBean = comment.reply, time2 = 1700, curSubCount = 1 });

        var copy = GlobalTools.DeepCopy(page);
        // Changing the source after the copy is the real check: a copy that shared either object
        // would now read "changed".
        comment.reply.text = "changed";
        comment.sub[0].text = "changed";

        var row = Assert.Single(copy.replyList);
        Assert.Equal((20L, 100L, 2, 1700L, 1), (copy.point, copy.feed!.worksId, row.levelReply, row.time2, row.curSubCount));
        Assert.Equal(("hi", "yo", 2), (row.replyBean!.text, row.comment1Bean!.sub[0].text, row.comment1Bean.subs));
    }
}

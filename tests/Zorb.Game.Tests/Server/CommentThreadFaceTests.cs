/*
 * Posts comments, replies and likes through the server's requests and reads the threads back page
 * by page. Edit sends a post or like and returns its state, while Page fetches comments or
 * replies, older or newer ones depending on the face. Posts build on each other: a reply needs the
 * id of its comment, and a reply to a reply needs both ids. Each test starts its own rig with
 * sample works and players; the sample threads are added only by the test that looks at them.
 */
using System.Globalization;
using System.Text;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The server's comment threads: posts judged against the player and the work, likes switched, the paging cursors.</summary>
public class CommentThreadFaceTests
{
    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// A post answers with the id of its new row, a like with 1, and a refusal of either with 0.
    /// </summary>
    static async Task<long> Edit(RecordRig rig, ReplyInfoSend send) =>
        WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("reply_edit", send)).back)!.state;

    /// <summary>
    /// The face sets the direction: info_reply runs to older rows, info_newreply to newer ones. A
    /// value of 0 asks for comments and 1 for the replies of one comment; msg holds the ids and the
    /// cursor, separated by colons.
    /// </summary>
    static async Task<ReplyListBack> Page(RecordRig rig, string face, int value, string msg) =>
        WireJson.Deserialize<ReplyListBack>((await rig.Client.Send(face, new NormalInfoSend { value = value, msg = msg })).back)!;

    static async Task<RecordRig> Seeded()
    {
        var rig = await RecordRig.Start();
        SampleWorks.SeedIfEmpty(rig.Store, rig.Now);
        SamplePlayers.SeedIfEmpty(rig.Store, rig.Now);
        return rig;
    }

    static long Works(int i) => SampleWorks.FirstWorksId + i;

    /// <summary>
    /// Every post claims a false name and head, so the tests can show that the server takes the
    /// author from the signed-in player. The comment's id goes in replyId, and the id of the reply
    /// being answered in subId.
    /// </summary>
    static ReplyInfoSend Post(long works, string text, int type = ReplyInfoSend.Comment, long reply = 0, long sub = 0) =>
        new() { worksId = works, replyId = reply, subId = sub, type = type, text = text, user = new AccountBean { name = "Someone Else", head = "evil", fbId = "x" } };

    [Fact]
    public async Task Posts_are_stored_under_the_players_own_name_and_refused_when_they_do_not_belong()
    {
        await using var rig = await Seeded();
        long works = Works(1), other = Works(2);
        long comment = await Edit(rig, Post(works, B64("first!")));
        long reply = await Edit(rig, Post(works, B64("a reply"), ReplyInfoSend.Reply, comment));
        long answer = await Edit(rig, Post(works, B64("<i><size=38>Me</size></i>  back"), ReplyInfoSend.ReplyToReply, comment, reply));
        Assert.True(comment > 0 && reply > comment && answer > reply);

        // The work is aged by exactly ClosedAge, so the limit itself already counts as closed.
        rig.Store.Execute("UPDATE feed_works SET time = $t WHERE works_id = $w", ("$t", rig.Now - CommentThreads.ClosedAge), ("$w", other));
        // The posts are only built here and sent in the loop below. The exception is the last
        // entry, which stores the comment "second" while the array is being built. The bytes C3 28
        // are valid Base64 but broken UTF-8, because C3 must be followed by a continuation byte
        // and 28 is none.
        var refused = new (string why, ReplyInfoSend send)[]
        {
            ("unknown work", Post(123, B64("x"))),
            ("30 days old", Post(other, B64("x"))),
            ("not Base64", Post(works, "%%%")),
            ("empty", Post(works, "")),
            ("not UTF-8", Post(works, Convert.ToBase64String([0xC3, 0x28]))),
            ("too long", Post(works, B64(new string('a', 2001)))),
            ("comment of another work", Post(other, B64("x"), ReplyInfoSend.Reply, comment)),
            ("a reply as the comment", Post(works, B64("x"), ReplyInfoSend.Reply, reply)),
            ("reply of another comment", Post(works, B64("x"), ReplyInfoSend.ReplyToReply, await Edit(rig, Post(works, B64("second"))), reply)),
        };
        foreach (var (why, send) in refused) Assert.True(await Edit(rig, send) == 0, why);
        // 2000 letters are accepted where 2001 were refused. This comment also counts in the
        // totals at the end.
        Assert.True(await Edit(rig, Post(works, B64(new string('a', 2000)))) > 0);

        var page = await Page(rig, "info_reply", 0, $"{works}:0:0");
        var mine = new Comment1Bean(page.comments.Single(c => c.replyId == comment));
        var name = Players.FindById(rig.Store, rig.UserId)!.Reply.account!.name;
        Assert.Equal((rig.UserId, name, "first!"), (mine.reply.userId, mine.reply.name, mine.reply.text));
        // Both the reply and the answer to it count as subs of the comment, and they are listed
        // newest first.
        Assert.Equal(2, mine.subs);
        Assert.Equal([answer, reply], mine.sub.Select(s => s.replyId));
        // Markup and the double space come back unchanged, so the server stores the text as it was
        // sent.
        Assert.Equal("<i><size=38>Me</size></i>  back", mine.sub[0].text);
        Assert.DoesNotContain(page.comments, c => c.info.Contains("Someone Else"));

        var feed = WireJson.Deserialize<FeedListBack>((await rig.Client.Send("info_feed", new NormalInfoSend { value = 0, msg = "0:0:0" })).back)!;
        var entry = feed.feeds.Single(f => f.worksId == works);
        // The three comments are "first!", "second" and the one of 2000 letters. The two replies
        // bring the total to 5, and the refused posts add nothing.
        Assert.Equal((3, 5), (entry.reply, entry.all));
    }

    [Fact]
    public async Task Older_pages_run_newest_first_to_the_end_and_newer_ones_oldest_first()
    {
        await using var rig = await Seeded();
        long works = Works(3);
        var ids = new List<long>();
        // 23 comments fill pages of 10, 10 and 3, which gives the indexes 10, 20 and -1 checked
        // below.
        for (int i = 0; i < 23; i++) ids.Add(await Edit(rig, Post(works, B64("c" + i))));

        var seen = new List<long>();
        long cursor = 0, earliest = 0;
        var indexes = new List<int>();
        // Each answer's index is the cursor of the next request, and a negative one ends the loop.
        while (cursor >= 0)
        {
            var page = await Page(rig, "info_reply", 0, $"{works}:{cursor}:{earliest}");
            seen.AddRange(page.comments.Select(c => c.replyId));
            // The oldest time seen so far goes along with the cursor. DefaultIfEmpty keeps the
            // previous value when a page is empty, where Min alone would throw.
            earliest = page.comments.Select(c => new Comment1Bean(c).reply.time).DefaultIfEmpty(earliest).Min();
            cursor = page.index;
            indexes.Add(page.index);
        }
        // Equality with the full reversed list shows that no comment is skipped or repeated
        // between pages. Enumerable.Reverse is called by name because List's own Reverse works in
        // place and returns nothing.
        Assert.Equal(Enumerable.Reverse(ids), seen);
        Assert.Equal([10, 20, -1], indexes);

        // comments[5] is the sixth newest, so five comments are newer. The row at the cursor's
        // time is left out of the answer.
        long middle = new Comment1Bean((await Page(rig, "info_reply", 0, $"{works}:0:0")).comments[5]).reply.time;
        var newer = await Page(rig, "info_newreply", 0, $"{works}::{middle}");
        Assert.Equal(ids.Skip(ids.Count - 5), newer.comments.Select(c => c.replyId));
        Assert.Empty((await Page(rig, "info_newreply", 0, $"{works}::{long.MaxValue}")).comments);

        // A comment's replies: value 1, one reply a record.
        long comment = ids[0];
        var replies = new List<long>();
        for (int i = 0; i < 4; i++) replies.Add(await Edit(rig, Post(works, B64("r" + i), ReplyInfoSend.Reply, comment)));
        // For older replies msg starts with the comment's id, whereas the request for newer ones
        // below takes the work first and then the comment.
        var older = await Page(rig, "info_reply", 1, $"{comment}:0:0");
        Assert.Equal(Enumerable.Reverse(replies), older.comments.Select(c => c.replyId));
        Assert.Equal(-1, older.index);
        Assert.All(older.comments, c => Assert.Equal(comment, new Comment1Bean(c).reply.parentId));
        // Newest first, index 2 of four replies is replies[1], so the newer ones are replies[2]
        // and replies[3].
        long second = new Comment1Bean(older.comments[2]).reply.time;
        Assert.Equal(replies.Skip(2), (await Page(rig, "info_newreply", 1, $"{works}:{comment}:{second}")).comments.Select(c => c.replyId));
        // The comment belongs to another work than the one named, so nothing is listed although
        // the comment has replies.
        Assert.Empty((await Page(rig, "info_newreply", 1, $"{Works(4)}:{comment}:0")).comments);
        // A message that cannot be read ends the paging with -1, so a loop like the one above
        // would stop.
        Assert.Equal(-1, (await Page(rig, "info_reply", 0, "nonsense")).index);
    }

    [Fact]
    public async Task Likes_switch_per_player_and_list_their_likers()
    {
        await using var rig = await Seeded();
        long works = Works(5);
        long comment = await Edit(rig, Post(works, B64("like me")));
        long reply = await Edit(rig, Post(works, B64("me too"), ReplyInfoSend.Reply, comment));
        // A liked comment is named in replyId and a liked reply in subId.
        var likeComment = new ReplyInfoSend { worksId = works, replyId = comment, type = ReplyInfoSend.LikeComment, text = "0" };
        var likeReply = new ReplyInfoSend { worksId = works, subId = reply, type = ReplyInfoSend.LikeReply, text = "0" };

        Assert.Equal(1, await Edit(rig, likeComment));
        Assert.Equal(1, await Edit(rig, likeReply));
        var page = (await Page(rig, "info_reply", 0, $"{works}:0:0")).comments.Single(c => c.replyId == comment);
        Assert.Equal((1, 1, 1, 1), (page.like, page.liked, page.sub[0].like, page.sub[0].liked));

        async Task<List<string>> Likers(int value, long id) =>
            WireJson.Deserialize<IDListBack>((await rig.Client.Send("info_ids", new NormalInfoSend { value = value, msg = $"{works}:{id}:0" })).back)!.ids;
        Assert.Equal([rig.UserId.ToString(CultureInfo.InvariantCulture)], await Likers(InfoIdsFace.CommentLikes, comment));
        Assert.Equal([rig.UserId.ToString(CultureInfo.InvariantCulture)], await Likers(InfoIdsFace.ReplyLikes, reply));
        // Comment and reply likes are kept apart: asking with the id of the other kind finds
        // nobody.
        Assert.Empty(await Likers(InfoIdsFace.ReplyLikes, comment));
        Assert.Empty(await Likers(InfoIdsFace.CommentLikes, reply));

        // Sending the same like again takes it back, and this is also answered with 1.
        Assert.Equal(1, await Edit(rig, likeComment));
        page = (await Page(rig, "info_reply", 0, $"{works}:0:0")).comments.Single(c => c.replyId == comment);
        Assert.Equal((0, 0), (page.like, page.liked));
        // A reply's id is refused where a comment is expected, and the next line refuses a reply
        // that belongs to another work.
        Assert.Equal(0, await Edit(rig, new ReplyInfoSend { worksId = works, replyId = reply, type = ReplyInfoSend.LikeComment, text = "0" }));
        Assert.Equal(0, await Edit(rig, new ReplyInfoSend { worksId = Works(6), subId = reply, type = ReplyInfoSend.LikeReply, text = "0" }));
    }

    [Fact]
    public async Task The_sample_threads_hold_a_long_thread_replies_and_a_reply_to_a_reply()
    {
        await using var rig = await Seeded();
        SampleThreads.SeedIfEmpty(rig.Store, rig.Now);
        // The second seeding must add nothing; the exact count of comments below would show a
        // duplicate.
        SampleThreads.SeedIfEmpty(rig.Store, rig.Now);
        var first = await Page(rig, "info_reply", 0, $"{Works(0)}:0:0");
        Assert.Equal(CommentThreads.PageSize, first.comments.Count);
        Assert.True(first.index > 0);
        // Comments have parent_id 0, so replies are left out of the count.
        long total = rig.Store.Query("SELECT count(*) FROM comments WHERE works_id = $w AND parent_id = 0", r => r.GetInt64(0), ("$w", Works(0)))[0];
        Assert.Equal(SampleThreads.LongThread, total);
        // Rows with an answered_id are the replies to replies. Their text is stored as Base64 and
        // has to be decoded before its start can be compared.
        var texts = rig.Store.Query("SELECT text FROM comments WHERE answered_id <> 0", r => Encoding.UTF8.GetString(Convert.FromBase64String(r.GetString(0))));
        // Assert.All passes on an empty list, so this check is what proves that such replies
        // exist.
        Assert.NotEmpty(texts);
        Assert.All(texts, t => Assert.StartsWith(CommentText.PrefixStart, t));
        Assert.Contains(first.comments, c => c.like > 0 && c.sub.Any(s => s.like > 0));
    }
}

using System.Text;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>
/// The server's feed notices: written with the acts of other players on the player's works, comments and replies (never
/// for one's own), listed newest first with their names and counts, opened by the player's own sign only, and the
/// envelope's feed and notice times.
/// </summary>
public class FeedNoticeFaceTests
{
    const long OwnWorks = 700_001;
    static readonly long[] Others = SampleWorks.Players.Select(p => p.userId).Concat(SamplePlayers.Extra.Select(p => p.userId)).ToArray();
    static long A => Others[1];
    static long B => Others[2];
    static long X => Others[0];
    static long XWorks => SampleWorks.FirstWorksId;

    static string B64(string s) => Convert.ToBase64String(Encoding.UTF8.GetBytes(s));

    static string Name(RecordRig rig, long id) => Follows.Summary(rig.Store, id, 0)!.name;

    /// <summary>A server with the sample works and players and one work of the player's own.</summary>
    static async Task<RecordRig> Seeded()
    {
        var rig = await RecordRig.Start();
        SampleWorks.SeedIfEmpty(rig.Store, rig.Now);
        SamplePlayers.SeedIfEmpty(rig.Store, rig.Now);
        WorksSeed.AddWork(rig.Store, new SeedWork(OwnWorks, rig.UserId, rig.Now - 3_600_000));
        return rig;
    }

    static async Task<long> Edit(RecordRig rig, ReplyInfoSend send) =>
        WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("reply_edit", send)).back)!.state;

    static async Task<(NoticeListBack list, BackBean envelope)> Notices(RecordRig rig)
    {
        var back = await rig.Client.Send("info_notice", new NormalInfoSend { value = 0, msg = "0" });
        return (WireJson.Deserialize<NoticeListBack>(back.back)!, back);
    }

    static async Task<NoticeEditBack> Open(RecordRig rig, string sign) =>
        WireJson.Deserialize<NoticeEditBack>((await rig.Client.Send("notice_edit", new NormalInfoSend { value = 0, msg = sign })).back)!;

    /// <summary>A reply to a reply of the work by another player, through the face as that player.</summary>
    static long ReplyToReply(RecordRig rig, long actor, long works, long comment, long reply) =>
        WireJson.Deserialize<NormalInfoBack>(new ReplyEditFace().Handle(new FaceContext(
            new SendBean { userId = actor, send = WireJson.Serialize(new ReplyInfoSend
            {
                worksId = works, replyId = comment, subId = reply, type = ReplyInfoSend.ReplyToReply, text = B64("you again"),
            }) }, null, rig.Now, rig.Store, new ServerLog(false))).back)!.state;

    static long LikeRow(RecordRig rig, long actor, long works, long id, bool comment) =>
        WireJson.Deserialize<NormalInfoBack>(new ReplyEditFace().Handle(new FaceContext(
            new SendBean { userId = actor, send = WireJson.Serialize(comment
                ? new ReplyInfoSend { worksId = works, replyId = id, type = ReplyInfoSend.LikeComment, text = "0" }
                : new ReplyInfoSend { worksId = works, subId = id, type = ReplyInfoSend.LikeReply, text = "0" }) },
            null, rig.Now, rig.Store, new ServerLog(false))).back)!.state;

    [Fact]
    public async Task Each_act_of_another_player_notifies_its_receivers_once_and_ones_own_acts_none()
    {
        await using var rig = await Seeded();
        var (empty, first) = await Notices(rig);
        Assert.Empty(empty.msgs);
        Assert.Equal(0, first.notice);
        Assert.Equal(rig.Store.Query("SELECT max(time) FROM feed_works", r => r.GetInt64(0)).Single(), first.feed);

        // The player's own acts on the own work: nothing.
        Assert.Equal(1, await Edit(rig, new ReplyInfoSend { worksId = OwnWorks, type = ReplyInfoSend.LikeWork, text = "0" }));
        Assert.True(await Edit(rig, new ReplyInfoSend { worksId = OwnWorks, type = ReplyInfoSend.Comment, text = B64("mine") }) > 0);
        Assert.Empty((await Notices(rig)).list.msgs);

        // Others on the player's work: likes gather, a like given again does not raise its notice, comments and shares.
        Assert.True(NoticeSeed.Like(rig.Store, A, OwnWorks, rig.Now));
        Assert.True(NoticeSeed.Like(rig.Store, B, OwnWorks, rig.Now));
        long likesTime = FeedNotices.NewestNotice(rig.Store, rig.UserId);
        var unlike = new ReplyInfoSend { worksId = OwnWorks, type = ReplyInfoSend.LikeWork, text = "0" };
        for (int i = 0; i < 2; i++)
            new ReplyEditFace().Handle(new FaceContext(new SendBean { userId = A, send = WireJson.Serialize(unlike) }, null, rig.Now, rig.Store, new ServerLog(false)));
        Assert.Equal(likesTime, FeedNotices.NewestNotice(rig.Store, rig.UserId));
        long aComment = NoticeSeed.Comment(rig.Store, A, OwnWorks, "nice", rig.Now);
        Assert.True(aComment > 0);
        // A share through the face as A.
        new ReplyEditFace().Handle(new FaceContext(new SendBean { userId = A, send = WireJson.Serialize(new ReplyInfoSend { worksId = OwnWorks, type = ReplyInfoSend.Share, text = "0" }) },
            null, rig.Now, rig.Store, new ServerLog(false)));

        // The player's comment and reply on X's work: X hears of them, the player of what others do to them.
        long mine = await Edit(rig, new ReplyInfoSend { worksId = XWorks, type = ReplyInfoSend.Comment, text = B64("great") });
        long myReply = await Edit(rig, new ReplyInfoSend { worksId = XWorks, replyId = mine, type = ReplyInfoSend.Reply, text = B64("me again") });
        Assert.True(mine > 0 && myReply > 0);
        Assert.True(LikeRow(rig, B, XWorks, mine, comment: true) == 1);
        Assert.True(NoticeSeed.Reply(rig.Store, B, XWorks, mine, "agreed", rig.Now) > 0);
        Assert.True(ReplyToReply(rig, A, XWorks, mine, myReply) > 0);
        Assert.True(LikeRow(rig, A, XWorks, myReply, comment: false) == 1);

        var (list, envelope) = await Notices(rig);
        var byKind = list.msgs.ToDictionary(m => m.type);
        Assert.Equal([FeedNotices.LikeReply, FeedNotices.ReplyToReply, FeedNotices.ReplyToComment, FeedNotices.LikeComment,
                      FeedNotices.ShareWorks, FeedNotices.CommentToWorks, FeedNotices.LikeWorks], list.msgs.Select(m => m.type));
        Assert.True(list.msgs.Zip(list.msgs.Skip(1)).All(p => p.First.time > p.Second.time), "times distinct, newest first");
        Assert.Equal(list.msgs[0].time, envelope.notice);
        Assert.Equal(2, byKind[FeedNotices.LikeWorks].count);
        Assert.Equal([Name(rig, B), Name(rig, A)], byKind[FeedNotices.LikeWorks].ids);
        Assert.Equal(Name(rig, X), byKind[FeedNotices.ReplyToComment].authorName);
        var head = Follows.Summary(rig.Store, A, 0)!.head;
        Assert.Equal((head, 0), (byKind[FeedNotices.LikeReply].head, byKind[FeedNotices.LikeReply].state));
        Assert.Equal(list.msgs.Count, list.msgs.Select(m => m.sign).Distinct().Count());
        Assert.All(list.msgs, m => Assert.Matches("^[0-9a-f]{32}$", m.sign));

        // X: the player's comment, and one notice of the replies on the work from three players, the newest named first.
        var xs = FeedNotices.List(rig.Store, X, 0).msgs;
        var onWorks = xs.Single(m => m.type == FeedNotices.ReplyOnWorks);
        string me = Name(rig, rig.UserId);
        Assert.Equal((3, me), (onWorks.count, onWorks.authorName));
        Assert.Equal([Name(rig, A), Name(rig, B), me], onWorks.ids);
        Assert.Equal([me], xs.Single(m => m.type == FeedNotices.CommentToWorks).ids);
        Assert.DoesNotContain(xs, m => m.type is FeedNotices.ReplyToComment or FeedNotices.ReplyToReply);

        // Seven players liking: seven counted, the three newest named.
        foreach (long p in Others.Skip(3).Take(5)) NoticeSeed.Like(rig.Store, p, OwnWorks, rig.Now);
        var likes = (await Notices(rig)).list.msgs.Single(m => m.type == FeedNotices.LikeWorks);
        Assert.Equal((7, 3, Name(rig, Others[7])), (likes.count, likes.ids.Count, likes.ids[0]));

        // Articles: comments, likes and shares reach their author as no notice.
        SampleArticles.SeedIfEmpty(rig.Store, rig.Now);
        var (article, author) = (SampleArticles.Samples[0].id, SampleArticles.Samples[0].author);
        long onArticle = NoticeSeed.Comment(rig.Store, A, article, "nice read", rig.Now);
        Assert.True(onArticle > 0 && NoticeSeed.Like(rig.Store, A, article, rig.Now));
        Assert.True(LikeRow(rig, Others[5], article, onArticle, comment: true) == 1);
        Assert.Empty(FeedNotices.List(rig.Store, author, 0).msgs);
        Assert.Empty(FeedNotices.List(rig.Store, A, 0).msgs);
    }

    [Fact]
    public async Task A_notice_opens_its_thread_around_the_row_for_its_owner_only_and_is_marked_read()
    {
        await using var rig = await Seeded();
        // 25 comments on the player's work, oldest first, the thirteenth the player's own, which A likes.
        var ids = new List<long>();
        for (int i = 0; i < 25; i++)
            ids.Add(i == 12 ? await Edit(rig, new ReplyInfoSend { worksId = OwnWorks, type = ReplyInfoSend.Comment, text = B64("mine") })
                : NoticeSeed.Comment(rig.Store, Others[i % Others.Length], OwnWorks, "c" + i, rig.Now));
        Assert.Equal(1, LikeRow(rig, A, OwnWorks, ids[12], comment: true));
        // The player's comment on X's work with four replies by B.
        long mine = await Edit(rig, new ReplyInfoSend { worksId = XWorks, type = ReplyInfoSend.Comment, text = B64("great") });
        var replies = Enumerable.Range(0, 4).Select(i => NoticeSeed.Reply(rig.Store, B, XWorks, mine, "r" + i, rig.Now)).ToList();

        var list = (await Notices(rig)).list.msgs;
        var comment = list.Single(m => m.type == FeedNotices.CommentToWorks);
        var like = list.Single(m => m.type == FeedNotices.LikeComment);
        var reply = list.Single(m => m.type == FeedNotices.ReplyToComment);

        var opened = await Open(rig, comment.sign);
        Assert.Equal((OwnWorks, ids[24], rig.UserId), (opened.feed!.worksId, opened.replyId, opened.account!.userId));
        Assert.Equal(ids.Skip(15).Reverse(), opened.comments.Select(c => c.replyId));
        Assert.Equal(15, opened.num);

        opened = await Open(rig, like.sign);
        Assert.Equal(ids[12], opened.replyId);
        Assert.Equal(ids.Skip(3).Take(20).Reverse(), opened.comments.Select(c => c.replyId));
        Assert.Equal(3, opened.num);

        opened = await Open(rig, reply.sign);
        Assert.Equal((XWorks, replies[3], X), (opened.feed!.worksId, opened.replyId, opened.account!.userId));
        Assert.Equal((mine, 4), (opened.comment!.replyId, opened.comment.subs));
        Assert.Equal(Enumerable.Reverse(replies), opened.comments.Select(c => c.replyId));
        Assert.Equal(0, opened.num);

        var read = (await Notices(rig)).list.msgs;
        Assert.All(read.Where(m => m.sign == comment.sign || m.sign == like.sign || m.sign == reply.sign), m => Assert.Equal(1, m.state));

        // Another player's sign, or one never issued: no work, and X's notice stays unread.
        var xs = FeedNotices.List(rig.Store, X, 0).msgs;
        var theirs = xs.First();
        foreach (var sign in new[] { theirs.sign, "0", "", "' OR 1=1 --" })
            Assert.Null((await Open(rig, sign)).feed);
        Assert.Equal(0, FeedNotices.List(rig.Store, X, 0).msgs.First(m => m.sign == theirs.sign).state);
    }
}

/*
 * Exercises the article side of the local server: reading the strip, liking, sharing, commenting,
 * uploading photos and sending articles. Each test starts its own seeded RecordRig, sends requests
 * through the small helpers and mostly reads the strip or thread again to see what was stored.
 * Uploads go as a plain HTTP form post, while the other requests use the rig's client. A photo has
 * to be uploaded before an article can name it, and the daily limit is reached by moving rig.Now.
 */
using System.Net.Http.Headers;
using System.Text;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The server's articles: the strip's page, likes, shares and comments on articles, photo uploads and sending one a day.</summary>
public class ArticleFaceTests
{
    /// <summary>
    /// The caller owns the running rig and must dispose it, which the tests do with await using.
    /// </summary>
    static async Task<RecordRig> Seeded()
    {
        var rig = await RecordRig.Start();
        SampleWorks.SeedIfEmpty(rig.Store, rig.Now);
        SamplePlayers.SeedIfEmpty(rig.Store, rig.Now);
        SampleArticles.SeedIfEmpty(rig.Store, rig.Now);
        return rig;
    }

    static async Task<FeedListBack> Strip(RecordRig rig) =>
        WireJson.Deserialize<FeedListBack>((await rig.Client.Send("info_feed", new NormalInfoSend { value = 2, msg = "0:0:0" })).back)!;

    /// <summary>
    /// The state carries the outcome: 0 for a refusal, 1 for a like or share that was taken, and
    /// the new row's id for a comment.
    /// </summary>
    static async Task<long> Edit(RecordRig rig, ReplyInfoSend send) =>
        WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("reply_edit", send)).back)!.state;

    /// <summary>
    /// An articleId of 0 means the article was refused, so callers compare with 0 instead of
    /// expecting an exception.
    /// </summary>
    static async Task<long> Send(RecordRig rig, string title, string content, params string[] images) =>
        WireJson.Deserialize<ArticleInfoBack>((await rig.Client.Send("article_send", new ArticleInfoSend { title = title, content = content, imagefiles = images })).back)!.articleId;

    [Fact]
    public async Task The_strip_lists_articles_newest_first_then_the_entrance_with_authors_and_the_askers_like()
    {
        await using var rig = await Seeded();
        var page = await Strip(rig);
        var ids = page.feeds.Select(f => f.worksId).ToList();
        Assert.Equal(SampleArticles.Samples.Select(s => s.id).Append(Articles.WritingEntrance), ids);
        var first = new Game.Feed1Bean(page.feeds[0]);
        Assert.Equal((900_003L, 4, "Green corners: living with plants"), (first.works.userId, first.good, first.works.text));
        Assert.True(page.feeds[0].like > 0 && page.feeds[0].share > 0 && page.feeds[0].all > 0);
        Assert.Contains(page.accounts, a => a.userId == SampleArticles.ColumnAuthor);
        Assert.All(page.feeds, f => Assert.Equal(0, f.liked));

        // A like of the asker shows in the strip; the like list carries the asker; taking it back undoes both.
        long id = ids[1];
        // Later counts are compared with this first reading, since a sample can start with likes
        // of its own.
        int likes = page.feeds[1].like;
        var like = new ReplyInfoSend { worksId = id, type = ReplyInfoSend.LikeWork, authorId = SampleArticles.ColumnAuthor, text = "0" };
        // The same request switches the like on here and off below, so the direction comes from
        // what the server has stored and not from the request.
        Assert.Equal(1, await Edit(rig, like));
        var liked = (await Strip(rig)).feeds[1];
        Assert.Equal((1, likes + 1), (liked.liked, liked.like));
        var likers = WireJson.Deserialize<IDListBack>((await rig.Client.Send("info_ids", new NormalInfoSend { value = 6, msg = $"{id}:0" })).back)!;
        Assert.Contains(rig.UserId.ToString(), likers.ids);
        Assert.Equal(1, await Edit(rig, like));
        Assert.Equal((0, likes), ((await Strip(rig)).feeds[1].liked, (await Strip(rig)).feeds[1].like));

        // A share counts once a day; the entrance is not an article and takes nothing.
        var share = new ReplyInfoSend { worksId = id, type = ReplyInfoSend.Share, text = "0" };
        Assert.Equal(1, await Edit(rig, share));
        Assert.Equal(0, await Edit(rig, share));
        Assert.Equal(page.feeds[1].share + 1, (await Strip(rig)).feeds[1].share);
        Assert.Equal(0, await Edit(rig, new ReplyInfoSend { worksId = Articles.WritingEntrance, type = ReplyInfoSend.LikeWork, text = "0" }));
    }

    [Fact]
    public async Task An_article_of_any_age_takes_comments()
    {
        await using var rig = await Seeded();
        long id = SampleArticles.Samples[3].id;
        // 400 days are 34,560,000,000 ms, beyond the range of int, hence the L suffix. The row is
        // aged directly in the store because seeding stamps it with a time of its own.
        rig.Store.Execute("UPDATE articles SET time = $t WHERE article_id = $a", ("$t", rig.Now - 400L * 86_400_000), ("$a", id));
        // Comment text travels as the Base64 of its UTF-8 bytes. The returned state is the new
        // comment's id, which the thread is searched for below.
        long comment = await Edit(rig, new ReplyInfoSend { worksId = id, type = ReplyInfoSend.Comment, text = Convert.ToBase64String(Encoding.UTF8.GetBytes("Lovely read")) });
        Assert.True(comment > 0);
        var thread = WireJson.Deserialize<ReplyListBack>((await rig.Client.Send("info_reply", new NormalInfoSend { value = 0, msg = $"{id}:0:0" })).back)!;
        Assert.Contains(thread.comments, c => c.replyId == comment);
    }

    /// <summary>
    /// 16 by 16 pixels at four bytes each need 1,024 bytes. The picture is the same in every
    /// upload, so a "false" answer has to come from the name or the session.
    /// </summary>
    static byte[] Jpeg() => ImageCodec.EncodeJpeg(Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray(), 16, 16, 70);

    /// <summary>
    /// The picture's name is carried by the file name of the form part, and the sender by the
    /// userId and session fields. The body comes back as plain text, "true" or "false".
    /// </summary>
    static async Task<string> Upload(RecordRig rig, long user, string session, string fileName)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(Jpeg());
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", fileName);
        form.Add(new StringContent(user.ToString()), "userId");
        form.Add(new StringContent(session), "session");
        using var http = new HttpClient();
        var reply = await http.PostAsync($"http://{LocalServer.LocalServer.Host}:{rig.Server.Port}{ArticleUpload.Route}", form);
        return await reply.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task Photos_are_taken_only_under_the_senders_name_and_an_article_is_kept_once_a_day()
    {
        await using var rig = await Seeded();
        long me = rig.UserId;
        string session = rig.Client.Session;
        // A picture name is the user id, an underscore and digits. The second name differs from
        // the first only in the id, so its refusal shows the ownership rule at work.
        string mine = $"{me}_26122812000001", other = $"{me + 1}_26122812000001";
        foreach (var (name, answer) in new[] { (mine, "true"), (other, "false"), ("../evil", "false"), ($"{me}_12ab", "false"), ($"{me}_", "false") })
            Assert.True(answer == await Upload(rig, me, session, name + ".jpg"), name);
        // The name is new and well formed, which leaves the session as the only reason to refuse.
        Assert.Equal("false", await Upload(rig, me, "stale", $"{me}_26122812000002.jpg"));

        // 'é' takes two bytes in UTF-8, so 2001 letters make 4002 bytes. The limit counts bytes:
        // the 2000 letters accepted further down make exactly 4000.
        string longText = new('é', 2001);
        // These run before any article is kept; afterwards the once-a-day rule would refuse them
        // all and hide the reason under test. The delegates hold each request back until the loop
        // sends it.
        var refused = new (string why, Func<Task<long>> send)[]
        {
            ("blank title", () => Send(rig, " \t", "text")),
            ("title of 51", () => Send(rig, new string('t', 51), "text")),
            ("empty text", () => Send(rig, "Title", "")),
            ("4002 bytes", () => Send(rig, "Title", longText)),
            ("a picture of another player", () => Send(rig, "Title", "text", other)),
            ("a picture never uploaded", () => Send(rig, "Title", "text", $"{me}_26122812000009")),
            ("seven pictures", () => Send(rig, "Title", "text", Enumerable.Repeat(mine, 7).ToArray())),
        };
        foreach (var (why, send) in refused) Assert.True(await send() == 0, why);

        // Title and text both sit exactly on their limits, and the picture is the one uploaded
        // above.
        long id = await Send(rig, new string('t', 50), new string('é', 2000), mine);
        Assert.True(id >= Articles.FirstSubmittedId);
        // Kept, not published: the strip does not list it; a second one the same article day is refused.
        Assert.DoesNotContain((await Strip(rig)).feeds, f => f.worksId == id);
        Assert.Equal(0, await Send(rig, "Again", "text"));
        // The article day turns at 08:00 UTC: 7:59 the next calendar day is still the same day, 08:00 is the next.
        long day = Articles.Day(rig.Now);
        // 28,800,000 ms are eight hours, so this is 08:00 on calendar day day + 1, less one
        // minute. Setting rig.Now moves the clock that the server judges the article day by.
        rig.Now = (day + 1) * 86_400_000L + 28_800_000L - 60_000;
        Assert.Equal(0, await Send(rig, "Again", "text"));
        rig.Now += 60_000;
        Assert.True(await Send(rig, "Again", "text") > id);
    }
}

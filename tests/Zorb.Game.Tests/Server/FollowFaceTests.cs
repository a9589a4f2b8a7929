/*
 * Checks who may be followed and what the user lists return, by sending requests to a local server
 * filled with sample works and players. Edit sends follows and unfollows, Ids asks for one of the
 * lists, and S writes ids the same way in any culture. Where a case needs exact numbers, tests
 * write rows straight into the store's tables and then compare the replies with those rows, with
 * the sample data or with a new login. Each test works on its own rig from Seeded.
 */
using System.Globalization;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The server's follows and user lists: refused follows, the login's followed ids, each list the client asks for.</summary>
public class FollowFaceTests
{
    static string S(long id) => id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Value 0 follows and 1 unfollows the user whose id is in msg; the reply is reduced to its
    /// state.
    /// </summary>
    static async Task<long> Edit(RecordRig rig, int value, string msg) =>
        WireJson.Deserialize<NormalInfoBack>((await rig.Client.Send("friend_edit", new NormalInfoSend { value = value, msg = msg })).back)!.state;

    /// <summary>
    /// The value picks the list and msg is its argument: empty for recommendations, the text for a
    /// search, a user id for followers, and works id, colon and offset for likers and sharers.
    /// </summary>
    static async Task<IDListBack> Ids(RecordRig rig, int value, string msg) =>
        WireJson.Deserialize<IDListBack>((await rig.Client.Send("info_ids", new NormalInfoSend { value = value, msg = msg })).back)!;

    /// <summary>
    /// The caller owns the returned rig and disposes of it with await using.
    /// </summary>
    static async Task<RecordRig> Seeded()
    {
        var rig = await RecordRig.Start();
        SampleWorks.SeedIfEmpty(rig.Store, rig.Now);
        SamplePlayers.SeedIfEmpty(rig.Store, rig.Now);
        return rig;
    }

    [Fact]
    public async Task Follows_are_judged_and_the_login_lists_them_newest_first()
    {
        await using var rig = await Seeded();
        long a = SamplePlayers.AllIds[0], b = SamplePlayers.AllIds[5];
        Assert.Equal(NormalInfoBack.Success, await Edit(rig, 0, S(a)));
        // Moves the clock so the two follows get different times; newest first then puts b ahead
        // of a.
        rig.Now += 1000;
        Assert.Equal(NormalInfoBack.Success, await Edit(rig, 0, S(b)));
        // The word beside each message names the case when the assertion fails. The login after
        // the loop shows that the refusals left the list alone.
        foreach (var (why, msg) in new[] { ("self", S(rig.UserId)), ("unknown", "123456789"), ("repeat", S(a)), ("not a number", "12a"), ("empty", "") })
            Assert.True(await Edit(rig, 0, msg) == FriendEditFace.Refused, why);
        Assert.Equal([b, a], (await rig.Login()).friends);

        // At the cap the next follow is refused; below it, taken.
        var others = SamplePlayers.AllIds.Where(id => id != a && id != b).ToArray();
        // Two follows exist, so Current - 3 more leave one place: with a cap of 200, 2 + 197 =
        // 199, the next makes 200 and the one after is refused. The rows bypass the face because
        // it refuses ids it doesn't know.
        for (int i = 0; i < FollowCap.Current - 3; i++)
            rig.Store.Execute("INSERT INTO follows (user_id, followed_id, time) VALUES ($u, $o, 1)", ("$u", rig.UserId), ("$o", 5_000_000L + i));
        Assert.Equal(NormalInfoBack.Success, await Edit(rig, 0, S(others[0])));
        Assert.Equal(FriendEditFace.Refused, await Edit(rig, 0, S(others[1])));

        // An unfollow takes the row out; a second one changes nothing.
        Assert.Equal(NormalInfoBack.Success, await Edit(rig, 1, S(a)));
        Assert.Equal(FriendEditFace.Refused, await Edit(rig, 1, S(a)));
        Assert.DoesNotContain(a, (await rig.Login()).friends);
        // Reads the cap from the config text beside the test binaries, apart from the
        // FollowCap.Current used above.
        Assert.Equal(200, FollowCap.Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta", "Config.txt")));
    }

    [Fact]
    public async Task Summaries_come_in_the_order_asked_with_counts_and_whether_they_follow_back()
    {
        await using var rig = await Seeded();
        long author = SampleWorks.Players[2].userId, extra = SamplePlayers.AllIds[10];
        // With this row extra follows the asker, so following is 1 for extra and 0 for the author.
        rig.Store.Execute("INSERT INTO follows (user_id, followed_id, time) VALUES ($u, $o, 1)", ("$u", extra), ("$o", rig.UserId));
        var users = WireJson.Deserialize<AccountListBack>((await rig.Client.Send("info_user",
            new NormalListSend { ids = [S(extra), "42", "x", S(author)] })).back)!.users;
        // The entries 42 and x yield no user and are dropped without failing the request; the
        // other two keep the order asked.
        Assert.Equal([extra, author], users.Select(u => u.userId));
        Assert.Equal((1, 0), (users[0].following, users[1].following));
        Assert.Equal(SampleWorks.Works.Count(w => w.userId == author), users[1].works);
        // Counted from the table, since the seeded data decides how many followers the author has.
        Assert.Equal(rig.Store.Query("SELECT count(*) FROM follows WHERE followed_id = $u", r => r.GetInt32(0), ("$u", author))[0], users[1].fans);
        Assert.Equal("Aiko Tan", users[1].name);
    }

    [Fact]
    public async Task Recommendations_leave_out_the_asker_and_the_followed_and_rank_by_followers_then_experience()
    {
        await using var rig = await Seeded();
        long followed = SamplePlayers.AllIds[0];
        await Edit(rig, 0, S(followed));
        var back = await Ids(rig, InfoIdsFace.Recommend, "");
        var ids = back.ids.Select(long.Parse).ToList();
        // One sample player is followed, so the list is one shorter than AllIds.
        Assert.Equal(SamplePlayers.AllIds.Length - 1, ids.Count);
        Assert.DoesNotContain(followed, ids);
        Assert.DoesNotContain(rig.UserId, ids);
        // Just the leading ids carry a summary, and those summaries must match the ids position by
        // position.
        Assert.Equal(InfoIdsFace.RecommendSummaries, back.accounts.Count);
        Assert.Equal(ids.Take(10), back.accounts.Select(a => a.userId));
        var ranks = back.accounts.Select(a => (a.fans, a.exp)).ToList();
        // The sort is stable, so players level on both followers and experience may come in either
        // order without failing the test.
        Assert.Equal(ranks.OrderByDescending(r => r.fans).ThenByDescending(r => r.exp), ranks);
    }

    [Theory]
    [InlineData("%", 0)]
    [InlineData("_", 0)]
    [InlineData("   ", 0)]
    [InlineData("an", 5)]
    [InlineData("900003", 1)]
    public async Task A_search_matches_names_literally_or_an_id(string text, int found)
    {
        await using var rig = await Seeded();
        // The two added names hold the characters that are wildcards in SQL LIKE; a search that
        // passed them on unescaped would match other names as well.
        WorksSeed.AddAuthor(rig.Store, 901_000, "100% Cosy");
        WorksSeed.AddAuthor(rig.Store, 901_001, "snake_case");
        var back = await Ids(rig, InfoIdsFace.Search, text);
        // The two wildcard rows expect 1, the author added above with that character in the name.
        int expected = text is "%" or "_" ? 1 : found;
        if (text == "an")
        {
            var names = back.accounts.Select(a => a.name).ToList();
            Assert.All(names, n => Assert.Contains("an", n, StringComparison.OrdinalIgnoreCase));
            // For this text the row's number is a lower bound, so more sample names containing it
            // do no harm.
            Assert.True(names.Count >= found, string.Join(", ", names));
        }
        else Assert.Equal(expected, back.accounts.Count);
        Assert.InRange(back.accounts.Count, 0, InfoIdsFace.SearchLimit);
        if (text == "%") Assert.Equal("100% Cosy", back.accounts[0].name);
        if (text == "_") Assert.Equal("snake_case", back.accounts[0].name);
    }

    [Fact]
    public async Task Likers_and_sharers_page_by_twenty_newest_first_and_followers_come_in_one_page()
    {
        await using var rig = await Seeded();
        long works = SampleWorks.FirstWorksId;
        var sample = rig.Store.Query("SELECT likes, shares FROM feed_works WHERE works_id = $w", r => (r.GetInt32(0), r.GetInt32(1)), ("$w", works))[0];
        // The sample work's likers fit on one page, so the list is as long as its like count.
        Assert.Equal(sample.Item1, (await Ids(rig, InfoIdsFace.Likes, $"{works}:0")).accounts.Count);
        for (int i = 0; i < 30; i++) WorksSeed.AddAuthor(rig.Store, 910_000 + i, "Fan " + i);
        rig.Store.Execute("DELETE FROM work_likes WHERE works_id = $w", ("$w", works));
        // The rows are written without a time, so newest first means last inserted: 910029 leads
        // the first page and 910000 ends the second.
        for (int i = 0; i < 30; i++) rig.Store.Execute("INSERT INTO work_likes (user_id, works_id) VALUES ($u, $w)", ("$u", 910_000L + i), ("$w", works));
        var first = await Ids(rig, InfoIdsFace.Likes, $"{works}:0");
        // The index is the offset to ask for next: 20 after the first page, and 0 once the
        // remaining 10 of the 30 have come.
        Assert.Equal((20, 20L, 910_029L), (first.accounts.Count, first.index, first.accounts[0].userId));
        var second = await Ids(rig, InfoIdsFace.Likes, $"{works}:{first.index}");
        Assert.Equal((10, 0L, 910_000L), (second.accounts.Count, second.index, second.accounts[^1].userId));

        // Sharers from the per-day share record, each once.
        long sharer = 910_001;
        // Shares on two days make two rows for one user, which must fold into a single entry.
        foreach (int day in new[] { 20270201, 20270202 })
            rig.Store.Execute("INSERT INTO player_acts (user_id, day, act, works_id) VALUES ($u, $d, 'share', $w)", ("$u", sharer), ("$d", day), ("$w", works + 1));
        var shares = await Ids(rig, InfoIdsFace.Shares, $"{works + 1}:0");
        Assert.Equal(1, shares.accounts.Count(a => a.userId == sharer));
        Assert.Equal(sharer, shares.accounts[0].userId);

        long author = SampleWorks.Players[0].userId;
        // Followers are asked for by user id with no offset, and the index of 0 says that no page
        // follows.
        var fans = await Ids(rig, InfoIdsFace.Followers, S(author));
        Assert.Equal(Follows.Followers(rig.Store, author), fans.accounts.Select(a => a.userId));
        Assert.True(fans.accounts.Count > 2);
        Assert.Equal(0, fans.index);
    }
}

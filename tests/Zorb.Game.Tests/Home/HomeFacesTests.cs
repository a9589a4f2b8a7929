/*
 * Sends real requests through the client to the loopback server and checks what two of its
 * handlers answer: changing the player's photo and fetching a work to vote on. Each test puts a
 * user id in PlayerData and a session issued for that same id on the connection before its first
 * request. Request hands back a list that fills as replies arrive, so UntilIdle has to run before
 * the list is read.
 */
using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.Wire;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Home;

[Collection("Loopback")]
public class HomeFacesTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Gives null unless exactly one reply came and its body decodes, so a lost or doubled reply
    /// fails the test.
    /// </summary>
    static NormalInfoBack? Back(List<BackBean?> replies) =>
        replies.Count == 1 && WireJson.TryDeserialize<NormalInfoBack>(replies[0]?.back, out var b) ? b : null;

    [Fact]
    public void The_photo_name_is_stored_only_as_the_players_own_upload()
    {
        using var s = new WireSession(server);
        var player = Players.Create(server.Store, "acct-" + Guid.NewGuid().ToString("N")[..8], 0, 0, 1000);
        PlayerData.Instance.UserId = player.UserId;
        s.Net.session = Sessions.Issue(server.Store, player.UserId, 1000);

        var wrong = s.Request("edit_face", "someone_else_1", 1);
        s.UntilIdle();
        // A repeat of a face within half a second is taken for a double tap.
        s.Host.StepSeconds(0.6);
        var right = s.Request("edit_face", player.UserId + "_1", 1);
        s.UntilIdle();

        Assert.Equal((EditFaceFace.Refused, NormalInfoBack.Success), (Back(wrong)!.state, Back(right)!.state));
        Assert.Equal(player.UserId + "_1", Players.FindById(server.Store, player.UserId)!.Reply.account!.head);
    }

    [Fact]
    public void The_first_vote_hands_out_another_players_newest_work_or_none()
    {
        using var s = new WireSession(server);
        long me = 4_170_101;
        PlayerData.Instance.UserId = me;
        s.Net.session = Sessions.Issue(server.Store, me, 1000);
        // Other tests share this store, so earlier works are cleared to make the "none" answer
        // certain.
        WorksSeed.Clear(server.Store);
        var none = s.Request("vote_works", "0");
        s.UntilIdle();
        Assert.True(WireJson.TryDeserialize<VoteWorksBack>(none[0]!.back, out var empty));
        Assert.Null(empty.works);

        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // Work 3 is the newest but belongs to the asking player, so it is passed over; work 2, at
        // 100 ms old, beats work 1 at 300 ms.
        WorksSeed.AddWorks(server.Store, [new SeedWork(1, 77, now - 300), new SeedWork(2, 78, now - 100), new SeedWork(3, me, now)]);
        WorksSeed.AddAuthor(server.Store, 78, "Ada");
        s.Host.StepSeconds(0.6);
        var next = s.Request("vote_works", "0");
        s.UntilIdle();
        Assert.True(WireJson.TryDeserialize<VoteWorksBack>(next[0]!.back, out var vote));
        Assert.Equal((2L, 78L, "Ada"), (vote.works!.worksId, vote.works.userId, vote.user!.name));
    }
}

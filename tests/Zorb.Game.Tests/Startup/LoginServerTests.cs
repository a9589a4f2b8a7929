/*
 * Tests the local server's login, session, notice and mail answers with bare requests, without
 * playing the game's scenes. Each test starts a server on the class's data folder and talks to it
 * through RawClient, whose Login fills the UserId and Session that the tests read. xUnit builds a
 * new instance of the class for each test, so folder and key are shared within a test but not
 * between tests. A server must be disposed before another is started on the same folder, as the
 * restart test does.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Startup;

public class LoginServerTests : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zorb-login-server-" + Guid.NewGuid().ToString("N"));
    readonly string key = RawClient.NewKey();

    public void Dispose()
    {
        // Files that are still locked or protected leave the folder behind; that must not turn a
        // passed test into a failed one.
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [Fact]
    public async Task A_first_login_creates_the_player_and_a_later_one_after_a_restart_finds_it()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        LoginInfoBack first;
        string firstSession;
        long userId;
        await using (var server = await RawClient.StartServer(dataDir, key))
        {
            var client = new RawClient(server.Port, key);
            first = await client.Login("acct1");
            (userId, firstSession) = (client.UserId, client.Session);
            // A guide saved under this session comes back with the next login.
            Assert.Equal(9527, (await client.Send("info_guide", new NormalInfoSend { value = 98, msg = "1:0:0:0" })).state);
        }
        Assert.Equal((5000, 100, 30, "0", 0), (first.user!.gold, first.user.diamond, first.user.power, first.user.guide, first.conductType));
        // The client's own player state has to accept the reply of a real first login; InitError
        // is shown as the message if it does not.
        Assert.True(PlayerData.Instance.Init(first), PlayerData.Instance.InitError);

        // The same folder and key with a new server process object: whatever is found now was read
        // from disk. The player and guide survive, while the session is issued anew.
        await using (var server = await RawClient.StartServer(dataDir, key))
        {
            var client = new RawClient(server.Port, key);
            var again = await client.Login("acct1");
            Assert.Equal(userId, again.account!.userId);
            Assert.Equal("1:0:0:0", again.user!.guide);
            Assert.NotEqual(firstSession, client.Session);
            var other = await new RawClient(server.Port, key).Login("acct2");
            Assert.NotEqual(userId, other.account!.userId);
        }
    }

    [Fact]
    public async Task Only_the_latest_session_of_a_user_passes_and_the_open_faces_need_none()
    {
        await using var server = await RawClient.StartServer(dataDir, key);
        var client = new RawClient(server.Port, key);
        var guide = new NormalInfoSend { value = 98, msg = "1:0:0:0" };
        // No login has happened yet, so the request carries no valid session and is refused.
        Assert.Equal(Sessions.WrongSession, (await client.Send("info_guide", guide)).state);

        await client.Login("acct1");
        string old = client.Session;
        Assert.Equal(9527, (await client.Send("info_guide", guide)).state);

        // This login replaces the account's session on the server, while the first client still
        // holds the old one. Its next request is therefore refused, although the same request
        // passed just before.
        await new RawClient(server.Port, key).Login("acct1");   // the same account from elsewhere
        var stale = await client.Send("info_guide", guide);
        Assert.Equal(Sessions.WrongSession, stale.state);
        Assert.NotEmpty(stale.back);   // a reply the client reads as a state, not as a missing reply

        var nobody = new RawClient(server.Port, key);
        foreach (var face in new[] { "system_post", "launch_log", "info_sync" })
            Assert.NotEqual(Sessions.WrongSession, (await nobody.Send(face, new NormalInfoSend())).state);
        Assert.Equal(old.Length, client.Session.Length);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task The_developer_login_exists_only_on_a_test_server_and_new_players_take_the_configured_track(bool testMode, int track)
    {
        await using var server = await RawClient.StartServer(dataDir, key, testMode, conductType: track);
        var client = new RawClient(server.Port, key);
        Assert.Equal(track, (await client.Login("acct9")).conductType);
        // The developer login takes the plain user id as its ticket, not a text of the form
        // "account.rest".
        var dev = await client.Send("login_test", new LoginInfoSend { ticket = client.UserId.ToString() });
        // The two cases read different types: a test server sends a full login reply, any other a
        // plain result whose state is not Success.
        if (testMode) Assert.Equal(client.UserId, WireJson.Deserialize<LoginInfoBack>(dev.back)!.account!.userId);
        else Assert.NotEqual(NormalInfoBack.Success, WireJson.Deserialize<NormalInfoBack>(dev.back)!.state);
    }

    /// <summary>
    /// The account is the part before the dot. The first two tickets leave it empty; "a/b.c" gives
    /// "a/b", which is not empty but is refused as well.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".nothing-before-the-dot")]
    [InlineData("a/b.c")]
    public async Task A_ticket_naming_no_account_is_refused(string ticket)
    {
        await using var server = await RawClient.StartServer(dataDir, key);
        var back = await new RawClient(server.Port, key).Send("login_pemb", new LoginInfoSend { ticket = ticket });
        Assert.Equal(Sessions.WrongSession, back.state);
    }

    [Fact]
    public async Task Every_envelope_carries_the_newest_notice_time_and_the_unread_mail_count()
    {
        await using var server = await RawClient.StartServer(dataDir, key);
        var client = new RawClient(server.Port, key);
        await client.Login("acct1");
        // The new player's own mails leave; two rows of the first form stand in.
        Zorb.LocalServer.Mail.MailSeed.Clear(server.Store, client.UserId);
        // Both rows belong to the same user, so the envelope's mail count must be exactly 2 once
        // the player's own mails are cleared.
        server.Store.Execute("INSERT INTO mail (user_id) VALUES ($u), ($u)", ("$u", client.UserId));
        var board = await client.Send("system_post", new NormalInfoSend { value = 1, msg = "0" });
        var notices = WireJson.Deserialize<PostListBack>(board.back)!;
        Assert.Equal(3, notices.posts.Count);
        // The envelope's post is the latest start among the notices, whatever their order in the
        // list.
        Assert.Equal(notices.posts.Max(p => p.start), board.post);
        Assert.Equal(2, board.mail);
        // Value 0 asks for the login notice and value 1, above, for the board. The login answer
        // fills the single post and leaves the list empty.
        var login = WireJson.Deserialize<PostListBack>((await client.Send("system_post", new NormalInfoSend { value = 0, msg = "0" })).back)!;
        Assert.NotEqual(PostBean.None, login.post.postId);
        Assert.Empty(login.posts);
    }
}

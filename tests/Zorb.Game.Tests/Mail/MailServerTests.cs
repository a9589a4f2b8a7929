/*
 * Exercises the server's mailbox through RawClient requests: what the login reply, mail_list and
 * mail_edit answer, and when the step that makes due mails runs. xUnit builds a new instance for
 * each test, so each one gets its own server, data folder and clock. InitializeAsync starts that
 * server, Player logs an account in, MailSeed writes and reads rows directly in the store, and
 * DisposeAsync stops the server. Time stands still unless a test moves the clock field. The
 * upgrade test also starts a second server, which runs on real time.
 */
using Zorb.Game.Tests.Startup;
using Zorb.LocalServer;
using Zorb.LocalServer.Mail;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Mail;

/// <summary>The server's mailbox: the window, the cursor, the deletion and the count, each only of the asking player.</summary>
public class MailServerTests : IAsyncLifetime
{
    const long Now = 1_790_000_000_000;
    const long Day = 86_400_000;
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "zorb-mail-server-" + Guid.NewGuid().ToString("N"));
    readonly string key = RawClient.NewKey();
    LocalServer.LocalServer server = null!;
    /// <summary>
    /// The server's Clock delegate reads this field anew on each call, so raising it in a test
    /// moves the server's time without waiting.
    /// </summary>
    long clock = Now;

    public async Task InitializeAsync() => server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
    {
        Port = 0, DataDir = dataDir, PayloadKey = key, Clock = () => clock,
    });

    public async Task DisposeAsync()
    {
        // The server stops first, because files it holds open can block the removal. A folder that
        // still can't be removed is left behind rather than failing the test.
        await server.StopAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    async Task<RawClient> Player(string account)
    {
        var c = new RawClient(server.Port, key);
        await c.Login(account);
        return c;
    }

    [Fact]
    public async Task The_login_envelope_carries_the_new_players_unread_count()
    {
        var c = new RawClient(server.Port, key);
        // The login is sent by hand here, not through Player, because the count is read from the
        // login's own reply.
        var back = await c.Send("login_pemb", new LoginInfoSend { ticket = "count.secret1", token = "t", loginType = 2 });
        // The welcome mail, the four system mails and the running contest period's opening mail.
        Assert.Equal(6, back.mail);
    }

    /// <summary>
    /// The cursor travels as text in msg. The default "0" lies below the ids the table hands out,
    /// so the whole window comes back; a reply without mails reads as an empty list.
    /// </summary>
    async Task<List<MailBean>> List(RawClient c, string cursor = "0")
    {
        var back = await c.Send("mail_list", new NormalInfoSend { value = 0, msg = cursor });
        return WireJson.Deserialize<MailListBack>(back.back)!.mails ?? [];
    }

    static MailBean At(long time, int offset = 0, int state = 1, string text = "") => new() { type = 0, time = time, offset = offset, state = state, text = text };

    [Fact]
    public async Task A_new_player_finds_the_welcome_mail_with_its_gift()
    {
        var c = await Player("welcome");
        var mails = await List(c);
        var welcome = Assert.Single(mails, m => m.title == WelcomeMail.Title);
        Assert.Equal((WelcomeMail.Type, 1, WelcomeMail.Title), (welcome.type, welcome.state, welcome.title));
        Assert.Equal(WelcomeMail.Gift.gold, WireJson.Deserialize<RewardBean>(welcome.reward)!.gold);
    }

    [Fact]
    public async Task The_list_and_the_count_keep_to_the_window_with_both_bounds_strict()
    {
        var c = await Player("window");
        MailSeed.Clear(server.Store, c.UserId);
        // With offset 0 a mail lasts 30 days; otherwise offset is its life in seconds. With 3600,
        // a mail sent 3,600,000 ms ago ends exactly at Now and is left out, while one sent
        // 3,599,000 ms ago has a second left and is listed.
        var cases = new (MailBean mail, bool listed)[]
        {
            (At(Now), false),
            (At(Now - 1), true),
            (At(Now - 30 * Day + 1000), true),
            (At(Now - 30 * Day), false),
            (At(Now - 3_600_000, offset: 3600), false),
            (At(Now - 3_599_000, offset: 3600), true),
            (At(Now - 5000, state: 0), true),
        };
        var ids = MailSeed.Add(server.Store, c.UserId, cases.Select(x => x.mail));
        var listed = await List(c);
        // Pairs each new id with its case, keeps the four listed ones and sorts them by id,
        // highest first, which is the order the reply must have.
        var expected = ids.Zip(cases).Where(x => x.Second.listed).Select(x => x.First).OrderDescending().ToList();
        Assert.Equal(expected, listed.Select(m => m.mailId));
        // The count is of the unread ones in the window; the read one is listed but not counted.
        var back = await c.Send("mail_list", new NormalInfoSend { msg = "0" });
        // Four mails are listed and one of them has state 0, so the count must be 3.
        Assert.Equal(expected.Count - 1, back.mail);
        // Above the cursor only.
        Assert.Equal(expected.Where(id => id > expected[^1]), (await List(c, expected[^1].ToString())).Select(m => m.mailId));
        // A cursor that is not a number gives an empty list, not the whole mailbox.
        Assert.Empty(await List(c, "x"));
    }

    [Fact]
    public async Task Delete_takes_only_the_senders_read_mails_and_nobody_sees_another_players_mail()
    {
        var a = await Player("alice");
        var b = await Player("bob");
        var aIds = MailSeed.Add(server.Store, a.UserId, [At(Now - 9000, state: 0), At(Now - 8000)]);
        var bIds = MailSeed.Add(server.Store, b.UserId, [At(Now - 9000, state: 0), At(Now - 8000, text: "bob's")]);
        Assert.DoesNotContain((await List(a)).Select(m => m.mailId), bIds.Contains);

        var back = await a.Send("mail_edit", new NormalInfoSend { value = 1, msg = "0" });
        Assert.Equal(9527, WireJson.Deserialize<NormalInfoBack>(back.back)!.state);
        // IsRead answers null for a row that is gone, false for an unread one and true for a read
        // one. So Alice's read mail was deleted, her unread one stayed, and Bob's read one was not
        // touched.
        Assert.Null(MailSeed.IsRead(server.Store, aIds[0]));
        Assert.False(MailSeed.IsRead(server.Store, aIds[1]));
        Assert.True(MailSeed.IsRead(server.Store, bIds[0]));
        // Delete with none read: nothing goes.
        await a.Send("mail_edit", new NormalInfoSend { value = 1, msg = "0" });
        Assert.False(MailSeed.IsRead(server.Store, aIds[1]));
    }

    [Fact]
    public async Task The_due_step_runs_at_login_and_the_list_and_from_stamps_once_a_minute()
    {
        var runs = new List<(long user, long now)>();
        // Requests may be handled on another thread than the test's, hence the lock around the
        // list here and in Runs.
        Action<Zorb.LocalServer.Faces.PlayerTx, long, long> gen = (_, u, t) => { lock (runs) runs.Add((u, t)); };
        MailStore.Generators.Enqueue(gen);
        try
        {
            var c = await Player("due");
            // Counts this test's player only, since other servers in the process call the same
            // generators for their own players.
            int Runs() { lock (runs) return runs.Count(r => r.user == c.UserId); }
            int atLogin = Runs();
            Assert.True(atLogin >= 1);
            await c.Send("info_sync", new NormalInfoSend { msg = "x" });
            clock += 1000;
            await c.Send("info_sync", new NormalInfoSend { msg = "x" });
            // Neither sync adds a run: the first comes at the login's own instant, the second only
            // 1000 ms later.
            Assert.Equal(atLogin, Runs());
            clock += MailStore.DueInterval;
            await c.Send("info_sync", new NormalInfoSend { msg = "x" });
            Assert.Equal(atLogin + 1, Runs());
            await List(c);
            // The list runs the step at once, although the clock has not moved since the last run.
            Assert.True(Runs() >= atLogin + 2);
        }
        finally
        {
            // The generators are shared by every server of the process: put the list back as it was.
            var keep = MailStore.Generators.Where(g => g != gen).ToList();
            // A queue can't drop one item from its middle, so it is emptied and refilled; keep
            // must be a finished list before the Clear.
            MailStore.Generators.Clear();
            foreach (var g in keep) MailStore.Generators.Enqueue(g);
        }
    }

    [Fact]
    public async Task An_older_database_keeps_its_mails_and_they_come_due_at_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorb-mail-old-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Builds the old layout by hand, with no time column, and closes the store so that the
            // server can open the same folder and upgrade it.
            var old = new ServerStore(dir);
            old.Execute("CREATE TABLE mail (id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, is_read INTEGER NOT NULL DEFAULT 0)");
            old.Execute("INSERT INTO mail (user_id) VALUES (7)");
            old.Close();
            // Declared inside the try, so the server is stopped before the finally block deletes
            // its folder.
            await using var s = await LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = dir, PayloadKey = key });
            // The old row became due at the upgrade; a new row at its insertion.
            s.Store.Execute("INSERT INTO mail (user_id) VALUES (7)");
            long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            // The upper bound is strict: a row stamped in the same millisecond as now would be
            // missed without the + 1.
            Assert.Equal(2, MailStore.Unread(s.Store, 7, now + 1));
            Assert.Equal(2, s.Store.Query("SELECT COUNT(*) FROM mail WHERE user_id = 7", r => r.GetInt32(0)).First());
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/*
 * Pushes the loopback server to its limits and checks what it still answers, stores or throws
 * away. The two upload tests build a JPEG in memory, send it through one shared posting helper and
 * then look at the server's folders on disk. The design retention rule is called directly on a
 * temporary folder, and the last test makes a database insert fail. The server fixture is shared
 * with other tests, so uploads use fresh random user ids and the failing trigger is dropped again
 * in a finally block.
 */
using System.Net;
using System.Net.Http.Headers;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Wire;

/// <summary>The loopback server against a hostile local client: picture decodes, stored pictures and a full disk.</summary>
[Collection("Loopback")]
public class LoopbackBoundsTests(LoopbackServerFixture server)
{
    const int Mission = 20003;

    /// <summary>
    /// Fills four bytes per pixel with one colour, so a side of 16 makes 1,024 bytes before
    /// encoding, and a side of 2048 makes 16,777,216.
    /// </summary>
    static byte[] Flat(int side)
    {
        var rgba = new byte[side * side * 4];
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (90, 140, 200, 255);
        return ImageCodec.EncodeJpeg(rgba, side, side, 80);
    }

    /// <summary>
    /// The session is issued straight from the server's store for the given user, so no sign-in is
    /// needed first. A status other than 200 fails in here, which leaves callers only the body to
    /// compare.
    /// </summary>
    async Task<string> Post(string route, long user, byte[] jpeg, string fileName)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(jpeg);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", fileName);
        form.Add(new StringContent(user.ToString()), "userId");
        form.Add(new StringContent(Sessions.Issue(server.Store, user, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())), "session");
        using var http = new HttpClient();
        var reply = await http.PostAsync($"http://{LocalServer.LocalServer.Host}:{server.Server.Port}{route}", form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    static long NewUser() => Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);

    [Fact]
    public async Task Design_uploads_arriving_together_make_their_small_copies_two_at_a_time()
    {
        var jpeg = Flat(2048);
        var users = Enumerable.Range(0, 10).Select(_ => NewUser()).ToList();
        // The peak is static and outlives a test, so it must be cleared before the uploads start.
        DesignUpload.ResetPeakDecodes();

        // Task.Run starts the ten posts on pool threads, so that they overlap instead of running
        // one after another.
        var answers = await Task.WhenAll(users.Select(u => Task.Run(() => Post(DesignUpload.Route, u, jpeg, $"{u}_{Mission}.jpg"))));

        Assert.All(answers, a => Assert.Equal("true", a));
        // The lower bound of 1 shows that the decodes were counted at all; without it a counter
        // that never moved would pass.
        Assert.InRange(DesignUpload.PeakDecodes, 1, DesignUpload.MaxConcurrentDecodes);
        var works = Path.Combine(server.FilesDir, "cdn", "works");
        Assert.All(users, u => Assert.True(File.Exists(Path.Combine(works, $"{u}_{Mission}_small.jpg"))));
    }

    [Fact]
    public async Task A_player_keeps_only_the_newest_report_photos()
    {
        long user = NewUser();
        var jpeg = Flat(16);
        // D14 pads each number to 14 digits, such as 00260101120000, so ordinal order equals
        // numeric order and index 0 is the oldest.
        var names = Enumerable.Range(0, ReportUpload.MaxPhotosPerPlayer + 6).Select(i => $"{user}_{260101120000 + i:D14}").ToList();
        long other = NewUser();
        Assert.Equal("true", await Post(ReportUpload.Route, other, jpeg, $"{other}_26010112000000.jpg"));

        foreach (var name in names) Assert.Equal("true", await Post(ReportUpload.Route, user, jpeg, name + ".jpg"));

        var kept = Directory.GetFiles(Path.GetDirectoryName(ReportUpload.PhotoPath(server.Store, names[0]))!, $"{user}_*")
            .Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToList();
        // Six photos more than the limit were sent, so exactly the first six names must be gone.
        Assert.Equal(names.Skip(6), kept);
        Assert.True(File.Exists(ReportUpload.PhotoPath(server.Store, $"{other}_26010112000000")));
    }

    [Fact]
    public void A_player_keeps_the_newest_designs_each_with_its_small_copy_and_nothing_of_others()
    {
        var folder = Directory.CreateTempSubdirectory("designs").FullName;
        try
        {
            // 421 starts with 42, so only the underscore in the prefix keeps the other player's
            // file out of the match.
            const long user = 42, other = 421;
            var start = DateTime.UtcNow.AddHours(-1);
            // Write times are set by hand because files written in quick succession could share
            // one, leaving "newest" undecided.
            void Write(string name, int minute)
            {
                var path = Path.Combine(folder, name);
                File.WriteAllBytes(path, [1]);
                File.SetLastWriteTimeUtc(path, start.AddMinutes(minute));
            }
            for (int m = 1; m <= 5; m++)
            {
                Write($"{user}_{m}.jpg", m);
                Write($"{user}_{m}_small.jpg", m);
            }
            // Minute 0 makes these two files older than every design, so they would be the first
            // to go if they were counted.
            Write($"{other}_1.jpg", 0);
            Write($"{user}_notes.jpg", 0);

            // The name filter leaves 42_notes out of the count, and the last delegate names the
            // small copy that goes with each removed design. With a limit of 3, minutes 1 and 2
            // lose both files.
            StoredPictures.KeepNewest(folder, $"{user}_", n => DesignUpload.MissionOf(n + ".jpg", user) is not null, 3, new ServerLog(false), n => [n + "_small.jpg"]);

            var left = Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal<string>(["421_1.jpg", "42_3.jpg", "42_3_small.jpg", "42_4.jpg", "42_4_small.jpg", "42_5.jpg", "42_5_small.jpg", "42_notes.jpg"], left);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_request_is_answered_when_its_log_cannot_be_written()
    {
        using var s = new WireSession(server);
        // The trigger makes each insert into the requests table fail while the rest of the
        // database keeps working.
        server.Store.Execute("CREATE TRIGGER disk_full BEFORE INSERT ON requests BEGIN SELECT RAISE(FAIL, 'database or disk is full'); END;");
        try
        {
            var replies = s.Echo(new Protocol.BackBean());
            s.UntilIdle();
            Assert.Single(replies);
            Assert.NotNull(replies[0]);
            Assert.Empty(server.Store.Requests("test_echo"));
            Assert.Contains(server.Server.Log.Lines, l => l.Contains("test_echo: the request was not logged"));
        }
        finally
        {
            server.Store.Execute("DROP TRIGGER disk_full");
        }
    }
}

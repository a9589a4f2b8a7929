/*
 * Posts pictures to the upload route of the loopback server and looks at the answer and at the
 * files left on disk. Post builds the form by hand so that each field can be made wrong, while the
 * last test sends the form the game itself builds through the engine's HTTP service. The works
 * folder is shared with other tests, so each test draws a random user id and with it file names of
 * its own.
 */
using System.Net;
using System.Net.Http.Headers;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Room;

/// <summary>The design upload route keeps a whole JPEG and its small copy under a name it builds itself.</summary>
[Collection("Loopback")]
public class DesignUploadTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Has to be a mission the server's tables know, since a name with an unknown one is refused.
    /// </summary>
    const int Mission = 20003;

    /// <summary>A 64 x 48 room picture: a red left half and a blue right half.</summary>
    static byte[] Room()
    {
        // Both sides divide by four, so the small copy comes out at exactly 16 x 12.
        const int w = 64, h = 48;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Four bytes per pixel, row by row: x = 32, y = 1 gives (64 + 32) * 4 = 384, the
                // first blue pixel of the second row.
                int at = (y * w + x) * 4;
                (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = x < w / 2 ? ((byte)220, (byte)30, (byte)30, (byte)255) : ((byte)30, (byte)30, (byte)220, (byte)255);
            }
        return ImageCodec.EncodeJpeg(rgba, w, h, 75);
    }

    string WorksDir => Path.Combine(server.FilesDir, "cdn", "works");

    /// <summary>
    /// The file name is only what the sender claims. Refusals also come back with status 200, so
    /// the outcome is in the returned body: "true", "false" or "resent".
    /// </summary>
    static async Task<string> Post(LoopbackServerFixture server, long user, string session, byte[] image, string fileName)
    {
        using var form = new MultipartFormDataContent();
        var part = new ByteArrayContent(image);
        part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
        form.Add(part, "image", fileName);
        form.Add(new StringContent(user.ToString()), "userId");
        form.Add(new StringContent(session), "session");
        using var http = new HttpClient();
        var reply = await http.PostAsync($"http://{LocalServer.LocalServer.Host}:{server.Server.Port}{DesignUpload.Route}", form);
        Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
        return await reply.Content.ReadAsStringAsync();
    }

    [Fact]
    public async Task A_design_is_stored_with_a_quarter_size_copy_and_served()
    {
        // Half the range of long leaves room for the user + 1 used as another player's id.
        long user = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        var jpeg = Room();

        Assert.Equal("true", await Post(server, user, Sessions.Issue(server.Store, user, 1000), jpeg, $"{user}_{Mission}.jpg"));

        // Byte equality shows that the large picture is kept as sent and not encoded again.
        Assert.Equal(jpeg, File.ReadAllBytes(Path.Combine(WorksDir, $"{user}_{Mission}.jpg")));
        var small = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(WorksDir, $"{user}_{Mission}_small.jpg")));
        Assert.Equal((16, 12), (small.Width, small.Height));
        // The halves keep their colours: each small pixel is the mean of the block it covers.
        Assert.InRange(small.Rgba[(6 * 16 + 2) * 4], 180, 255);
        // Row 6, column 13 lies in the right half, and the + 2 picks its blue byte. The wide range
        // allows for the loss of two JPEG encodings.
        Assert.InRange(small.Rgba[(6 * 16 + 13) * 4 + 2], 180, 255);
        // No partly written file may stay behind once the upload is answered.
        Assert.Empty(Directory.GetFiles(WorksDir, "*.part"));

        using var http = new HttpClient();
        var served = await http.GetByteArrayAsync($"http://{LocalServer.LocalServer.Host}:{server.Server.Port}/cdn/works/{user}_{Mission}_small.jpg");
        Assert.Equal(File.ReadAllBytes(Path.Combine(WorksDir, $"{user}_{Mission}_small.jpg")), served);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "stale session", "resent" },
        { "not a JPEG", "false" },
        { "a JPEG cut short", "false" },
        { "oversize", "false" },
        { "a path in the name", "false" },
        { "another player's name", "false" },
        { "a mission of no table", "false" },
        { "a name that is no mission", "false" },
        { "a picture larger than any room", "false" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_upload_stores_nothing(string form, string answer)
    {
        long user = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        string session = Sessions.Issue(server.Store, user, 1000);
        var jpeg = Room();
        // Each picture is wrong in one way. The oversize one loses its two-byte end marker, is
        // padded with zeros and gets the marker back, so it still begins and ends like a JPEG. The
        // 4100 x 4100 one is a single flat colour, which keeps its bytes few while its sides are
        // too long.
        byte[] image = form switch
        {
            "not a JPEG" => "<html>a room</html>"u8.ToArray(),
            "a JPEG cut short" => jpeg[..(jpeg.Length / 2)],
            "oversize" => [.. jpeg[..^2], .. new byte[DesignUpload.MaxDesignBytes], 0xFF, 0xD9],
            "a picture larger than any room" => ImageCodec.EncodeJpeg(new byte[4100 * 4100 * 4], 4100, 4100, 10),
            _ => jpeg,
        };
        // From the works folder, "../../" leads up to the files folder itself, so a file written
        // there would still be caught by the count below.
        string name = form switch
        {
            "a path in the name" => $"../../{user}_{Mission}.jpg",
            "another player's name" => $"{user + 1}_{Mission}.jpg",
            "a mission of no table" => $"{user}_12345.jpg",
            "a name that is no mission" => $"{user}_{Mission}x.jpg",
            _ => $"{user}_{Mission}.jpg",
        };
        // Counts files in all subfolders, so a stray small copy or partial file shows up too. The
        // folder may not exist before the first upload, which counts as zero.
        var before = Directory.Exists(server.FilesDir) ? Directory.GetFiles(server.FilesDir, "*", SearchOption.AllDirectories).Length : 0;

        Assert.Equal(answer, await Post(server, user, form == "stale session" ? "stale" : session, image, name));

        Assert.Equal(before, Directory.Exists(server.FilesDir) ? Directory.GetFiles(server.FilesDir, "*", SearchOption.AllDirectories).Length : 0);
        Assert.False(File.Exists(Path.Combine(WorksDir, $"{user}_{Mission}.jpg")));
    }

    [Fact]
    public void The_games_own_upload_form_is_taken_and_a_stale_session_is_told_apart()
    {
        using var host = new HeadlessHost();
        long user = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        string session = Sessions.Issue(server.Store, user, 1000);
        string url = $"http://{LocalServer.LocalServer.Host}:{server.Server.Port}{DesignUpload.Route}";
        // The good session goes first and the stale one repeats the same name, so the two answers
        // differ by the session alone.
        foreach (var (sent, answer) in new[] { (session, "true"), ("stale", "resent") })
        {
            var transfer = EngineServices.Http.Send(UploadForm.Request(url, $"{user}_{Mission}.jpg", Room(), user, sent));
            // The transfer finishes while the host is stepped, so waiting without stepping could
            // hang.
            Assert.True(host.StepUntil(() => transfer.isDone), "the upload never finished");
            Assert.Equal((200, answer), (transfer.statusCode, transfer.text));
        }
        Assert.True(File.Exists(Path.Combine(WorksDir, $"{user}_{Mission}_small.jpg")));
    }
}

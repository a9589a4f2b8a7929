/*
 * Follows a profile photo from the home screen to the loopback server and back. The first two
 * tests go through UploadPhoto, which sends the picture as a form and then asks for its name with
 * "edit_face"; the player's photo changes only when both succeed. The theory posts forms straight
 * to the upload route to pin what it accepts. The server and its files are shared by the tests, so
 * each one works with a fresh user id.
 */
using System.Net;
using System.Net.Http.Headers;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Home;

[Collection("Loopback")]
public class PhotoUploadTests(LoopbackServerFixture server)
{
    /// <summary>A small picture as the social account would hand it over.</summary>
    static Texture2D Picture()
    {
        var rgba = new byte[32 * 24 * 4];
        // Four bytes make one RGBA pixel: red and blue are constant, green varies along the row,
        // and alpha is opaque.
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = 200; rgba[i + 1] = (byte)(i % 255); rgba[i + 2] = 60; rgba[i + 3] = 255; }
        return new Texture2D(32, 24, rgba) { name = "fb" };
    }

    /// <summary>
    /// The place on disk where the server keeps a user's photo; its name without the extension is
    /// what the account stores as head.
    /// </summary>
    string PhotoFile(long user) => Path.Combine(server.FilesDir, "cdn", "photos", user + "_1.jpg");

    [Fact]
    public void A_handed_in_photo_is_uploaded_stored_served_and_shown()
    {
        var player = Players.Create(server.Store, "photo-" + Guid.NewGuid().ToString("N")[..8], 0, 0, 1000);
        using var w = new LoopbackHome(server, player.UserId, Sessions.Issue(server.Store, player.UserId, 1000));
        var picture = Picture();

        w.Home.UploadPhoto(picture);
        // LoopbackHome starts the player with photo "0", so any other value means that the upload
        // was applied. Idle then lets the remaining requests finish before the stored account is
        // read.
        Assert.True(w.Host.StepUntil(() => PlayerData.Instance.UserPhoto != "0"), "the photo never applied");
        w.Idle();

        string name = player.UserId + "_1";
        Assert.Equal(name, PlayerData.Instance.UserPhoto);
        Assert.Equal(name, Players.FindById(server.Store, player.UserId)!.Reply.account!.head);
        // The home shows the very texture that was handed in, and the cache already holds an entry
        // for its public URL, so the photo is displayed without being downloaded.
        Assert.Same(picture, w.Home.photo!.texture);
        Assert.True(RemoteTextureManager.Instance!.IsCached(ResourceURL.Instance.PhotoPicUrl + name + ".jpg"));
        Assert.Null(w.Toast);

        // The content server hands the stored JPEG out at once.
        var get = EngineServices.Http.Send(HttpRequest.Get(ResourceURL.Instance.PhotoPicUrl + name + ".jpg"));
        Assert.True(w.Host.StepUntil(() => get.isDone), "the photo was not served");
        var served = get.bytes!;
        Assert.Equal(File.ReadAllBytes(PhotoFile(player.UserId)), served);
        // FF D8 is the marker that opens every JPEG, so the raw picture was encoded before it was
        // stored.
        Assert.Equal([0xFF, 0xD8], served[..2]);
    }

    [Fact]
    public void A_refused_upload_or_a_refused_name_keeps_the_old_photo_and_says_so()
    {
        // A stale session: the form is refused, so the name is never asked for.
        var player = Players.Create(server.Store, "photo-" + Guid.NewGuid().ToString("N")[..8], 0, 0, 1000);
        using (var w = new LoopbackHome(server, player.UserId, Sessions.Issue(server.Store, player.UserId, 1000)))
        {
            // The session is spoiled only after LoopbackHome has gone idle, so the start-up
            // requests still ran with the valid one.
            NetWork.Instance!.session = "stale";
            w.Home.UploadPhoto(Picture());
            Assert.True(w.Host.StepUntil(() => w.Toast is not null), "no toast");
            Assert.Equal(TextContentMeta.GetText(FirstUIMgr.PhotoFailedText), w.Toast);
            Assert.Equal("0", PlayerData.Instance.UserPhoto);
            Assert.False(File.Exists(PhotoFile(player.UserId)));
            Assert.DoesNotContain(server.Store.Requests("edit_face"), r => r.userId == player.UserId);
        }

        // A live session of a user the server has no player for: the picture is stored but "edit_face" refuses the name.
        long stranger = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        // A session can be issued for an id without a player, which lets the upload pass and
        // leaves "edit_face" as the only step that can refuse.
        using (var w = new LoopbackHome(server, stranger, Sessions.Issue(server.Store, stranger, 1000)))
        {
            w.Home.UploadPhoto(Picture());
            Assert.True(w.Host.StepUntil(() => w.Toast is not null), "no toast");
            w.Idle();
            // Exactly one request shows that the upload went through and that the refused name was
            // not sent again.
            Assert.Single(server.Store.Requests("edit_face"), r => r.userId == stranger);
            Assert.Equal(("0", TextContentMeta.GetText(FirstUIMgr.PhotoFailedText)), (PlayerData.Instance.UserPhoto, w.Toast));
        }
    }

    /// <summary>
    /// Each row names one way to build the form and the body expected in reply. The names are
    /// matched as plain strings in the test below, so a renamed row would silently build a good
    /// form.
    /// </summary>
    public static TheoryData<string, string> Forms => new()
    {
        { "good", "true" },
        { "stale session", "false" },
        { "no session", "false" },
        { "no user id", "false" },
        { "no image", "false" },
        { "not a picture", "false" },
        { "cut short", "false" },
        { "oversize", "false" },
        { "not a form", "false" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public async Task The_photo_route_stores_only_a_whole_jpeg_from_a_live_session(string form, string answer)
    {
        // A random id keeps the file check honest, since no earlier case can have left a photo
        // under the same name.
        long user = Random.Shared.NextInt64(10_000_000, long.MaxValue / 2);
        string session = Sessions.Issue(server.Store, user, 1000);
        var jpeg = ImageCodec.EncodeJpeg(new byte[16 * 16 * 4], 16, 16);
        // The oversize picture drops the closing FF D9, adds MaxPhotoBytes zeros and puts the
        // marker back, so it still begins and ends like a JPEG and only its size is wrong. The one
        // cut short loses its second half, end marker included.
        byte[] image = form switch
        {
            "not a picture" => "<html>hello</html>"u8.ToArray(),
            "cut short" => jpeg[..(jpeg.Length / 2)],
            "oversize" => [.. jpeg[..^2], .. new byte[UploadForms.MaxPhotoBytes], 0xFF, 0xD9],
            _ => jpeg,
        };
        HttpContent content;
        if (form == "not a form") content = new ByteArrayContent(jpeg);
        else
        {
            var multipart = new MultipartFormDataContent();
            if (form != "no image")
            {
                var part = new ByteArrayContent(image);
                part.Headers.ContentType = new MediaTypeHeaderValue("image/jpeg");
                multipart.Add(part, "image", user + "_1.jpg");
            }
            // Leaving out a part is how the "no ..." cases are made; the stale case sends the
            // field with a value the server never issued.
            if (form != "no user id") multipart.Add(new StringContent(user.ToString()), "userId");
            if (form != "no session") multipart.Add(new StringContent(form == "stale session" ? "stale" : session), "session");
            content = multipart;
        }

        using var http = new HttpClient();
        var reply = await http.PostAsync($"http://{LocalServer.LocalServer.Host}:{server.Server.Port}/upload/photo", content);
        // A refusal is also answered with status 200, so the body alone tells the outcome. The
        // file must exist exactly when the body is "true", and then holds the posted bytes
        // unchanged.
        Assert.Equal((HttpStatusCode.OK, answer), (reply.StatusCode, await reply.Content.ReadAsStringAsync()));
        Assert.Equal(answer == "true", File.Exists(PhotoFile(user)));
        if (answer == "true") Assert.Equal(jpeg, File.ReadAllBytes(PhotoFile(user)));
    }
}

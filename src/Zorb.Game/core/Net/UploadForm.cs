using System.Globalization;
using Zorb.Platform.Services;

namespace Zorb.Game;

/// <summary>
/// A picture posted to an upload address the way every upload form sends it: the JPEG as "image",
/// the player's id as "userId" and the connection's session as "session". Only the reply text
/// "true" counts as stored.
/// </summary>
public static class UploadForm
{
    public const string Accepted = "true";
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Starts the upload of <paramref name="jpeg"/> under <paramref name="fileName"/> for the logged-in player.</summary>
    public static HttpTransfer Post(string url, string fileName, byte[] jpeg, TimeSpan? timeout = null) =>
        Post(url, fileName, jpeg, PlayerData.Instance.UserId, NetWork.Instance?.session ?? "", timeout);

    public static HttpTransfer Post(string url, string fileName, byte[] jpeg, long userId, string session, TimeSpan? timeout = null) =>
        EngineServices.Http.Send(Request(url, fileName, jpeg, userId, session, timeout));

    /// <summary>The form itself, for callers that send through their own transfer.</summary>
    public static HttpRequest Request(string url, string fileName, byte[] jpeg, long userId, string session, TimeSpan? timeout = null) => new()
    {
        Method = "POST",
        Url = url,
        Timeout = timeout ?? DefaultTimeout,
        MaxBodyBytes = 1024,
        Multipart =
        [
            new MultipartSection { Name = "image", FileName = fileName, ContentType = "image/jpeg", Data = jpeg },
            new MultipartSection { Name = "userId", ContentType = "text/plain", Data = Utf8(userId.ToString(CultureInfo.InvariantCulture)) },
            new MultipartSection { Name = "session", ContentType = "text/plain", Data = Utf8(session) },
        ],
    };

    /// <summary>The transfer ended without error and the server answered exactly "true".</summary>
    public static bool IsAccepted(HttpTransfer transfer) =>
        transfer.isDone && transfer.error is null && transfer.statusCode is >= 200 and < 300 && transfer.text == Accepted;

    /// <summary>The picture as JPEG; null when its pixels are no longer kept.</summary>
    public static byte[]? Jpeg(Texture2D picture, int quality = 90) =>
        picture.pixels is { } rgba ? ImageCodec.EncodeJpeg(rgba, picture.width, picture.height, quality) : null;

    static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}

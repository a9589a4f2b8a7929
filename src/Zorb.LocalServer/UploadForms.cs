using System.Buffers.Binary;
using System.Globalization;
using Microsoft.AspNetCore.Http.Features;

namespace Zorb.LocalServer;

/// <summary>
/// The picture upload forms: a multipart POST of a JPEG under "image" with the fields "userId" and
/// "session". A form is taken only from the user's latest session and with a whole JPEG within the
/// route's size; the answer is the text "true" once the route has stored it, else "false".
/// </summary>
public static class UploadForms
{
    public const string Accepted = "true", Refused = "false";
    /// <summary>The bound of a player photo: far above a 400-pixel JPEG.</summary>
    public const int MaxPhotoBytes = 2 * 1024 * 1024;
    /// <summary>Where "/cdn/photos/..." answers from in the server's files folder.</summary>
    public const string PhotosFolder = "cdn/photos";

    /// <summary>One accepted form: whose it is and the picture's bytes.</summary>
    public sealed record Upload(long UserId, string FileName, byte[] Jpeg);

    /// <summary>Maps a form route; <paramref name="store"/> keeps the picture and says whether it did.</summary>
    public static void Map(WebApplication app, string route, int maxImageBytes, ServerStore store, ServerLog log, Func<Upload, bool> keep)
    {
        app.MapPost(route, async (HttpContext http) =>
        {
            var upload = await ReadAsync(http, maxImageBytes, store, log, route).ConfigureAwait(false);
            bool kept = false;
            if (upload is not null)
            {
                try { kept = keep(upload); }
                catch (IOException e) { log.Info($"{route}: the picture of user {upload.UserId} was not stored ({e.Message})"); }
            }
            return Results.Text(kept ? Accepted : Refused, "text/plain");
        });
    }

    /// <summary>The photo route: "{userId}_1.jpg" under the files folder, served by the content files at once.</summary>
    public static void MapPhoto(WebApplication app, string dataDir, ServerStore store, ServerLog log) =>
        Map(app, "/upload/photo", MaxPhotoBytes, store, log, upload =>
        {
            var folder = Path.Combine(dataDir, ContentFiles.FilesFolder, PhotosFolder);
            WriteWhole(Path.Combine(folder, upload.UserId.ToString(CultureInfo.InvariantCulture) + "_1.jpg"), upload.Jpeg);
            return true;
        });

    /// <summary>The form's upload when it is whole, from a live session and a JPEG within the bound; null (with a log line) otherwise.</summary>
    /// <param name="staleSession">Told the user id when the form names a user whose latest session it does not carry.</param>
    public static async Task<Upload?> ReadAsync(HttpContext http, int maxImageBytes, ServerStore store, ServerLog log, string route,
        Action<long>? staleSession = null)
    {
        if (!http.Request.HasFormContentType) return Refuse(log, route, "not a form");
        // The limits apply while the body is read, so an oversized part is never buffered whole.
        var options = new FormOptions { MultipartBodyLengthLimit = maxImageBytes + 64 * 1024, ValueLengthLimit = 1024 };
        IFormCollection form;
        try
        {
            form = await new FormFeature(http.Request, options).ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Refuse(log, route, "the form could not be read (" + e.GetType().Name + ")");
        }
        if (!long.TryParse(form["userId"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long user) || user <= 0)
            return Refuse(log, route, "no user id");
        if (!Sessions.IsCurrent(store, user, form["session"].ToString()))
        {
            staleSession?.Invoke(user);
            return Refuse(log, route, $"no valid session for user {user}");
        }
        var image = form.Files.GetFile("image");
        if (image is null) return Refuse(log, route, $"no image from user {user}");
        if (image.Length > maxImageBytes) return Refuse(log, route, $"{image.Length} bytes from user {user} pass the bound of {maxImageBytes}");
        var bytes = new byte[image.Length];
        await using (var stream = image.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, http.RequestAborted).ConfigureAwait(false);
        if (!IsWholeJpeg(bytes)) return Refuse(log, route, $"the image from user {user} is not a JPEG");
        return new Upload(user, image.FileName, bytes);
    }

    static Upload? Refuse(ServerLog log, string route, string why)
    {
        log.Info($"{route}: refused: {why}");
        return null;
    }

    /// <summary>
    /// A JPEG whose segments chain from its start marker to a frame header of a real size and on to
    /// the scan, and whose last bytes are the end marker: enough that the CDN never serves junk as a photo.
    /// </summary>
    public static bool IsWholeJpeg(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || data[0] != 0xFF || data[1] != 0xD8 || data[^2] != 0xFF || data[^1] != 0xD9) return false;
        bool frame = false;
        int at = 2;
        while (at + 4 <= data.Length)
        {
            if (data[at] != 0xFF) return false;
            byte marker = data[at + 1];
            if (marker == 0xFF) { at++; continue; }
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 2)..]);
            if (length < 2 || at + 2 + length > data.Length) return false;
            if (marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC))
            {
                if (length < 8) return false;
                int height = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 5)..]), width = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 7)..]);
                if (height == 0 || width == 0) return false;
                frame = true;
            }
            if (marker == 0xDA) return frame;
            at += 2 + length;
        }
        return false;
    }

    // Written beside its place and moved over it, so a reader of the CDN never gets half a picture.
    internal static void WriteWhole(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var part = path + "." + Guid.NewGuid().ToString("N") + ".part";
        try
        {
            File.WriteAllBytes(part, bytes);
            File.Move(part, path, overwrite: true);
        }
        catch
        {
            // A full disk leaves half a picture: it goes, so the served folder holds whole pictures only.
            try { File.Delete(part); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

using System.Globalization;
using ImageCodec = Zorb.Platform.Services.ImageCodec;
using ImageDecodeException = Zorb.Platform.Services.ImageDecodeException;

namespace Zorb.LocalServer;

/// <summary>
/// The design picture upload, on the shared upload form: a whole JPEG of at most 4 MB named
/// "{userId}_{missionId}.jpg" for a mission of the tables is stored as "cdn/works/{userId}_{missionId}.jpg"
/// with a quarter-size copy "_small.jpg" beside it, which the lists show. The stored name is built from
/// the form's user id and the parsed mission id, never from the sent name. A form whose session is not
/// its user's latest is answered "resent", which sends the game back to its login. Small copies are
/// made two at a time, and a player keeps the newest <see cref="MaxDesignsPerPlayer"/> designs.
/// </summary>
public static class DesignUpload
{
    public const string Route = "/upload/design";
    public const string Resent = "resent";
    public const int MaxDesignBytes = 4 * 1024 * 1024;
    public const string WorksFolder = "cdn/works";
    /// <summary>The small copy is this many times narrower and lower.</summary>
    public const int SmallDivisor = 4;
    public const int SmallQuality = 75;
    /// <summary>Far above a room picture of any window, far below what would strain the server to decode.</summary>
    public const long MaxPixels = 4096L * 4096L;
    /// <summary>Small copies made at once: each decode holds its picture whole, and the server lives in the game's process.</summary>
    public const int MaxConcurrentDecodes = 2;
    /// <summary>Designs kept of one player, each with its small copy; an older one goes when a newer one comes.</summary>
    public const int MaxDesignsPerPlayer = 100;
    static readonly SemaphoreSlim decodes = new(MaxConcurrentDecodes);
    static int decoding, peakDecodes;
    /// <summary>The most small copies made at once since the last <see cref="ResetPeakDecodes"/>.</summary>
    public static int PeakDecodes => Volatile.Read(ref peakDecodes);
    public static void ResetPeakDecodes() => Volatile.Write(ref peakDecodes, 0);

    public static void Map(WebApplication app, string dataDir, ServerStore store, ServerLog log, DesignTables? tables = null) =>
        app.MapPost(Route, async (HttpContext http) =>
        {
            string answer = await ReceiveAsync(http, dataDir, store, log, tables ?? DesignTables.Current).ConfigureAwait(false);
            return Results.Text(answer, "text/plain");
        });

    static async Task<string> ReceiveAsync(HttpContext http, string dataDir, ServerStore store, ServerLog log, DesignTables tables)
    {
        bool stale = false;
        var upload = await UploadForms.ReadAsync(http, MaxDesignBytes, store, log, Route, _ => stale = true).ConfigureAwait(false);
        if (stale) return Resent;
        if (upload is null) return UploadForms.Refused;
        if (MissionOf(upload.FileName, upload.UserId) is not { } mission || tables.Find(mission) is null)
        {
            log.Info($"{Route}: refused: the picture of user {upload.UserId} is not named after one of the user's missions");
            return UploadForms.Refused;
        }
        byte[] small;
        try
        {
            await decodes.WaitAsync(http.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return UploadForms.Refused;
        }
        try
        {
            int now = Interlocked.Increment(ref decoding), peak;
            while (now > (peak = Volatile.Read(ref peakDecodes)) && Interlocked.CompareExchange(ref peakDecodes, now, peak) != peak) { }
            small = SmallCopy(upload.Jpeg);
        }
        catch (ImageDecodeException e)
        {
            log.Info($"{Route}: refused: the picture of user {upload.UserId} does not decode ({e.Message})");
            return UploadForms.Refused;
        }
        finally
        {
            Interlocked.Decrement(ref decoding);
            decodes.Release();
        }
        string name = upload.UserId.ToString(CultureInfo.InvariantCulture) + "_" + mission.ToString(CultureInfo.InvariantCulture);
        var folder = Path.Combine(dataDir, ContentFiles.FilesFolder, WorksFolder);
        try
        {
            // The small copy first: once the picture is there, so is the copy the lists ask for.
            UploadForms.WriteWhole(Path.Combine(folder, name + "_small.jpg"), small);
            UploadForms.WriteWhole(Path.Combine(folder, name + ".jpg"), upload.Jpeg);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Info($"{Route}: the picture of user {upload.UserId} was not stored ({e.Message})");
            return UploadForms.Refused;
        }
        long user = upload.UserId;
        StoredPictures.KeepNewest(folder, user.ToString(CultureInfo.InvariantCulture) + "_", n => MissionOf(n + ".jpg", user) is not null,
            MaxDesignsPerPlayer, log, n => [n + "_small.jpg"]);
        return UploadForms.Accepted;
    }

    /// <summary>The mission id of a picture named "{userId}_{missionId}.jpg" after that user; null for any other name.</summary>
    public static int? MissionOf(string? fileName, long userId)
    {
        string prefix = userId.ToString(CultureInfo.InvariantCulture) + "_";
        if (fileName is null || !fileName.StartsWith(prefix, StringComparison.Ordinal) || !fileName.EndsWith(".jpg", StringComparison.Ordinal)) return null;
        var digits = fileName.AsSpan(prefix.Length, fileName.Length - prefix.Length - 4);
        if (digits.Length is 0 or > 9) return null;
        foreach (var ch in digits)
            if (!char.IsAsciiDigit(ch)) return null;
        int id = int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
        return id > 0 ? id : null;
    }

    /// <summary>The picture a quarter of its size on each side (each pixel the mean of the block it covers), as a JPEG.</summary>
    public static byte[] SmallCopy(byte[] jpeg)
    {
        var picture = ImageCodec.Decode(jpeg, MaxPixels);
        int w = picture.Width, h = picture.Height;
        int sw = Math.Max(1, w / SmallDivisor), sh = Math.Max(1, h / SmallDivisor);
        var src = picture.Rgba;
        var dst = new byte[sw * sh * 4];
        for (int y = 0; y < sh; y++)
        {
            int y0 = (int)((long)y * h / sh), y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * h / sh));
            for (int x = 0; x < sw; x++)
            {
                int x0 = (int)((long)x * w / sw), x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * w / sw));
                long r = 0, g = 0, b = 0;
                for (int yy = y0; yy < y1; yy++)
                {
                    int row = yy * w * 4;
                    for (int xx = x0; xx < x1; xx++)
                    {
                        int at = row + xx * 4;
                        r += src[at];
                        g += src[at + 1];
                        b += src[at + 2];
                    }
                }
                long n = (long)(y1 - y0) * (x1 - x0);
                int o = (y * sw + x) * 4;
                dst[o] = (byte)((r + n / 2) / n);
                dst[o + 1] = (byte)((g + n / 2) / n);
                dst[o + 2] = (byte)((b + n / 2) / n);
                dst[o + 3] = 255;
            }
        }
        return ImageCodec.EncodeJpeg(dst, sw, sh, SmallQuality);
    }
}

using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Zorb.LocalServer;

/// <summary>
/// The support form's photo upload: a multipart form with the JPEG "image", "userId" and "session".
/// A photo of a player whose session is current is stored and answered "true"; anything else "false".
/// </summary>
public static class ReportUpload
{
    public const string Route = "/upload/report";
    public const string Folder = "uploads/report";
    public const long MaxPhotoBytes = 8L * 1024 * 1024;

    public static void Map(WebApplication app, ServerStore store, ServerLog log) =>
        app.MapPost(Route, (Func<HttpContext, Task<IResult>>)(http => HandleAsync(http, store, log)));

    /// <summary>A photo's name as the client gives it: "{userId}_{yyMMddHHmmssff}" (with ".jpg" on the file).</summary>
    public static bool IsPhotoName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 40) return false;
        int sep = name.IndexOf('_');
        if (sep <= 0 || sep == name.Length - 1) return false;
        foreach (var c in name.AsSpan(0, sep)) if (!char.IsAsciiDigit(c)) return false;
        foreach (var c in name.AsSpan(sep + 1)) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Where a stored photo lies, by its name.</summary>
    public static string PhotoPath(ServerStore store, string name) => Path.Combine(store.DataDir, Folder, name + ".jpg");

    static async Task<IResult> HandleAsync(HttpContext http, ServerStore store, ServerLog log)
    {
        bool ok = false;
        try
        {
            ok = await StoreAsync(http, store).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or BadHttpRequestException or InvalidOperationException)
        {
            log.Info($"report upload refused: {e.GetType().Name}");
        }
        return Results.Text(ok ? "true" : "false", "text/plain");
    }

    static async Task<bool> StoreAsync(HttpContext http, ServerStore store)
    {
        if (!http.Request.HasFormContentType) return false;
        var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
        if (!long.TryParse(form["userId"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out long userId)) return false;
        if (!Sessions.IsCurrent(store, userId, form["session"].ToString())) return false;
        var image = form.Files.GetFile("image");
        if (image is null || image.Length == 0 || image.Length > MaxPhotoBytes) return false;
        var fileName = image.FileName ?? "";
        if (!fileName.EndsWith(".jpg", StringComparison.Ordinal)) return false;
        var name = fileName[..^4];
        // A photo is named after its sender: no one stores under another player's name.
        if (!IsPhotoName(name) || !name.StartsWith(userId.ToString(CultureInfo.InvariantCulture) + "_", StringComparison.Ordinal)) return false;
        using var buffer = new MemoryStream();
        await image.CopyToAsync(buffer, http.RequestAborted).ConfigureAwait(false);
        var bytes = buffer.ToArray();
        if (bytes.Length < 3 || bytes[0] != 0xFF || bytes[1] != 0xD8 || bytes[2] != 0xFF) return false;
        var path = PhotoPath(store, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".part";
        await File.WriteAllBytesAsync(temp, bytes, http.RequestAborted).ConfigureAwait(false);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}

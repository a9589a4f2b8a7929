using System.Globalization;

namespace Zorb.LocalServer;

/// <summary>
/// The support form's photo upload, on the shared upload form: a photo named after its sender and
/// the moment it was picked ("{userId}_{yyMMddHHmmssff}.jpg") is kept under the data folder's report
/// uploads, the newest <see cref="MaxPhotosPerPlayer"/> of each player; any other name is refused.
/// </summary>
public static class ReportUpload
{
    public const string Route = "/upload/report";
    public const string Folder = "uploads/report";
    /// <summary>Room for a 960-pixel JPEG of any content.</summary>
    public const int MaxPhotoBytes = 4 * 1024 * 1024;
    /// <summary>Photos kept of one player: ten reports of three; an older one goes when a newer one comes.</summary>
    public const int MaxPhotosPerPlayer = 30;

    public static void Map(WebApplication app, ServerStore store, ServerLog log) =>
        UploadForms.Map(app, Route, MaxPhotoBytes, store, log, upload =>
        {
            var name = upload.FileName.EndsWith(".jpg", StringComparison.Ordinal) ? upload.FileName[..^4] : "";
            // A photo is named after its sender: no one stores under another player's name.
            if (!IsPhotoName(name) || !name.StartsWith(upload.UserId.ToString(CultureInfo.InvariantCulture) + "_", StringComparison.Ordinal))
            {
                log.Info($"{Route}: refused: the name {SafeName(upload.FileName)} is not one of user {upload.UserId}'s photos");
                return false;
            }
            var path = PhotoPath(store, name);
            UploadForms.WriteWhole(path, upload.Jpeg);
            StoredPictures.KeepNewest(Path.GetDirectoryName(path)!, upload.UserId.ToString(CultureInfo.InvariantCulture) + "_", IsPhotoName, MaxPhotosPerPlayer, log);
            return true;
        });

    /// <summary>A photo's name as the client gives it: digits, '_', digits, at most 40 characters.</summary>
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

    static string SafeName(string name) => name.Length > 60 ? name[..60] + "..." : name.Replace('\n', '?').Replace('\r', '?');
}

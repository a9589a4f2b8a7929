using System.Globalization;

namespace Zorb.LocalServer;

/// <summary>
/// The article photos' upload, on the shared upload form: a photo named after its sender and the moment it was picked
/// ("{userId}_{yyMMddHHmmssff}.jpg") is kept under the data folder's article uploads for the editors; any other
/// name is refused.
/// </summary>
public static class ArticleUpload
{
    public const string Route = "/upload/article";
    public const string Folder = "uploads/article";
    public const int MaxPhotoBytes = 4 * 1024 * 1024;
    /// <summary>Photos kept of one player: a few articles' worth; an older one goes when a newer one comes.</summary>
    public const int MaxPhotosPerPlayer = 36;

    public static void Map(WebApplication app, ServerStore store, ServerLog log) =>
        UploadForms.Map(app, Route, MaxPhotoBytes, store, log, upload =>
        {
            var name = upload.FileName.EndsWith(".jpg", StringComparison.Ordinal) ? upload.FileName[..^4] : "";
            if (!IsOwnName(name, upload.UserId))
            {
                log.Info($"{Route}: refused: the name is not one of user {upload.UserId}'s photos");
                return false;
            }
            var path = PhotoPath(store, name);
            UploadForms.WriteWhole(path, upload.Jpeg);
            StoredPictures.KeepNewest(Path.GetDirectoryName(path)!, upload.UserId.ToString(CultureInfo.InvariantCulture) + "_", ReportUpload.IsPhotoName, MaxPhotosPerPlayer, log);
            return true;
        });

    /// <summary>A plain photo name that carries this player's id as its prefix.</summary>
    public static bool IsOwnName(string? name, long userId) =>
        ReportUpload.IsPhotoName(name) && name!.StartsWith(userId.ToString(CultureInfo.InvariantCulture) + "_", StringComparison.Ordinal);

    public static string PhotoPath(ServerStore store, string name) => Path.Combine(store.DataDir, Folder, name + ".jpg");
}

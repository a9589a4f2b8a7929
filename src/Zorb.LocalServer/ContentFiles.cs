namespace Zorb.LocalServer;

/// <summary>
/// The content server's files: GET "/cdn/..." answers from the server's files folder ("files" in its
/// data folder), else from the sample files shipped beside the binary ("content/ServerFiles").
/// </summary>
public static class ContentFiles
{
    public const string FilesFolder = "files";
    public const string SamplesFolder = "content/ServerFiles";
    const string Prefix = "cdn";

    /// <summary>The folders searched in order for a requested file.</summary>
    public static string[] Roots(string dataDir) =>
        [Path.GetFullPath(Path.Combine(dataDir, FilesFolder)), Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, SamplesFolder))];

    public static void Map(WebApplication app, string dataDir)
    {
        var roots = Roots(dataDir);
        // HEAD answers as GET without a body: the client probes the CDN with it.
        app.MapMethods("/" + Prefix + "/{**path}", ["GET", "HEAD"], (string? path) =>
        {
            var file = Find(roots, Prefix + "/" + (path ?? ""));
            return file is null ? Results.NotFound() : Results.File(file, ContentType(file), enableRangeProcessing: true);
        });
    }

    /// <summary>The first root's file at the relative path; null when missing or when the path is not plain names.</summary>
    public static string? Find(IEnumerable<string> roots, string relativePath)
    {
        var segments = relativePath.Split('/');
        if (!segments.All(IsPlainName)) return null;
        foreach (var root in roots)
        {
            var full = Path.GetFullPath(Path.Combine([root, .. segments]));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    static bool IsPlainName(string s) =>
        s.Length > 0 && !s.Contains("..", StringComparison.Ordinal) && !s.Any(c => c is '\\' or ':' || char.IsControl(c)) && !Path.IsPathRooted(s);

    static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}

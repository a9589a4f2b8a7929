namespace Zorb.Platform;

/// <summary>
/// Turns a resource path from code or content ("Prefab/Common/Button", "ui/card") into a file of
/// the packaged content folder, refusing anything that could leave it.
/// </summary>
public static class ContentPaths
{
    /// <summary>Why <paramref name="relative"/> is not a safe content path ('/' separated plain names), or null when it is.</summary>
    public static string? Check(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "the path is empty";
        foreach (var segment in relative.Split('/'))
            if (!SafePath.IsSafeName(segment))
                return segment.Length == 0 ? $"'{relative}' is rooted or has an empty segment" : $"'{relative}' is not a plain relative path";
        return null;
    }

    /// <summary>The first existing file among <paramref name="relative"/> + each extension, or null; throws <see cref="UnsafePathException"/> for an unsafe path.</summary>
    public static string? FindFile(string relative, params string[] extensions)
    {
        if (Check(relative) is { } why) throw new UnsafePathException(relative, why);
        var root = EngineServices.Files.ContentPath;
        foreach (var ext in extensions)
        {
            var full = SafePath.Combine(root, relative + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

namespace Zorb.Platform;

/// <summary>
/// Turns a resource path from code or content ("Prefab/Common/Button", "ui/card") into a file of
/// the packaged content folder, refusing anything that could leave it.
/// </summary>
public static class ContentPaths
{
    /// <summary>Why <paramref name="relative"/> is not a safe content path, or null when it is.</summary>
    public static string? Check(string? relative)
    {
        if (string.IsNullOrEmpty(relative)) return "the path is empty";
        if (relative.Contains('\\')) return $"'{relative}' contains a backslash";
        if (relative[0] == '/' || Path.IsPathRooted(relative)) return $"'{relative}' is rooted";
        foreach (var segment in relative.Split('/'))
        {
            if (segment.Length == 0) return $"'{relative}' has an empty segment";
            if (segment is "." or "..") return $"'{relative}' leaves its folder";
            foreach (var ch in segment)
                if (char.IsControl(ch) || ch == ':') return $"'{relative}' contains a forbidden character";
        }
        return null;
    }

    /// <summary>
    /// The full path of content file <paramref name="relative"/> under <paramref name="root"/>;
    /// throws <see cref="ArgumentException"/> when the path is unsafe.
    /// </summary>
    public static string Combine(string root, string relative)
    {
        if (Check(relative) is { } why) throw new ArgumentException(why, nameof(relative));
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (!full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leaves the content folder", nameof(relative));
        return full;
    }

    /// <summary>The first existing file among <paramref name="relative"/> + each extension, or null.</summary>
    public static string? FindFile(string relative, params string[] extensions)
    {
        var root = EngineServices.Files.ContentPath;
        foreach (var ext in extensions)
        {
            var full = Combine(root, relative + ext);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

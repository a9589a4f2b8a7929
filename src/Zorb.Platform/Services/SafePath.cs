namespace Zorb.Platform.Services;

/// <summary>
/// Builds data and content paths from names that come from outside (a server answer, a table, a
/// manifest) so that they can never reach a file outside their root.
/// </summary>
public static class SafePath
{
    /// <summary>Whether the text is one plain file or folder name, safe on every platform.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name is "." or "..") return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c)) return false;
        }
        return !Path.IsPathRooted(name);
    }

    /// <summary>
    /// The full path of <paramref name="relativePath"/> ('/' or '\\' separated) under <paramref name="root"/>;
    /// throws <see cref="UnsafePathException"/> when a segment is not a safe name or the result leaves the root.
    /// </summary>
    public static string Combine(string root, string relativePath) =>
        Resolve(root, relativePath, out var reason) ?? throw new UnsafePathException(relativePath ?? "", reason!);

    public static bool TryCombine(string root, string relativePath, out string fullPath)
    {
        fullPath = Resolve(root, relativePath, out _) ?? "";
        return fullPath.Length > 0;
    }

    static string? Resolve(string root, string? relativePath, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(relativePath)) { reason = "empty"; return null; }
        var segments = relativePath.Split('/');
        foreach (var segment in segments)
        {
            if (!IsSafeName(segment)) { reason = $"segment \"{Printable(segment)}\" is not a plain name"; return null; }
        }
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. segments]));
        var rootWithSep = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        // Belt and braces: the names are already plain, but a link-free textual check costs nothing.
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) { reason = "leaves its root"; return null; }
        return full;
    }

    static string Printable(string s) => new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}

using System.Text;

namespace Zorb.Platform.Services;

/// <summary>
/// Builds data and content paths from names that come from outside (a server answer, a table, a
/// manifest) so that they can never reach a file outside their root.
/// </summary>
public static class SafePath
{
    /// <summary>The longest name in UTF-8 bytes: room is left for a temporary suffix (".part", ".tmp") within the usual 255.</summary>
    public const int MaxNameBytes = 255 - 5;

    /// <summary>How much of a refused name a log line quotes.</summary>
    public const int MaxQuotedChars = 200;

    static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL",
        "COM0", "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9", "COM\u00B9", "COM\u00B2", "COM\u00B3",
        "LPT0", "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9", "LPT\u00B9", "LPT\u00B2", "LPT\u00B3",
    };

    /// <summary>Whether the text is one plain file or folder name, safe on every platform.</summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        if (name is "." or "..") return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c) || IsBidiControl(c)) return false;
        }
        // Windows drops a trailing dot or space, so two names would meet in one file.
        if (name[^1] is '.' or ' ') return false;
        // "NUL.txt" is the null device on Windows whatever the extension.
        int dot = name.IndexOf('.');
        if (DeviceNames.Contains(dot < 0 ? name : name[..dot])) return false;
        if (Encoding.UTF8.GetByteCount(name) > MaxNameBytes) return false;
        return !Path.IsPathRooted(name);
    }

    // Marks that reorder how a name is shown: "gpj.exe" can be made to read as "exe.jpg".
    static bool IsBidiControl(char c) => c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');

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

    /// <summary>The text quoted for a log line: control characters shown as '?', at most <see cref="MaxQuotedChars"/> characters of it.</summary>
    public static string Quote(string? text)
    {
        if (text is null) return "null";
        var shown = text.Length > MaxQuotedChars ? text[..MaxQuotedChars] : text;
        var printable = new string(shown.Select(c => char.IsControl(c) || IsBidiControl(c) ? '?' : c).ToArray());
        return text.Length > MaxQuotedChars ? $"\"{printable}\"... ({text.Length} characters)" : $"\"{printable}\"";
    }

    static string? Resolve(string root, string? relativePath, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(relativePath)) { reason = "empty"; return null; }
        var segments = relativePath.Split('/');
        foreach (var segment in segments)
        {
            if (!IsSafeName(segment)) { reason = $"segment {Quote(segment)} is not a plain name"; return null; }
        }
        var fullRoot = Path.GetFullPath(root);
        var full = Path.GetFullPath(Path.Combine([fullRoot, .. segments]));
        if (!IsUnder(full, fullRoot)) { reason = "leaves its root"; return null; }
        // The names are plain, but a folder or file along the way may be a link to elsewhere.
        if (RealPath(full) is not { } real || RealPath(fullRoot) is not { } realRoot || !IsUnder(real, realRoot))
        {
            reason = "leaves its root through a link";
            return null;
        }
        return full;
    }

    static bool IsUnder(string full, string root)
    {
        var rootWithSep = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSep, StringComparison.Ordinal);
    }

    /// <summary>The path with every link along it followed, as far as it exists; null for a loop of links.</summary>
    static string? RealPath(string fullPath, int hops = 0)
    {
        var top = Path.GetPathRoot(fullPath) ?? "";
        var parts = fullPath[top.Length..].Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        string current = top;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            var next = Path.Combine(current, parts[i]);
            var info = new FileInfo(next);
            string? target;
            try
            {
                target = info.LinkTarget;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target is null)
            {
                // Past the first missing part nothing can be a link yet.
                if (!info.Exists && !Directory.Exists(next)) return Path.Combine([next, .. parts[(i + 1)..]]);
                current = next;
                continue;
            }
            if (hops >= 40) return null;
            var resolved = Path.GetFullPath(target, current);
            return RealPath(Path.Combine([resolved, .. parts[(i + 1)..]]), hops + 1);
        }
        return current;
    }
}

namespace Zorb.Platform.UI;

/// <summary>
/// Finds fonts by name: the packaged ones in the content folder's Fonts, then the fallback faces
/// for scripts the packaged family lacks (Thai, Japanese, Korean, Chinese) from the system's font
/// folders. Both hosts use the same faces, so they measure text alike. The system's folders are
/// searched only when a character first misses the packaged faces, and each fallback face is
/// opened only when a character is first looked up in it, so a start that shows only Latin text
/// pays for neither.
/// </summary>
public static class FontLibrary
{
    public const string DefaultFontName = "DejaVuSans";

    static readonly Dictionary<string, Font?> byName = new(StringComparer.OrdinalIgnoreCase);
    static List<Font>? systemFallbacks;
    static readonly List<Font> addedFallbacks = new();
    static Font[]? chain;
    static readonly object gate = new();

    /// <summary>Font files looked for in the system font folders, in order of preference; the first of each script found is used.</summary>
    public static readonly string[][] FallbackFiles =
    {
        new[] { "NotoSansCJK-Regular.ttc", "NotoSansCJKjp-Regular.otf", "NotoSansCJKsc-Regular.otf", "NotoSansCJK.ttc", "DroidSansFallbackFull.ttf", "wqy-microhei.ttc" },
        new[] { "Garuda.ttf", "Loma.ttf", "NotoSansThai-Regular.ttf", "Waree.ttf" },
        new[] { "NanumGothic.ttf", "NotoSansKR-Regular.otf" },
    };

    /// <summary>The default face with its bold variant and fallback chain.</summary>
    public static Font? Default => Get(DefaultFontName);

    /// <summary>A packaged font by file name without extension, its chain attached; null (logged once) when it is missing.</summary>
    public static Font? Get(string? name)
    {
        name = string.IsNullOrEmpty(name) ? DefaultFontName : name;
        lock (gate)
        {
            if (byName.TryGetValue(name, out var f)) return f;
            f = LoadPackaged(name);
            if (f != null)
                f.bold = name.EndsWith("-Bold", StringComparison.OrdinalIgnoreCase) ? null : LoadPackaged(name + "-Bold");
            else if (!name.Equals(DefaultFontName, StringComparison.OrdinalIgnoreCase))
            {
                Debug.LogOnce("font:" + name, $"font '{name}' is not in the content's Fonts; the default font is used");
                f = Get(DefaultFontName);
            }
            else Debug.LogOnce("font:default", "the default font is missing from the content's Fonts; text is measured without glyphs");
            byName[name] = f;
            return f;
        }
    }

    /// <summary>Adds a fallback face, tried after the system's, for every font loaded now and later (a host with fonts of its own).</summary>
    public static void AddFallback(Font face)
    {
        lock (gate)
        {
            if (addedFallbacks.Contains(face)) return;
            addedFallbacks.Add(face);
            chain = null;
        }
    }

    /// <summary>The faces tried after a font's own chain: the system's fallbacks (searched for on the first call), then the added ones.</summary>
    internal static Font[] Fallbacks()
    {
        var c = chain;
        if (c != null) return c;
        lock (gate)
        {
            chain ??= [.. SystemFallbacks(), .. addedFallbacks];
            return chain;
        }
    }

    static Font? LoadPackaged(string name)
    {
        if (name.IndexOfAny(new[] { '/', '\\' }) >= 0 || name.Contains("..")) return null;
        var contentRoot = EngineServices.Files?.ContentPath;
        if (string.IsNullOrEmpty(contentRoot)) return null;
        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            var path = Path.Combine(contentRoot, "Fonts", name + ext);
            if (!File.Exists(path)) continue;
            try { return Font.FromFile(path); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Debug.LogOnce("font-bad:" + path, $"font '{name}' could not be read: {e.Message}");
            }
        }
        return null;
    }

    static List<Font> SystemFallbacks()
    {
        if (systemFallbacks != null) return systemFallbacks;
        systemFallbacks = new List<Font>();
        var found = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var dir in FontFolders())
        {
            if (!Directory.Exists(dir)) continue;
            try
            {
                foreach (var file in Directory.EnumerateFiles(dir, "*.*", SearchOption.AllDirectories))
                    found.TryAdd(Path.GetFileName(file), file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        foreach (var script in FallbackFiles)
            foreach (var file in script)
            {
                if (!found.TryGetValue(file, out var path)) continue;
                systemFallbacks.Add(Font.Lazy(path));
                break;
            }
        return systemFallbacks;
    }

    static IEnumerable<string> FontFolders()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome) && !string.IsNullOrEmpty(home)) dataHome = Path.Combine(home, ".local", "share");
        if (!string.IsNullOrEmpty(dataHome)) yield return Path.Combine(dataHome, "fonts");
        var dirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS");
        if (string.IsNullOrEmpty(dirs)) dirs = "/usr/local/share:/usr/share";
        foreach (var d in dirs.Split(':', StringSplitOptions.RemoveEmptyEntries)) yield return Path.Combine(d, "fonts");
        var windir = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windir)) yield return windir;
    }

    /// <summary>Forgets the packaged fonts (a test with another content folder); system fallbacks stay, they do not change.</summary>
    internal static void ClearPackaged()
    {
        lock (gate) byName.Clear();
    }

    static FontLibrary() => Engine.RegisterReset(ClearPackaged);
}

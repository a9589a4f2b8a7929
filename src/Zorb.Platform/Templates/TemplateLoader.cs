namespace Zorb.Platform;

/// <summary>
/// Template files of the packaged content: "Prefab/Common/Button" is content/Prefab/Common/Button.json,
/// built into a template tree (no lifecycle runs in it) that <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> copies.
/// </summary>
public static class TemplateLoader
{
    public const string Extension = ".json";

    [ThreadStatic] static HashSet<string>? loading;

    /// <summary>The cached template at <paramref name="resourcePath"/>; throws <see cref="TemplateException"/> when it is missing or broken.</summary>
    public static GameObject Load(string resourcePath)
    {
        if (ContentPaths.Check(resourcePath) is { } why)
            throw new TemplateException(resourcePath + Extension, "", "", $"unsafe template path: {why}");
        return Resources.LoadAsset(resourcePath, typeof(GameObject)) as GameObject
            ?? throw new TemplateException(resourcePath + Extension, "", "", "template not found");
    }

    internal static GameObject? LoadTemplateOrNull(string resourcePath)
    {
        var roots = BuildFile(resourcePath, allowMany: false);
        return roots?[0];
    }

    /// <summary>
    /// Builds the file afresh (templates it uses come from the cache) and throws
    /// <see cref="TemplateException"/> at its first fault; "Scenes/..." paths are read as scenes.
    /// </summary>
    public static void Validate(string resourcePath)
    {
        if (ContentPaths.Check(resourcePath) is { } why)
            throw new TemplateException(resourcePath + Extension, "", "", $"unsafe template path: {why}");
        _ = BuildFile(resourcePath, IsScene(resourcePath))
            ?? throw new TemplateException(resourcePath + Extension, "", "", "file not found");
    }

    /// <summary>
    /// Validates every template and scene file of the content folder and answers the faults, one per
    /// broken file. Run it where every assembly whose components the content names is loaded.
    /// </summary>
    public static IReadOnlyList<TemplateException> ValidateAll()
    {
        var faults = new List<TemplateException>();
        foreach (var path in ContentFiles())
        {
            try { Validate(path); }
            catch (TemplateException e) { faults.Add(e); }
        }
        return faults;
    }

    /// <summary>Every template and scene file of the content folder, as resource paths ("Prefab/Common/Button", "Scenes/Demo").</summary>
    public static IReadOnlyList<string> ContentFiles()
    {
        var root = EngineServices.Files.ContentPath;
        var list = new List<string>();
        foreach (var folder in new[] { "Prefab", "Scenes" })
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*" + Extension, SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/');
                list.Add(rel[..^Extension.Length]);
            }
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    /// <summary>Builds template trees from JSON text; <paramref name="file"/> names it in errors.</summary>
    public static List<GameObject> FromJson(string json, string file, bool allowMany = false) =>
        TemplateBuilder.Build(json, file, Path.GetFileNameWithoutExtension(file), allowMany);

    internal static bool IsScene(string resourcePath) => resourcePath.StartsWith(SceneLoader.Folder + "/", StringComparison.Ordinal);

    /// <summary>The roots of a content file, or null when there is no such file.</summary>
    internal static List<GameObject>? BuildFile(string resourcePath, bool allowMany)
    {
        var file = resourcePath + Extension;
        var full = ContentPaths.FindFile(resourcePath, Extension);
        if (full is null) return null;
        loading ??= new HashSet<string>(StringComparer.Ordinal);
        if (!loading.Add(resourcePath))
            throw new TemplateException(file, "", "use", $"template '{resourcePath}' uses itself through {string.Join(" -> ", loading)}");
        try
        {
            string json;
            try { json = File.ReadAllText(full); }
            catch (IOException e) { throw new TemplateException(file, "", "", $"cannot be read: {e.Message}", e); }
            return TemplateBuilder.Build(json, file, Path.GetFileName(resourcePath), allowMany);
        }
        finally
        {
            loading.Remove(resourcePath);
        }
    }
}

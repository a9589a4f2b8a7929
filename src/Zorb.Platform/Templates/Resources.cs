using System.Text.Json;

namespace Zorb.Platform;

/// <summary>
/// Packaged content by resource path, as the game names it: templates ("Prefab/Other/PublicPopup"
/// is content/Prefab/Other/PublicPopup.json), pictures as <see cref="Texture2D"/> or
/// <see cref="Sprite"/> ("Sprites/ui/card" is content/Sprites/ui/card.png), and whatever other
/// asset kinds are registered. Loads are cached until <see cref="UnloadUnusedAssets"/>.
/// </summary>
public static class Resources
{
    static readonly Dictionary<(Type, string), object> cache = new();
    static readonly Dictionary<Type, (string folder, Func<string, object?> load)> loaders = new();
    static readonly string[] pictureExtensions = [".png", ".jpg", ".jpeg"];

    static Resources()
    {
        Engine.RegisterReset(cache.Clear);
        loaders[typeof(GameObject)] = ("", p => TemplateLoader.LoadTemplateOrNull(p));
        loaders[typeof(Texture2D)] = ("Textures/", p => LoadTexture(p));
        loaders[typeof(Sprite)] = ("Sprites/", p => LoadSprite(p));
        loaders[typeof(Mesh)] = ("Models/", p => LoadMesh(p));
        loaders[typeof(Texture)] = ("Textures/", p => LoadAsset(p, typeof(Texture2D)));
        loaders[typeof(Material)] = ("", p => p == Material.UIGrey ? Material.Shared(p) : null);
    }

    /// <summary>
    /// The asset of type <typeparamref name="T"/> at <paramref name="path"/>, or null when there is
    /// none; an unsafe path or a broken file is logged and answers null, as callers of a missing
    /// screen expect (<see cref="TemplateLoader.Load"/> throws instead). A component type loads the
    /// template and answers the component on its root.
    /// </summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <inheritdoc cref="Load{T}(string)"/>
    public static object? Load(string path, Type type)
    {
        if (ContentPaths.Check(path) is { } why)
        {
            Debug.LogError($"resource refused: {why}");
            return null;
        }
        var assetType = typeof(Component).IsAssignableFrom(type) ? typeof(GameObject) : type;
        object? asset;
        try
        {
            asset = LoadAsset(path, assetType);
        }
        catch (Exception e) when (e is TemplateException or InvalidDataException or IOException or UnsafePathException)
        {
            Debug.LogError($"resource '{path}' is broken: {e.Message}");
            return null;
        }
        if (asset is null) Debug.LogOnce("missing-resource:" + path, $"resource not found: {type.Name} '{path}'");
        return assetType == type ? asset : (asset as GameObject)?.GetComponent(type);
    }

    /// <summary>
    /// Drops every cached asset (objects that still use one keep it) and has the host free, at once,
    /// the GPU copies of meshes, pictures and targets that nothing holds any more.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        cache.Clear();
        unloadingUnused?.Invoke();
    }

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/>; the host sweeps its GPU copies.</summary>
    public static event Action? unloadingUnused;

    /// <summary>
    /// Registers how assets of type <typeparamref name="T"/> load from a resource path; a template
    /// field of that type names its asset relative to <paramref name="templateFolder"/> (e.g. "Fonts/").
    /// </summary>
    public static void RegisterLoader<T>(string templateFolder, Func<string, T?> load) where T : class =>
        loaders[typeof(T)] = (templateFolder, p => load(p));

    /// <summary>The folder under which template values name assets of type <paramref name="t"/>, null when templates cannot name them.</summary>
    internal static string? TemplateFolderOf(Type t) => loaders.TryGetValue(t, out var l) ? l.folder : null;

    /// <summary>A cached load of a checked path; null when absent.</summary>
    internal static object? LoadAsset(string path, Type type)
    {
        if (cache.TryGetValue((type, path), out var hit)) return hit;
        if (!loaders.TryGetValue(type, out var loader)) throw new NotSupportedException($"no loader for {type.Name}");
        var asset = loader.load(path);
        if (asset != null) cache[(type, path)] = asset;
        return asset;
    }

    /// <summary>The cached template roots of a scene file; empty when it is missing.</summary>
    internal static IReadOnlyList<GameObject> LoadScene(string path)
    {
        var key = (typeof(IReadOnlyList<GameObject>), path);
        if (cache.TryGetValue(key, out var hit)) return (IReadOnlyList<GameObject>)hit;
        var roots = TemplateLoader.BuildFile(path, allowMany: true);
        if (roots is null) return [];
        cache[key] = roots;
        return roots;
    }

    static Texture2D? LoadTexture(string path)
    {
        var file = ContentPaths.FindFile(path, pictureExtensions);
        if (file is null) return null;
        var (w, h, rgba) = DecodePicture(File.ReadAllBytes(file), path);
        return new Texture2D(w, h, rgba) { name = Path.GetFileName(path) };
    }

    static (int w, int h, byte[] rgba) DecodePicture(byte[] data, string path)
    {
        try
        {
            var img = ImageCodec.Decode(data);
            return (img.Width, img.Height, img.Rgba);
        }
        catch (ImageDecodeException e)
        {
            throw new InvalidDataException($"picture '{path}' cannot be decoded: {e.Message}", e);
        }
    }

    /// <summary>"Models/sofa.glb" or "Models/sofa.glb#seat": the whole model file or one part of it.</summary>
    static Mesh? LoadMesh(string path)
    {
        var (file, part) = GltfReader.SplitAddress(path);
        var full = ContentPaths.FindFile(file, "");
        if (full is null) return null;
        var model = GltfReader.Read(File.ReadAllBytes(full), file);
        return GltfReader.MakeMesh(model, part);
    }

    static Sprite? LoadSprite(string path)
    {
        if (LoadAsset(path, typeof(Texture2D)) is not Texture2D tex) return null;
        var meta = ContentPaths.FindFile(path, ".json") is { } metaFile ? ReadSpriteMeta(metaFile, path) : new SpriteMeta();
        var rect = meta.rect ?? new Rect(0, 0, tex.width, tex.height);
        if (rect.x < 0 || rect.y < 0 || rect.xMax > tex.width || rect.yMax > tex.height || rect.width <= 0 || rect.height <= 0)
            throw new InvalidDataException($"sprite '{path}': rect lies outside the {tex.width}x{tex.height} picture");
        var b = meta.border;
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > rect.width || b.Y + b.W > rect.height)
            throw new InvalidDataException($"sprite '{path}': border does not fit the sprite");
        var sprite = Sprite.Create(tex, rect, meta.pivot, meta.pixelsPerUnit, meta.border);
        sprite.name = Path.GetFileName(path);
        return sprite;
    }

    static SpriteMeta ReadSpriteMeta(string file, string path)
    {
        try
        {
            return JsonSerializer.Deserialize<SpriteMeta>(File.ReadAllText(file), TemplateValues.JsonOptions)
                ?? throw new InvalidDataException($"sprite '{path}': empty sidecar");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"sprite '{path}': bad sidecar: {e.Message}", e);
        }
    }
}

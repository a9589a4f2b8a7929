namespace Zorb.Platform;

/// <summary>
/// A loaded bundle: templates ("room.json") and the models and pictures they name, relative to
/// the bundle. Objects are made on the main thread when first asked for; a template's mesh
/// "sofa.glb" or "sofa.glb#seat" and picture "wood.png" come from this bundle only.
/// </summary>
public sealed partial class Bundle
{
    readonly BundleContent content;
    readonly Dictionary<string, object> made = new(StringComparer.Ordinal);
    readonly List<EngineObject> owned = new();
    /// <summary>The texture of each decoded model picture: materials sharing a picture share one.</summary>
    readonly Dictionary<DecodedImage, Texture2D> textures = new(ReferenceEqualityComparer.Instance);
    bool unloaded;

    public string name { get; }

    internal Bundle(BundleContent content, string name)
    {
        this.content = content;
        this.name = name;
    }

    /// <summary>Decodes a bundle zip on this thread; throws <see cref="InvalidDataException"/> naming the entry at fault.</summary>
    internal static BundleContent Decode(byte[] zip, string source) => BundleContent.Decode(zip, source);

    /// <summary>Reads a bundle zip at once (decoding on this thread, objects made on demand); main thread.</summary>
    public static Bundle LoadFromMemory(byte[] zip, string name) => new(Decode(zip, name), name);

    public string[] GetAllAssetNames()
    {
        var all = content.texts.Keys.Concat(content.models.Keys).Concat(content.pictures.Keys).ToArray();
        Array.Sort(all, StringComparer.Ordinal);
        return all;
    }

    public bool Contains(string assetName) => content.texts.ContainsKey(assetName + TemplateLoader.Extension);

    /// <summary>
    /// The template "&lt;name&gt;.json" built against this bundle (a template tree to copy), a mesh
    /// ("sofa.glb#seat"), a model's animation ("body.glb#Idle") or a picture ("wood.png"); null when
    /// the bundle has none of that name.
    /// A broken template throws <see cref="TemplateException"/>, and nothing of it is left.
    /// </summary>
    public T? LoadAsset<T>(string assetName) where T : class
    {
        if (unloaded) throw new InvalidOperationException($"bundle '{name}' was unloaded");
        if (typeof(T) == typeof(GameObject) || typeof(Component).IsAssignableFrom(typeof(T)))
        {
            var go = LoadTemplate(assetName);
            return go is null ? null : typeof(T) == typeof(GameObject) ? go as T : go.GetComponent<T>();
        }
        return Asset(assetName, typeof(T)) as T;
    }

    GameObject? LoadTemplate(string assetName)
    {
        var file = assetName + TemplateLoader.Extension;
        if (made.TryGetValue(file, out var hit)) return (GameObject)hit;
        if (!content.texts.TryGetValue(file, out var json)) return null;
        var before = owned.Count;
        var outer = TemplateValues.AssetScope;
        TemplateValues.AssetScope = Asset;
        try
        {
            var root = TemplateBuilder.Build(json, name + "/" + file, assetName, allowMany: false)[0];
            made[file] = root;
            return root;
        }
        catch
        {
            // Assets made only for this broken template go with it.
            for (int i = owned.Count - 1; i >= before; i--)
            {
                EngineObject.DestroyImmediate(owned[i]);
                owned.RemoveAt(i);
            }
            throw;
        }
        finally
        {
            TemplateValues.AssetScope = outer;
        }
    }

    /// <summary>A mesh or texture of this bundle by its entry name, made once; null when absent.</summary>
    object? Asset(string path, Type type)
    {
        if (made.TryGetValue(type.Name + ":" + path, out var hit)) return hit;
        object? asset = null;
        if (type == typeof(Mesh))
        {
            var (file, part) = GltfReader.SplitAddress(path);
            if (content.models.TryGetValue(file, out var model))
            {
                var mesh = GltfReader.MakeMesh(model, part, i => SharedMaterial(file, i, model));
                owned.Add(mesh);
                asset = mesh;
            }
        }
        else if (type == typeof(Texture2D) || type == typeof(Texture))
        {
            if (content.pictures.TryGetValue(path, out var img))
            {
                var tex = new Texture2D(img.Width, img.Height, img.Rgba) { name = path };
                owned.Add(tex);
                asset = tex;
            }
        }
        else if (type == typeof(Motion.AnimationClip))
        {
            // "body.glb#Idle": an animation of a model of this bundle.
            var (file, clip) = GltfReader.SplitAddress(path);
            if (clip != null && content.models.TryGetValue(file, out var model)) asset = model.clips.Find(c => c.name == clip)?.Clone();
        }
        else if (type == typeof(Sprite))
        {
            if (Asset(path, typeof(Texture2D)) is Texture2D tex)
                asset = Sprite.Create(tex);
        }
        if (asset != null) made[type.Name + ":" + path] = asset;
        return asset;
    }

    /// <summary>The parts of one model file share its materials.</summary>
    Material SharedMaterial(string file, int index, GltfReader.Model model)
    {
        var key = "Material:" + file + "#" + index;
        if (made.TryGetValue(key, out var hit)) return (Material)hit;
        var d = model.materials[index];
        Texture2D? tex = null;
        if (d.image is { } img && !textures.TryGetValue(img, out tex))
        {
            tex = textures[img] = new Texture2D(img.Width, img.Height, img.Rgba) { name = d.name };
            owned.Add(tex);
        }
        var m = new Material { name = d.name, color = d.color, alphaMode = d.alphaMode, alphaCutoff = d.alphaCutoff, doubleSided = d.doubleSided, mainTexture = tex };
        owned.Add(m);
        made[key] = m;
        return m;
    }

    /// <summary>
    /// Lets the bundle go. With false, what was loaded from it stays usable (templates keep their
    /// meshes); with true, every mesh, picture and template made from it is destroyed too.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (unloaded) return;
        unloaded = true;
        if (unloadAllLoadedObjects)
        {
            foreach (var o in owned) EngineObject.DestroyImmediate(o);
            foreach (var v in made.Values) if (v is GameObject go) EngineObject.DestroyImmediate(go);
        }
        owned.Clear();
        made.Clear();
        textures.Clear();
        content.texts.Clear();
        content.models.Clear();
        content.pictures.Clear();
    }
}

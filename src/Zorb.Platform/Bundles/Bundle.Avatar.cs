/*
 * Turns the text of a bundle's avatar entry into an ordered array of objects ready to register.
 * LoadAllAssets is the way in: it returns the cached array or has ReadAvatarAssets build one
 * section by section, with small helpers checking the shape of the JSON. Meshes and pictures come
 * through Asset in the other half of the class, which records them in the shared owned list and
 * made cache. The helpers report bad input by throwing, and LoadAllAssets then undoes the
 * additions and rethrows with the bundle's name.
 */
using System.Text.Json;

namespace Zorb.Platform;

/// <summary>
/// A bundle's avatar assets: its entry "avatar.json" lists races, slot assets, overlays, mesh
/// hides and recipes over the bundle's models and pictures (the format is in docs/content.md).
/// </summary>
public sealed partial class Bundle
{
    /// <summary>
    /// Looked up by exact, case-sensitive entry name, so "art/avatar.json" does not make a bundle
    /// an avatar bundle.
    /// </summary>
    public const string AvatarEntry = "avatar.json";

    /// <summary>
    /// Every asset of the bundle in order: for an avatar bundle its races, slot assets and overlays,
    /// then each recipe after its own mesh hides; for any other its templates by name. Made once;
    /// an entry that does not check out throws <see cref="InvalidDataException"/> naming the bundle,
    /// and nothing made for it is left.
    /// </summary>
    public object[] LoadAllAssets()
    {
        // Unload empties the content, so without this check an unloaded bundle would pass for one
        // with no assets.
        if (unloaded) throw new InvalidOperationException($"bundle '{name}' was unloaded");
        // Callers share this one array: an element replaced by one is seen by the next.
        if (made.TryGetValue("all:", out var hit)) return (object[])hit;
        object[] all;
        if (content.texts.TryGetValue(AvatarEntry, out var json))
        {
            // Asset only appends to owned, so whatever sits at this index or later was made by
            // this attempt; meshes loaded earlier lie below it and survive a failure.
            int before = owned.Count;
            try { all = ReadAvatarAssets(json); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidDataException or InvalidOperationException or KeyNotFoundException or ArgumentException)
            {
                // Going from the end keeps the lower indexes valid while entries are removed.
                for (int i = owned.Count - 1; i >= before; i--)
                {
                    EngineObject.DestroyImmediate(owned[i]);
                    owned.RemoveAt(i);
                }
                // Asset answers from made first, so a destroyed mesh or texture left there would
                // be handed out by a later load. The keys are copied to a list because the loop
                // removes from made.
                foreach (var k in made.Keys.Where(k => k.StartsWith("Mesh:", StringComparison.Ordinal) || k.StartsWith("Texture2D:", StringComparison.Ordinal)).ToList())
                    if (made[k] is EngineObject o && o.destroyed) made.Remove(k);
                throw new InvalidDataException($"bundle '{name}', entry '{AvatarEntry}': {e.Message}", e);
            }
        }
        else
            all = content.texts.Keys.Where(k => k.EndsWith(TemplateLoader.Extension, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal)
                .Select(k => (object?)LoadAsset<GameObject>(k[..^TemplateLoader.Extension.Length])).OfType<object>().ToArray();
        // Reached only on success, so a failed read is tried afresh on the next call.
        made["all:"] = all;
        return all;
    }

    /// <summary>
    /// Sections are found by key, so their order in the JSON does not matter, and a missing one
    /// counts as empty: "{}" gives an empty array. Mesh hides must be read before recipes, which
    /// look them up by name.
    /// </summary>
    object[] ReadAvatarAssets(string json)
    {
        // The elements read below are views into doc, so none may be kept after this method
        // returns.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("expected an object");
        Known(root, "", "races", "slots", "overlays", "meshHides", "recipes");
        var result = new List<object>();
        var hides = new Dictionary<string, MeshHideAsset>(StringComparer.Ordinal);
        foreach (var e in Items(root, "races"))
        {
            Known(e, "race", "name", "model", "slots", "overlays", "wardrobe", "shapes", "idle", "expression");
            var r = new RaceAsset { name = Str(e, "name") };
            r.baseSlots.AddRange(Strings(e, "slots"));
            r.baseOverlays.AddRange(Strings(e, "overlays"));
            foreach (var w in Strings(e, "wardrobe")) r.wardrobeSlots.Add(w);
            if (e.TryGetProperty("shapes", out var sh))
            {
                if (sh.ValueKind != JsonValueKind.Object) throw new FormatException($"race '{r.name}': shapes is an object of numbers");
                foreach (var p in sh.EnumerateObject())
                    r.shapes[p.Name] = p.Value.ValueKind == JsonValueKind.Number ? p.Value.GetSingle() : throw new FormatException($"race '{r.name}': shape '{p.Name}' is not a number");
            }
            // The model is a plain file name such as "body.glb", with no "#part"; both clips are
            // searched for in that model alone.
            var model = OptStr(e, "model");
            if (model != null)
            {
                if (!content.models.TryGetValue(model, out var m)) throw new FormatException($"race '{r.name}': no model '{model}'");
                r.idle = Clip(m, OptStr(e, "idle"), r.name);
                r.expression = Clip(m, OptStr(e, "expression"), r.name);
            }
            result.Add(r);
        }
        foreach (var e in Items(root, "slots"))
        {
            Known(e, "slot", "name", "slotName", "mesh");
            var s = new SlotAsset { name = Str(e, "name"), slotName = Str(e, "slotName") };
            var address = Str(e, "mesh");
            // Asset caches by address, so two slots naming the same address share one Mesh.
            s.mesh = Asset(address, typeof(Mesh)) as Mesh ?? throw new FormatException($"slot '{s.name}': no mesh '{address}'");
            if (!s.mesh.isSkinned) throw new FormatException($"slot '{s.name}': mesh '{address}' is not skinned");
            // "body.glb#torso" gives "torso"; a bare "body.glb" falls back to the slot's own name.
            s.partName = GltfReader.SplitAddress(address).part ?? s.name;
            result.Add(s);
        }
        foreach (var e in Items(root, "overlays"))
        {
            Known(e, "overlay", "name", "slot", "color", "texture", "shader", "sharedColour");
            var o = new OverlayAsset { name = Str(e, "name"), slot = Str(e, "slot"), sharedColour = OptStr(e, "sharedColour") ?? "" };
            o.material.name = o.name;
            o.material.shaderName = OptStr(e, "shader") ?? "Lit";
            if (OptStr(e, "color") is { } c)
                o.material.color = Color.TryParseHtml(c, out var col) ? col : throw new FormatException($"overlay '{o.name}': colour '{c}' is not #RRGGBB[AA]");
            if (OptStr(e, "texture") is { } t)
                o.material.mainTexture = Asset(t, typeof(Texture2D)) as Texture2D ?? throw new FormatException($"overlay '{o.name}': no picture '{t}'");
            result.Add(o);
        }
        foreach (var e in Items(root, "meshHides"))
        {
            Known(e, "mesh hide", "name", "slot", "triangles");
            var h = new MeshHideAsset { name = Str(e, "name"), targetSlot = Str(e, "slot") };
            var ranges = new List<(int, int)>();
            int end = 0;
            foreach (var range in Items(e, "triangles"))
            {
                // The upper bound, at three indices to a triangle, also limits how large a mask
                // the entry can ask for.
                if (range.ValueKind != JsonValueKind.Array || range.GetArrayLength() != 2 || !range[0].TryGetInt32(out int a) || !range[1].TryGetInt32(out int b) || a < 0 || b <= a || b > GltfReader.MaxIndices / 3)
                    throw new FormatException($"mesh hide '{h.name}': each range is [first, end) of triangles");
                ranges.Add((a, b));
                end = Math.Max(end, b);
            }
            // The mask reaches only to the highest range end. Ranges [0,2) and [5,6) give end 6
            // and true, true, false, false, false, true; overlaps are harmless, and no ranges give
            // an empty mask.
            h.triangleMask = new bool[end];
            foreach (var (a, b) in ranges) Array.Fill(h.triangleMask, true, a, b - a);
            if (!hides.TryAdd(h.name, h)) throw new FormatException($"mesh hide '{h.name}' named twice");
        }
        // Names of hides already claimed; a recipe listing the same hide twice is refused as well.
        var given = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in Items(root, "recipes"))
        {
            Known(e, "recipe", "name", "wardrobeSlot", "slots", "overlays", "meshHides");
            var w = new WardrobeRecipe { name = Str(e, "name"), wardrobeSlot = Str(e, "wardrobeSlot") };
            w.slots.AddRange(Strings(e, "slots"));
            w.overlays.AddRange(Strings(e, "overlays"));
            // Each recipe's hides come just before it: whoever registers them hands them to the next recipe.
            foreach (var hn in Strings(e, "meshHides"))
            {
                if (!hides.TryGetValue(hn, out var h)) throw new FormatException($"recipe '{w.name}': no mesh hide '{hn}'");
                if (!given.Add(hn)) throw new FormatException($"mesh hide '{hn}' belongs to two recipes");
                result.Add(h);
            }
            result.Add(w);
        }
        // Every name in given was found in hides, so equal counts mean that each hide was claimed.
        if (given.Count != hides.Count) throw new FormatException($"mesh hide '{hides.Keys.First(k => !given.Contains(k))}' belongs to no recipe");
        return result.ToArray();
    }

    /// <summary>
    /// Looping is set on a clone, so the model's own clip, which Asset also clones from, keeps its
    /// setting. No name gives null, but a name the model lacks throws.
    /// </summary>
    static Motion.AnimationClip? Clip(GltfReader.Model m, string? clipName, string race)
    {
        if (clipName is null) return null;
        var c = m.clips.Find(x => x.name == clipName) ?? throw new FormatException($"race '{race}': model '{m.file}' has no animation '{clipName}'");
        var copy = c.Clone();
        copy.loop = true;
        return copy;
    }

    /// <summary>
    /// Refusing unknown keys makes a misspelling fail instead of being ignored; case counts, so
    /// "Name" is refused. Run it before reading properties, since TryGetProperty throws its own
    /// error on a non-object.
    /// </summary>
    static void Known(JsonElement e, string what, params string[] keys)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"expected a {what} object");
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0) throw new FormatException($"{(what.Length > 0 ? what + ": " : "")}unknown key '{p.Name}'");
    }

    /// <summary>
    /// An absent key gives an empty list, but an explicit null is refused as not being a list.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var a)) return [];
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"'{key}' is a list");
        return a.EnumerateArray().ToList();
    }

    /// <summary>
    /// An empty text counts as missing.
    /// </summary>
    static string Str(JsonElement e, string key) =>
        OptStr(e, key) is { Length: > 0 } s ? s : throw new FormatException($"'{key}' is missing");

    /// <summary>
    /// Only an absent key gives null: an explicit null throws and "" is returned as it is, so an
    /// empty "shader" does not become "Lit".
    /// </summary>
    static string? OptStr(JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException($"'{key}' is a text");
    }

    /// <summary>
    /// ToList runs the checks here, before the caller uses any of the texts.
    /// </summary>
    static List<string> Strings(JsonElement e, string key) =>
        Items(e, key).Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new FormatException($"'{key}' lists texts")).ToList();
}

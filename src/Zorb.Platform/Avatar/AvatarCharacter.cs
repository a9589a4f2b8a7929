using Zorb.Platform.Motion;

namespace Zorb.Platform;

/// <summary>
/// A dressed avatar: the race's bare body plus the recipes worn in their wardrobe slots, built as
/// one child object with a <see cref="SkinnedMeshRenderer"/> per part, all on one skeleton (parts
/// change one at a time and keep their own materials; the rebuild cost stays in the copy of a
/// masked part). Built from its race when it wakes, so shape values and mesh hides work before the
/// first put-on; colours set before any build are kept.
/// </summary>
public sealed class AvatarCharacter : MonoBehaviour
{
    /// <summary>The race to build; empty takes the character system's base race.</summary>
    public string race = "";

    CharacterSystem? system;
    RaceAsset? builtRace;
    readonly Dictionary<string, WardrobeRecipe> worn = new(StringComparer.Ordinal);
    readonly Dictionary<string, Color> colours = new(StringComparer.Ordinal);
    readonly Dictionary<string, ShapeValue> shapes = new(StringComparer.Ordinal);
    readonly List<GameObject> parts = new();
    readonly List<SlotAsset> builtSlots = new();
    readonly List<Mesh> ownMeshes = new();
    readonly List<(Material material, OverlayAsset overlay)> tinted = new();
    readonly List<Material> ownMaterials = new();
    Animator? idle, expressions;
    bool warnedNoRace;

    /// <summary>The slot assets of the last build, for matching mesh hides by slot name.</summary>
    public IReadOnlyList<SlotAsset> BuiltSlots => builtSlots;
    public bool isBuilt => builtRace != null;
    public IReadOnlyDictionary<string, WardrobeRecipe> Worn => worn;
    /// <summary>The part objects of the last build.</summary>
    public IReadOnlyList<GameObject> Parts => parts;

    public CharacterSystem? characterSystem { get => system; set => system = value; }

    protected internal override void Awake()
    {
        system ??= CharacterSystem.current;
        RebuildAvatar();
    }

    protected internal override void OnDestroy() => DropBuild();

    // --- the wardrobe ---

    /// <summary>Wears the recipe in its wardrobe slot, replacing what was there; seen at the next rebuild.</summary>
    public void PutOnRecipe(WardrobeRecipe? recipe)
    {
        if (recipe is null) return;
        if (recipe.wardrobeSlot.Length == 0) { Debug.LogOnce($"avatar.noslot.{recipe.name}", $"avatar: recipe '{recipe.name}' names no wardrobe slot"); return; }
        worn[recipe.wardrobeSlot] = recipe;
    }

    public void ClearWardrobeSlot(string slotName)
    {
        if (slotName != null) worn.Remove(slotName);
    }

    public void ClearWardrobeSlots(IEnumerable<string> slotNames)
    {
        foreach (var s in slotNames) ClearWardrobeSlot(s);
    }

    /// <summary>The recipe worn in a wardrobe slot, or none.</summary>
    public WardrobeRecipe? GetWardrobeItem(string slotName) => worn.GetValueOrDefault(slotName);

    // --- colours ---

    /// <summary>Sets a shared colour (each channel clamped to 0..1); seen after <see cref="ApplyColours"/> or a rebuild.</summary>
    public void SetSharedColour(string colourName, float r, float g, float b, float a = 1f) =>
        colours[colourName] = new Color(Clamp(r), Clamp(g), Clamp(b), Clamp(a));

    public void ClearSharedColour(string colourName) => colours.Remove(colourName);

    public bool TryGetSharedColour(string colourName, out Color colour) => colours.TryGetValue(colourName, out colour);

    static float Clamp(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    /// <summary>Tints the built parts' overlays by the shared colours at once, without a rebuild.</summary>
    public void ApplyColours()
    {
        for (int i = 0; i < tinted.Count; i++)
        {
            var (m, o) = tinted[i];
            m.color = ColourOf(o);
        }
    }

    Color ColourOf(OverlayAsset o) => o.sharedColour.Length > 0 && colours.TryGetValue(o.sharedColour, out var c) ? c : o.material.color;

    // --- shape values and expressions ---

    /// <summary>The shape values by name, settable; applied by the next rebuild.</summary>
    public Dictionary<string, ShapeValue> GetShapeValues() => shapes;

    /// <summary>Plays the race's expression clip (the blink) from its start.</summary>
    public void RestartExpressions()
    {
        if (expressions != null && builtRace?.expression is { } clip) expressions.Play(clip.name);
    }

    // --- building ---

    /// <summary>
    /// Builds the avatar anew: the race's parts and the worn recipes' slot assets under one
    /// skeleton, masked triangles taken out, overlays laid and tinted, shape values applied and
    /// the idle restarted. A slot or overlay the libraries lack is left out with a log line.
    /// </summary>
    public void RebuildAvatar()
    {
        DropBuild();
        var raceName = race.Length > 0 ? race : system?.baseRace ?? "";
        var r = system?.GetRace(raceName);
        if (r is null)
        {
            if (!warnedNoRace) Debug.LogWarning($"avatar '{name}': no race '{raceName}' to build; it stays bare");
            warnedNoRace = true;
            return;
        }
        builtRace = r;
        foreach (var (k, v) in r.shapes) if (!shapes.ContainsKey(k)) shapes[k] = new ShapeValue(v);

        // Slot assets and the overlays that lie on them: the race's, then each worn recipe's.
        var slotList = new List<SlotAsset>();
        var overlayOf = new Dictionary<SlotAsset, OverlayAsset>();
        var hides = new List<MeshHideAsset>();
        void Take(string owner, List<string> slotNames, List<string> overlayNames)
        {
            foreach (var s in slotNames)
            {
                var asset = system!.GetSlot(s);
                if (asset?.mesh is null || !asset.mesh) { Debug.LogOnce($"avatar.noslot.{owner}.{s}", $"avatar: '{owner}' names slot '{s}' that the library lacks; left out"); continue; }
                if (!slotList.Contains(asset)) slotList.Add(asset);
            }
            foreach (var o in overlayNames)
            {
                var overlay = system!.GetOverlay(o);
                var target = overlay is null ? null : slotList.Find(x => x.name == overlay.slot);
                if (overlay is null || target is null) { Debug.LogOnce($"avatar.nooverlay.{owner}.{o}", $"avatar: '{owner}' names overlay '{o}' that the library lacks or that lies on no slot it has; left out"); continue; }
                overlayOf[target] = overlay;
            }
        }
        Take(r.name, r.baseSlots, r.baseOverlays);
        foreach (var recipe in worn.Values.OrderBy(w => w.wardrobeSlot, StringComparer.Ordinal))
        {
            if (r.wardrobeSlots.Count > 0 && !r.wardrobeSlots.Contains(recipe.wardrobeSlot))
            {
                Debug.LogOnce($"avatar.race.{r.name}.{recipe.wardrobeSlot}", $"avatar: race '{r.name}' takes no wardrobe slot '{recipe.wardrobeSlot}'; '{recipe.name}' left out");
                continue;
            }
            Take(recipe.name, recipe.slots, recipe.overlays);
            hides.AddRange(recipe.meshHides);
        }

        Transform? rootBone = null;
        foreach (var slot in slotList)
        {
            var mesh = slot.mesh!;
            var mask = MaskFor(slot, hides, mesh);
            if (mask != null)
            {
                mesh = Masked(mesh, mask);
                ownMeshes.Add(mesh);
            }
            var go = GameObject.CreateChild(slot.partName.Length > 0 ? slot.partName : slot.name, transform, rect: false);
            go.layer = gameObject.layer;
            var sr = go.AddComponent<SkinnedMeshRenderer>();
            sr.rootBone = rootBone ?? transform;
            sr.sharedMesh = mesh;
            if (overlayOf.TryGetValue(slot, out var overlay))
            {
                var mats = new Material[Math.Max(1, mesh.subMeshCount)];
                var m = new Material(overlay.material) { name = overlay.name };
                ownMaterials.Add(m);
                m.color = ColourOf(overlay);
                if (overlay.sharedColour.Length > 0) tinted.Add((m, overlay));
                // The overlay lies on the first submesh; the part's other surfaces keep the model's.
                mats[0] = m;
                for (int s = 1; s < mats.Length; s++) mats[s] = mesh.materials.Length > s ? mesh.materials[s] : m;
                sr.sharedMaterials = mats;
            }
            sr.EnsureBones();
            for (int b = 0; b < mesh.blendShapeCount; b++)
                if (shapes.TryGetValue(mesh.GetBlendShapeName(b), out var v)) sr.SetBlendShapeWeight(b, v.value);
            parts.Add(go);
            builtSlots.Add(slot);
        }
        RestartIdle(r);
    }

    /// <summary>The triangles the worn hides take out of one slot, or null when none; a mask longer than its target is refused.</summary>
    static bool[]? MaskFor(SlotAsset slot, List<MeshHideAsset> hides, Mesh mesh)
    {
        bool[]? mask = null;
        int tris = mesh.triangleCount;
        foreach (var h in hides)
        {
            if (h.asset != slot && !(h.asset is null && h.targetSlot == slot.slotName)) continue;
            if (h.triangleMask.Length > tris)
            {
                Debug.LogOnce($"avatar.mask.{h.name}", $"avatar: mesh hide '{h.name}' masks {h.triangleMask.Length} triangles of '{slot.name}', which has {tris}; refused");
                continue;
            }
            mask ??= new bool[tris];
            for (int i = 0; i < h.triangleMask.Length; i++) mask[i] |= h.triangleMask[i];
        }
        return mask;
    }

    /// <summary>A copy of the mesh without the masked triangles (the vertices, skin and shapes stay).</summary>
    static Mesh Masked(Mesh mesh, bool[] mask)
    {
        var copy = mesh.Copy(mesh.name + " (masked)");
        var subs = new int[mesh.subMeshCount][];
        int t = 0;
        for (int s = 0; s < subs.Length; s++)
        {
            var src = mesh.GetTriangles(s);
            var keep = new List<int>(src.Length);
            for (int i = 0; i < src.Length; i += 3, t++)
                if (!mask[t]) { keep.Add(src[i]); keep.Add(src[i + 1]); keep.Add(src[i + 2]); }
            subs[s] = keep.ToArray();
        }
        copy.SetSubmeshes(subs);
        return copy;
    }

    void RestartIdle(RaceAsset r)
    {
        if (r.idle is { } clip)
        {
            idle ??= gameObject.AddComponent<Animator>();
            idle.unscaledTime = true;
            idle.AddClip(clip);
            idle.Play(clip.name);
        }
        if (r.expression is { } face)
        {
            expressions ??= gameObject.AddComponent<Animator>();
            expressions.unscaledTime = true;
            expressions.AddClip(face);
            expressions.Play(face.name);
        }
    }

    /// <summary>Destroys the parts of the last build and what only they held; the skeleton stays for the next.</summary>
    void DropBuild()
    {
        foreach (var p in parts) if (p) DestroyImmediate(p);
        foreach (var m in ownMeshes) if (m) DestroyImmediate(m);
        foreach (var m in ownMaterials) if (m) DestroyImmediate(m);
        parts.Clear();
        ownMeshes.Clear();
        ownMaterials.Clear();
        tinted.Clear();
        builtSlots.Clear();
        builtRace = null;
    }
}

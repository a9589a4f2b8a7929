namespace Zorb.Platform;

/// <summary>
/// The avatar package's libraries: races, slot assets by name hash, overlays by name, recipes by
/// name. Its template names the base race bundle (packaged content), registered when it wakes, so
/// an avatar can be built before any item arrives. The low-memory variant halves overlay textures.
/// </summary>
public sealed class CharacterSystem : MonoBehaviour
{
    /// <summary>The packaged bundle holding the base race ("Models/Avatar/FemaleBase").</summary>
    public string baseRaceBundle = "";
    /// <summary>The race avatars are built from.</summary>
    public string baseRace = "";
    /// <summary>Overlay textures are kept at half size (the low-memory template).</summary>
    public bool lowMemory;

    readonly Dictionary<string, RaceAsset> races = new(StringComparer.Ordinal);
    readonly Dictionary<uint, SlotAsset> slots = new();
    readonly Dictionary<string, OverlayAsset> overlays = new(StringComparer.Ordinal);
    readonly Dictionary<string, WardrobeRecipe> recipes = new(StringComparer.Ordinal);
    string[] raceKeys = [];

    /// <summary>The last character system woken; avatars made after it use it.</summary>
    public static CharacterSystem? current { get; private set; }
    static CharacterSystem() => Engine.RegisterReset(() => current = null);

    /// <summary>Bumped whenever a library changes.</summary>
    public int version { get; private set; }

    protected internal override void Awake()
    {
        current = this;
        if (baseRaceBundle.Length == 0) return;
        var file = ContentPaths.FindFile(baseRaceBundle, "");
        if (file is null) { Debug.LogError($"character system: no base race bundle '{baseRaceBundle}'"); return; }
        try
        {
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(file), baseRaceBundle);
            RegisterAll(bundle.LoadAllAssets(), null);
            bundle.Unload(false);
        }
        catch (InvalidDataException e)
        {
            Debug.LogError($"character system: base race refused: {e.Message}");
        }
    }

    protected internal override void OnDestroy()
    {
        if (current == this) current = null;
        foreach (var s in slots.Values) if (s.mesh is { } m && m) DestroyImmediate(m);
        foreach (var o in overlays.Values) FreeOverlay(o, keepTexture: false);
        slots.Clear();
        overlays.Clear();
        races.Clear();
        recipes.Clear();
    }

    /// <summary>
    /// Registers a bundle's assets in their order: the mesh hides met go to the next recipe only,
    /// and each is bound to the built avatar's slot asset of its target slot name.
    /// </summary>
    public void RegisterAll(IEnumerable<object> assets, AvatarCharacter? built)
    {
        var pending = new List<MeshHideAsset>();
        foreach (var a in assets)
        {
            if (a is MeshHideAsset h)
            {
                if (built is { isBuilt: true })
                    foreach (var s in built.BuiltSlots)
                        if (s.slotName == h.targetSlot) h.asset = s;
                pending.Add(h);
                continue;
            }
            if (a is WardrobeRecipe w && pending.Count > 0)
            {
                w.meshHides.AddRange(pending);
                pending.Clear();
            }
            if (a is AvatarAsset asset) Register(asset);
        }
    }

    /// <summary>Registers any asset by kind; a mesh hide waits for its recipe and is not kept here.</summary>
    public void Register(AvatarAsset asset)
    {
        switch (asset)
        {
            case RaceAsset r: AddRace(r); break;
            case SlotAsset s: AddSlot(s); break;
            case OverlayAsset o: AddOverlay(o); break;
            case WardrobeRecipe w: AddRecipe(w); break;
        }
    }

    // --- races ---

    public void AddRace(RaceAsset race)
    {
        races[race.name] = race;
        RefreshRaces();
    }

    /// <summary>Makes the race keys again after the race library changed.</summary>
    public void RefreshRaces()
    {
        raceKeys = races.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();
        version++;
    }

    public IReadOnlyList<string> RaceKeys => raceKeys;
    public RaceAsset? GetRace(string raceName) => races.GetValueOrDefault(raceName);

    // --- slots by hash ---

    public void AddSlot(SlotAsset slot)
    {
        if (slots.TryGetValue(slot.nameHash, out var old) && old != slot) Free(old, slot);
        slots[slot.nameHash] = slot;
        version++;
    }

    public SlotAsset? GetSlot(uint nameHash) => slots.GetValueOrDefault(nameHash);
    public SlotAsset? GetSlot(string slotName) => GetSlot(AvatarNames.Hash(slotName));
    public bool HasSlot(uint nameHash) => slots.ContainsKey(nameHash);

    /// <summary>Takes the slot asset out and frees the mesh only it held.</summary>
    public void RemoveSlot(uint nameHash)
    {
        if (!slots.Remove(nameHash, out var s)) return;
        Free(s, null);
        version++;
    }

    void Free(SlotAsset gone, SlotAsset? incoming)
    {
        var m = gone.mesh;
        if (m is null || !m || incoming?.mesh == m) return;
        foreach (var other in slots.Values) if (other != gone && other.mesh == m) return;
        DestroyImmediate(m);
    }

    // --- overlays by name ---

    public void AddOverlay(OverlayAsset overlay)
    {
        // The bundle's material names its shader: bound again to the renderer's of that name, else lit.
        var m = overlay.material;
        if (!Material.HasShader(m.shaderName))
        {
            Debug.LogOnce($"avatar.shader.{m.shaderName}", $"overlay '{overlay.name}': no shader '{m.shaderName}'; drawn lit");
            m.shaderName = "Lit";
        }
        if (lowMemory && overlay.material.mainTexture is { pixels: not null } tex && tex.width > 1 && tex.height > 1)
            overlay.material.mainTexture = HalfSize(tex);
        if (overlays.TryGetValue(overlay.name, out var old) && old != overlay) FreeOverlay(old, keepTexture: old.material.mainTexture == overlay.material.mainTexture);
        overlays[overlay.name] = overlay;
        version++;
    }

    public OverlayAsset? GetOverlay(string overlayName) => overlays.GetValueOrDefault(overlayName);

    /// <summary>Takes the overlay out and frees the texture only it held.</summary>
    public void RemoveOverlay(string overlayName)
    {
        if (!overlays.Remove(overlayName, out var o)) return;
        FreeOverlay(o, keepTexture: false);
        version++;
    }

    void FreeOverlay(OverlayAsset gone, bool keepTexture)
    {
        var t = gone.material.mainTexture;
        if (keepTexture || t is null || !t) return;
        foreach (var other in overlays.Values) if (other != gone && other.material.mainTexture == t) return;
        DestroyImmediate(t);
    }

    /// <summary>A box-filtered copy at half the width and height.</summary>
    static Texture2D HalfSize(Texture2D t)
    {
        int w = Math.Max(1, t.width / 2), h = Math.Max(1, t.height / 2);
        var src = t.pixels!;
        var dst = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    int sx = Math.Min(2 * x, t.width - 1), sy = Math.Min(2 * y, t.height - 1);
                    int sx1 = Math.Min(sx + 1, t.width - 1), sy1 = Math.Min(sy + 1, t.height - 1);
                    int sum = src[(sy * t.width + sx) * 4 + c] + src[(sy * t.width + sx1) * 4 + c] + src[(sy1 * t.width + sx) * 4 + c] + src[(sy1 * t.width + sx1) * 4 + c];
                    dst[(y * w + x) * 4 + c] = (byte)((sum + 2) / 4);
                }
        var half = new Texture2D(w, h, dst) { name = t.name };
        DestroyImmediate(t);
        return half;
    }

    // --- recipes by name ---

    public void AddRecipe(WardrobeRecipe recipe)
    {
        recipes[recipe.name] = recipe;
        version++;
    }

    /// <summary>The recipe of that name, or none.</summary>
    public WardrobeRecipe? FindRecipe(string recipeName) => recipeName is null ? null : recipes.GetValueOrDefault(recipeName);
}

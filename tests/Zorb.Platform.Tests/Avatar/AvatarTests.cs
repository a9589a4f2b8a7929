/*
 * Tests the avatar system from bundle to built character, using sample content made in memory.
 * AvatarFixture writes recipes into bundle bytes, registers the base race with a CharacterSystem
 * and creates an AvatarCharacter, which builds itself from that race. The tests then register
 * items, put recipes on and call RebuildAvatar, and compare triangle counts, colours and baked
 * vertices. Others cover missing names, freed meshes and pictures, and malformed bundles.
 * Registration comes before lookup, and a recipe put on shows in the parts after a rebuild.
 */
using System.Numerics;
using Zorb.Platform.Hosting;
using Zorb.SceneBuilder;

namespace Zorb.Platform.Tests.Avatar;

/// <summary>The sample base body and items, made in memory by the content builder's own recipes.</summary>
internal static class AvatarFixture
{
    /// <summary>
    /// Finished bundle bytes by recipe name. Bytes are kept rather than loaded bundles, so each
    /// load makes its own objects and a test may destroy them without harming the next.
    /// </summary>
    static readonly Dictionary<string, byte[]> zips = new();

    public static byte[] Zip(IRecipe recipe)
    {
        // The lock is held through the build as well, so two callers asking for the same recipe
        // cannot both build it or change the dictionary at once.
        lock (zips)
        {
            if (zips.TryGetValue(recipe.Name, out var hit)) return hit;
            var w = new BundleWriter();
            recipe.Build(w);
            return zips[recipe.Name] = w.Write();
        }
    }

    /// <summary>
    /// An unknown file name makes First throw. The caller owns the bundle and has to unload it.
    /// </summary>
    public static Bundle Item(string file) => Bundle.LoadFromMemory(Zip(AvatarItem.All().First(r => r.Name == file)), file);

    /// <summary>A character system with the base race, and an avatar built from it.</summary>
    public static (CharacterSystem system, AvatarCharacter avatar) Make()
    {
        var system = new GameObject("CharacterSystem").AddComponent<CharacterSystem>();
        system.baseRace = AvatarRig.Race;
        var race = Bundle.LoadFromMemory(Zip(new AvatarBaseBody()), AvatarRig.BaseBundle);
        // The race has to be registered before the avatar is created, since the avatar builds
        // itself at creation. No avatar exists yet for hides to bind to, hence the null.
        system.RegisterAll(race.LoadAllAssets(), null);
        // Drops the bundle but keeps its assets, which the system now uses.
        race.Unload(false);
        var avatar = new GameObject("AvatarPrefab").AddComponent<AvatarCharacter>();
        return (system, avatar);
    }

    /// <summary>Registers an item bundle as a dressing room does: its hides to their recipes, bound to the built avatar.</summary>
    public static void Load(CharacterSystem system, AvatarCharacter avatar, string file)
    {
        var b = Item(file);
        system.RegisterAll(b.LoadAllAssets(), avatar);
        b.Unload(false);
    }

    /// <summary>
    /// Single throws when the part is missing or present twice, so each lookup is also a check.
    /// </summary>
    public static GameObject Part(AvatarCharacter a, string name) => a.Parts.Single(p => p.name == name);
    public static Mesh MeshOf(AvatarCharacter a, string name) => Part(a, name).GetComponent<SkinnedMeshRenderer>()!.sharedMesh!;
}

public class AvatarTests
{
    [Fact]
    public void Bundles_yield_races_slots_overlays_then_each_recipe_after_its_own_mesh_hides()
    {
        using var host = new HeadlessHost();
        var race = Bundle.LoadFromMemory(AvatarFixture.Zip(new AvatarBaseBody()), "FemaleBase").LoadAllAssets();
        // The base bundle holds one race, then four slots, then four overlays.
        Assert.Equal(["RaceAsset", "SlotAsset", "SlotAsset", "SlotAsset", "SlotAsset", "OverlayAsset", "OverlayAsset", "OverlayAsset", "OverlayAsset"], race.Select(a => a.GetType().Name));
        var r = (RaceAsset)race[0];
        Assert.Equal("Idle", r.idle!.name);
        Assert.Equal("Blink", r.expression!.name);
        Assert.Equal(0f, r.shapes["Foot_H_01"]);

        var pants = AvatarFixture.Item("Pants105-01-Jeans");
        var all = pants.LoadAllAssets();
        // The first two names are the slots and the next two are overlays of the same names. After
        // them each hide stands right before its recipe, an order that registration depends on.
        Assert.Equal(["Pants105-01-Jeans-01", "Pants105-01-Jeans-02", "Pants105-01-Jeans-01", "Pants105-01-Jeans-02",
            "Pants105-01-Jeans-01_Hide", "Pants105-01-Jeans-01_Recipe", "Pants105-01-Jeans-02_Hide", "Pants105-01-Jeans-02_Recipe"], all.Cast<AvatarAsset>().Select(a => a.name));
        // A second call hands back the same list instead of making the assets again.
        Assert.Same(all, pants.LoadAllAssets());
        // Registered in order, each recipe takes the hides met since the last one only.
        var system = new GameObject("CS").AddComponent<CharacterSystem>();
        system.RegisterAll(all, null);
        Assert.Equal(["Pants105-01-Jeans-01_Hide"], system.FindRecipe("Pants105-01-Jeans-01_Recipe")!.meshHides.Select(h => h.name));
        Assert.Equal(["Pants105-01-Jeans-02_Hide"], system.FindRecipe("Pants105-01-Jeans-02_Recipe")!.meshHides.Select(h => h.name));
        Assert.Null(system.FindRecipe("Pants105-01-Jeans_Recipe"));
        // Unloading without the objects keeps what was taken.
        pants.Unload(false);
        Assert.True(((SlotAsset)all[0]).mesh!);
    }

    [Fact]
    public void The_avatar_is_built_at_creation_and_rebuilds_with_recipes_masks_colours_and_shapes()
    {
        using var host = new HeadlessHost();
        var (system, avatar) = AvatarFixture.Make();
        Assert.True(avatar.isBuilt);
        Assert.Equal(["Body", "Face", "Eyes", "Feet"], avatar.Parts.Select(p => p.name));
        Assert.Contains("Foot_H_02", avatar.GetShapeValues().Keys);
        // Bare-body counts, kept as numbers to compare with after later rebuilds.
        int body = AvatarFixture.MeshOf(avatar, "Body").triangleCount;
        int face = AvatarFixture.MeshOf(avatar, "Face").triangleCount;

        // The top's hide finds the built body before anything was put on.
        AvatarFixture.Load(system, avatar, "Top102-00-Tee");
        var top = system.FindRecipe("Top102-00-Tee_Recipe")!;
        // The body is the first built slot, and the hide must point at that very object for its
        // mask to apply.
        Assert.Same(avatar.BuiltSlots[0], top.meshHides.Single().asset);
        avatar.PutOnRecipe(top);
        avatar.RebuildAvatar();
        Assert.Contains(avatar.Parts, p => p.name == "Top102-00-Tee");
        // The torso is hidden, the face untouched.
        Assert.Equal(body - AvatarBaseBody.Torso.end, AvatarFixture.MeshOf(avatar, "Body").triangleCount);
        Assert.Equal(face, AvatarFixture.MeshOf(avatar, "Face").triangleCount);

        // A recipe of the same wardrobe slot replaces the one worn; clearing brings the bare body back.
        AvatarFixture.Load(system, avatar, "Pants105-01-Jeans");
        avatar.PutOnRecipe(system.FindRecipe("Pants105-01-Jeans-01_Recipe"));
        avatar.PutOnRecipe(system.FindRecipe("Pants105-01-Jeans-02_Recipe"));
        avatar.RebuildAvatar();
        Assert.DoesNotContain(avatar.Parts, p => p.name == "Pants105-01-Jeans-01");
        Assert.Contains(avatar.Parts, p => p.name == "Pants105-01-Jeans-02");
        // The top is still on, so both masks count. Torso.end alone serves as the number of torso
        // triangles because that range is counted from 0, while the thighs need end minus start.
        Assert.Equal(body - AvatarBaseBody.Torso.end - (AvatarBaseBody.Thighs.end - AvatarBaseBody.Thighs.start), AvatarFixture.MeshOf(avatar, "Body").triangleCount);
        // Both wardrobe slots are emptied in one call, and the rebuild then restores the full
        // count.
        avatar.ClearWardrobeSlots(["Up102", "Pants105"]);
        avatar.RebuildAvatar();
        Assert.Equal(body, AvatarFixture.MeshOf(avatar, "Body").triangleCount);

        // Colours: set before a build, kept; ApplyColours tints only its channel, at once; clamped.
        AvatarFixture.Load(system, avatar, "Hair111-00-Bob");
        avatar.SetSharedColour("Hair", 10 / 255f, 20 / 255f, 30 / 255f);
        avatar.PutOnRecipe(system.FindRecipe("Hair111-00-Bob_Recipe"));
        avatar.RebuildAvatar();
        var hair = AvatarFixture.Part(avatar, "Hair111-00-Bob").GetComponent<SkinnedMeshRenderer>()!;
        var skin = AvatarFixture.Part(avatar, "Body").GetComponent<SkinnedMeshRenderer>()!;
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1), hair.MaterialFor(0)!.color);
        // Kept to show later that clearing the shared colour brings back this one.
        var skinBefore = skin.MaterialFor(0)!.color;
        avatar.SetSharedColour("Skin", 2f, -1f, 0.5f);
        // A copy of the list, so that the comparison after ApplyColours would notice parts being
        // replaced.
        var parts = avatar.Parts.ToList();
        avatar.ApplyColours();
        Assert.Equal(parts, avatar.Parts);
        // Each channel is held between 0 and 1: 2 becomes 1, -1 becomes 0 and 0.5 stays.
        Assert.Equal(new Color(1, 0, 0.5f, 1), skin.MaterialFor(0)!.color);
        Assert.Equal(new Color(1, 0, 0.5f, 1), AvatarFixture.Part(avatar, "Face").GetComponent<SkinnedMeshRenderer>()!.MaterialFor(0)!.color);
        // Hair has its own shared colour, so a change to Skin must leave it alone.
        Assert.Equal(new Color(10 / 255f, 20 / 255f, 30 / 255f, 1), hair.MaterialFor(0)!.color);
        Assert.NotEqual(skinBefore, skin.MaterialFor(0)!.color);
        avatar.ClearSharedColour("Skin");
        // Clearing only forgets the shared colour; the material gets its former one back when the
        // colours are applied.
        avatar.ApplyColours();
        Assert.Equal(skinBefore, skin.MaterialFor(0)!.color);

        // Heel shapes move the heels up in the baked feet; shoes carry the same shapes.
        AvatarFixture.Load(system, avatar, "Shoes107-03-Heels");
        avatar.PutOnRecipe(system.FindRecipe("Shoes107-03-Heels_Recipe"));
        avatar.RebuildAvatar();
        // Gives the height of a part's heel: bakes the mesh with its current shapes, then takes
        // the lowest Y among vertices with Z below -0.03. The baked mesh belongs to this function,
        // which destroys it.
        float Heel(string part)
        {
            var baked = new Mesh();
            AvatarFixture.Part(avatar, part).GetComponent<SkinnedMeshRenderer>()!.BakeMesh(baked);
            float y = baked.vertices.Where(v => v.Z < -0.03f).Min(v => v.Y);
            EngineObject.DestroyImmediate(baked);
            return y;
        }
        // Measured before the shape is raised, so the later heights can be checked as these plus
        // 0.11, to two decimals.
        float flat = Heel("Feet"), shoeFlat = Heel("Shoes107-03-Heels");
        avatar.GetShapeValues()["Foot_H_01"].value = 1;
        avatar.RebuildAvatar();
        Assert.Equal(flat + 0.11f, Heel("Feet"), 2);
        Assert.Equal(shoeFlat + 0.11f, Heel("Shoes107-03-Heels"), 2);
        EngineObject.DestroyImmediate(avatar.gameObject);
        EngineObject.DestroyImmediate(system.gameObject);
    }

    [Fact]
    public void What_the_libraries_lack_is_left_out_and_unknown_names_answer_none()
    {
        using var host = new HeadlessHost();
        var (system, avatar) = AvatarFixture.Make();
        var logs = host.Log;
        // Neither the slot nor the overlay it names is registered, so the recipe can be worn but
        // adds no part.
        system.AddRecipe(new WardrobeRecipe { name = "Ghost_Recipe", wardrobeSlot = "Up102", slots = ["NoSuchSlot"], overlays = ["NoSuchOverlay"] });
        avatar.PutOnRecipe(system.FindRecipe("Ghost_Recipe"));
        avatar.RebuildAvatar();
        // Just the four base parts: Body, Face, Eyes and Feet.
        Assert.Equal(4, avatar.Parts.Count);
        Assert.Contains(logs.Lines, l => l.message.Contains("'NoSuchSlot'"));
        Assert.Null(system.FindRecipe("Nope_Recipe"));
        Assert.Null(system.GetSlot("Nope"));
        Assert.Null(system.GetOverlay("Nope"));
        // Clearing a wardrobe slot nobody uses has to pass without throwing.
        avatar.ClearWardrobeSlot("NoSuchWardrobeSlot");
        Assert.False(avatar.GetShapeValues().ContainsKey("Nose"));

        // A mask past its target is refused, the rest still builds.
        var big = new MeshHideAsset { name = "TooBig", targetSlot = AvatarRig.BodySlot, triangleMask = new bool[100_000] };
        system.AddRecipe(new WardrobeRecipe { name = "Big_Recipe", wardrobeSlot = "Up101", meshHides = [big] });
        avatar.PutOnRecipe(system.FindRecipe("Big_Recipe"));
        // Counted before the rebuild, so an equal count afterwards shows that the oversized mask
        // hid nothing.
        int whole = AvatarFixture.MeshOf(avatar, "Body").triangleCount;
        avatar.RebuildAvatar();
        Assert.Equal(whole, AvatarFixture.MeshOf(avatar, "Body").triangleCount);
        Assert.Contains(logs.Lines, l => l.message.Contains("'TooBig'") && l.message.Contains("refused"));

        // No race: bare, said once.
        var bare = new GameObject("Bare").AddComponent<AvatarCharacter>();
        bare.race = "Nobody";
        bare.RebuildAvatar();
        // The second rebuild is there to show that the missing race is logged once and not per
        // rebuild.
        bare.RebuildAvatar();
        Assert.Empty(bare.Parts);
        Assert.Single(logs.Lines, l => l.message.Contains("no race 'Nobody'"));
    }

    /// <summary>
    /// Slot hashes are 32-bit FNV-1a. For "a", the basis 0x811C9DC5 xor 0x61 gives 0x811C9DA4, and
    /// multiplying by 0x01000193 within 32 bits gives 0xE40C292C.
    /// </summary>
    [Fact]
    public void Libraries_find_slots_by_a_stable_hash_and_free_what_only_a_removed_part_held()
    {
        using var host = new HeadlessHost();
        // FNV-1a: the same number on every machine and run.
        Assert.Equal(0xE40C292Cu, AvatarNames.Hash("a"));
        Assert.Equal(0x811C9DC5u, AvatarNames.Hash(""));
        var (system, avatar) = AvatarFixture.Make();
        AvatarFixture.Load(system, avatar, "Top102-00-Tee");
        var slot = system.GetSlot(AvatarNames.Hash("Top102-00-Tee"))!;
        Assert.Same(slot, system.GetSlot("Top102-00-Tee"));
        var mesh = slot.mesh!;
        system.RemoveSlot(slot.nameHash);
        Assert.Null(system.GetSlot(slot.nameHash));
        // The slot was the last holder of its mesh, so removing it must destroy the mesh and not
        // only forget the name.
        Assert.True(mesh.destroyed);
        var overlay = system.GetOverlay("Top102-00-Tee")!;
        system.RemoveOverlay(overlay.name);
        Assert.Null(system.GetOverlay("Top102-00-Tee"));
        // The race keys list the base race.
        Assert.Equal([AvatarRig.Race], system.RaceKeys);

        // The low-memory system keeps overlay pictures at half size; a replaced overlay frees the picture only it held.
        var low = new GameObject("Low").AddComponent<CharacterSystem>();
        low.lowMemory = true;
        // 4 by 4 pixels of 4 bytes make 64. All bytes are 200, so halving the picture leaves the
        // value unchanged whichever pixels are blended.
        var picture = new Texture2D(4, 4, Enumerable.Repeat((byte)200, 64).ToArray());
        low.AddOverlay(new OverlayAsset { name = "Print", slot = "Tee", material = new Material { mainTexture = picture } });
        // Taken from the library, because the kept picture is the 2 by 2 one and not the texture
        // passed in.
        var kept = low.GetOverlay("Print")!.material.mainTexture!;
        Assert.Equal((2, 2), (kept.width, kept.height));
        Assert.Equal(200, kept.pixels![0]);
        // The same name replaces the first overlay, and the new material has no picture, so
        // nothing holds the old one any longer.
        low.AddOverlay(new OverlayAsset { name = "Print", slot = "Tee", material = new Material("Toon/Outline") });
        Assert.True(kept.destroyed);
        // A shader the renderer lacks is bound again to its lit one.
        Assert.Equal("Lit", low.GetOverlay("Print")!.material.shaderName);
    }

    [Fact]
    public void Twenty_builds_and_destroys_leave_the_live_meshes_where_they_were()
    {
        using var host = new HeadlessHost();
        var (system, first) = AvatarFixture.Make();
        foreach (var f in new[] { "Top102-00-Tee", "Shoes107-03-Heels" }) AvatarFixture.Load(system, first, f);
        EngineObject.DestroyImmediate(first.gameObject);
        // Counted once the items are registered and the first avatar is gone, so the libraries'
        // own meshes are part of the baseline and a worn avatar's are not.
        int live = Mesh.Live;
        for (int i = 0; i < 20; i++)
        {
            var a = new GameObject("AvatarPrefab").AddComponent<AvatarCharacter>();
            a.PutOnRecipe(system.FindRecipe("Top102-00-Tee_Recipe"));
            a.PutOnRecipe(system.FindRecipe("Shoes107-03-Heels_Recipe"));
            a.GetShapeValues()["Foot_H_02"].value = 1;
            a.RebuildAvatar();
            host.Step();
            // Each avatar must take its built meshes with it; one mesh left per round would show
            // up as 20 at the end.
            EngineObject.DestroyImmediate(a.gameObject);
        }
        Assert.Equal(live, Mesh.Live);
    }

    /// <summary>
    /// Each case gives a label, the bundle's JSON and a piece of the message it must cause.
    /// Triangle ranges are half open: [0, 10] covers 0 to 9, and [10, 5] ends before it starts.
    /// </summary>
    public static TheoryData<string, string, string> BadBundles => new()
    {
        { "an unknown key", """{ "slots": [ { "name": "A", "slotName": "A", "mesh": "female.glb#Body", "colour": 1 } ] }""", "unknown key 'colour'" },
        { "a missing mesh", """{ "slots": [ { "name": "A", "slotName": "A", "mesh": "female.glb#Tail" } ] }""", "has no part 'Tail'" },
        { "a bad colour", """{ "overlays": [ { "name": "O", "slot": "A", "color": "pink" } ] }""", "colour 'pink'" },
        { "a hide of no recipe", """{ "meshHides": [ { "name": "H", "slot": "FemaleBody", "triangles": [[0, 10]] } ] }""", "belongs to no recipe" },
        { "a backwards range", """{ "meshHides": [ { "name": "H", "slot": "FemaleBody", "triangles": [[10, 5]] } ] }""", "[first, end)" },
        { "a missing clip", """{ "races": [ { "name": "R", "model": "female.glb", "idle": "Dance" } ] }""", "no animation 'Dance'" },
        { "not an object", """[1, 2]""", "expected an object" },
    };

    [Theory]
    [MemberData(nameof(BadBundles))]
    public void A_bad_avatar_bundle_is_refused_naming_it_and_leaves_nothing(string what, string json, string why)
    {
        using var host = new HeadlessHost();
        var w = new BundleWriter();
        // A real model, so that the mesh references meant to work do resolve and only the planted
        // fault is met.
        w.Add(AvatarBaseBody.Glb, AvatarBaseBody.Model());
        // A good slot first, so a later fault has something made to take back.
        w.AddText(Bundle.AvatarEntry, json.Replace("\"slots\": [", "\"slots\": [ { \"name\": \"Ok\", \"slotName\": \"Ok\", \"mesh\": \"female.glb#Face\" },"));
        var bundle = Bundle.LoadFromMemory(w.Write(), "bad-" + what);
        // Loading the bundle succeeds, and the fault appears in LoadAllAssets. Counting in between
        // makes the check cover just what that call created.
        int live = Mesh.Live;
        var e = Assert.Throws<InvalidDataException>(() => bundle.LoadAllAssets());
        Assert.Contains("bad-" + what, e.Message);
        Assert.Contains(why, e.Message);
        Assert.Equal(live, Mesh.Live);
    }
}

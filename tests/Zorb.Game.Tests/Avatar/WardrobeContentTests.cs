/*
 * Checks the wardrobe rows against the bundles and pictures under the host's content path. The one
 * test loads the three tables, then registers each row's model bundle in a CharacterSystem and
 * looks up the row's recipes there. That loop also gathers the trouser lengths it finds, which the
 * later loop over the shoes reads, so the two loops can't change places.
 */
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Avatar;

/// <summary>The committed wardrobe: every row's bundle with its recipes and pictures, the lengths shoes call for, the tabs and colours.</summary>
[Collection("Loopback")]
public class WardrobeContentTests
{
    [Fact]
    public void Every_item_has_its_bundle_recipes_and_pictures_and_shoes_call_only_for_lengths_the_trousers_have()
    {
        using var host = new HeadlessHost();
        AvatarClothesMeta.Reload("Meta/AvatarClothes.txt");
        AvatarTabMeta.Reload("Meta/AvatarTab.txt");
        AvatarColorMeta.Reload("Meta/AvatarColor.txt");
        var rows = AvatarClothesMeta.GetAll();
        Assert.True(rows.Count >= 30);
        foreach (var id in new[] { 1008, 1009, 1016, 1018, 1026 }) Assert.NotNull(AvatarClothesMeta.Get(id));
        var cdn = Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar");
        var system = new GameObject("cs").AddComponent<CharacterSystem>();
        var lengths = new HashSet<float>();
        foreach (var r in rows)
        {
            Assert.Equal(r.File, AvatarRules.ModelName(r));
            foreach (var folder in new[] { "pictures", "small" }) Assert.True(File.Exists(Path.Combine(cdn, folder, r.File + ".jpg")), r.File);
            var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(cdn, "models", r.File)), r.File);
            // The lookups below ask the system, not the bundle, so the assets must be registered
            // first.
            system.RegisterAll(bundle.LoadAllAssets(), null);
            bundle.Unload(false);
            if (AvatarRules.IsLengthTrousers(r))
            {
                Assert.NotNull(system.FindRecipe(AvatarRules.LengthRecipeName(r, AvatarRules.TrouserLength(r))));
                // A length counts as soon as one pair of trousers has a recipe for it. Lengths 1
                // and 2 are probed, so shoes calling for another length fail below.
                foreach (var n in new[] { 1f, 2f }) if (system.FindRecipe(AvatarRules.LengthRecipeName(r, n)) != null) lengths.Add(n);
            }
            else Assert.NotNull(system.FindRecipe(AvatarRules.RecipeName(r)));
        }
        foreach (var shoes in rows.Where(r => r.Slot == 107))
        {
            Assert.Equal(3, shoes.Property.Length);
            float n = AvatarRules.ShoeTrouserLength(shoes);
            // Zero passes without a lookup; shoes that return 2 need 2 in the set, whichever
            // trousers put it there.
            Assert.True(n == 0 || lengths.Contains(n), shoes.File);
        }
        Assert.Contains(rows, r => r.Slot == 107 && AvatarRules.HeelKind(r) == 1);
        Assert.Contains(rows, r => r.Slot == 107 && AvatarRules.HeelKind(r) == 2);
        Assert.Contains(rows, r => r.Limit == 101 && AvatarRules.ActivateDate(r) > 20270000000000L);

        // The type grid's fifth tile (the guide's control) holds the trousers; hair, face and skin by id.
        var grid = AvatarTabMeta.GetAll().Where(t => t.isDisplay != 0).OrderBy(t => t.By).ToList();
        // Index 4 counts displayed tabs in By order, so hiding or moving an earlier tab changes
        // which one is checked.
        Assert.Equal([105], grid[4].SelectType);
        Assert.Equal([111], AvatarTabMeta.Get(11)!.SelectType);
        Assert.Equal([109], AvatarTabMeta.Get(12)!.SelectType);
        Assert.Equal([110], AvatarTabMeta.Get(13)!.SelectType);
        Assert.Single(AvatarColorMeta.GetAll(), c => c.Type == 1 && c.NameId == 1);
        Assert.Single(AvatarColorMeta.GetAll(), c => c.Type == 2 && c.NameId == 1);
    }
}

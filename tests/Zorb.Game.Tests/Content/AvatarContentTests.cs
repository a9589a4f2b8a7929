using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Content;

/// <summary>The committed avatar content: the character systems with their base race, the avatar and the dressing room, and every item bundle /cdn serves.</summary>
public class AvatarContentTests
{
    [Fact]
    public void Every_avatar_bundle_loads_and_dresses_the_avatar_built_from_the_packaged_race()
    {
        using var host = new HeadlessHost();
        foreach (var low in new[] { false, true })
        {
            var cs = Resources.Load<GameObject>(low ? "Prefab/Avatar/CharacterSystemLow" : "Prefab/Avatar/CharacterSystem");
            Assert.NotNull(cs);
            var systemGo = EngineObject.Instantiate(cs!);
            var system = systemGo.GetComponent<CharacterSystem>()!;
            Assert.Equal(low, system.lowMemory);
            Assert.Contains(system.baseRace, system.RaceKeys);
            var env = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/Environment_female001")!);
            Assert.NotNull(Resources.Load<GameObject>("Prefab/Avatar/Environment_female001_01"));
            var avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
            Assert.True(avatar.isBuilt);

            var folder = Path.Combine(host.ContentPath, "ServerFiles", "cdn", "avatar", "models");
            var files = Directory.GetFiles(folder).Select(Path.GetFileName).OrderBy(f => f, StringComparer.Ordinal).ToList();
            Assert.NotEmpty(files);
            foreach (var file in files)
            {
                var bundle = Bundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(folder, file!)), file!);
                system.RegisterAll(bundle.LoadAllAssets(), avatar);
                bundle.Unload(false);
                // Every item has its recipe by file name, or one for each trouser length.
                var recipes = new[] { file + "_Recipe", file + "-01_Recipe", file + "-02_Recipe" }.Select(system.FindRecipe).Where(r => r != null).ToList();
                Assert.NotEmpty(recipes);
                foreach (var r in recipes) avatar.PutOnRecipe(r);
            }
            avatar.SetSharedColour("Hair", 0.2f, 0.1f, 0.05f);
            avatar.RebuildAvatar();
            // One part per worn wardrobe slot (items sharing a slot replace each other).
            Assert.Equal(4 + avatar.Worn.Count, avatar.Parts.Count);
            Assert.True(avatar.Worn.Count >= 10);
            host.Step();
            EngineObject.DestroyImmediate(avatar.gameObject);
            EngineObject.DestroyImmediate(env);
            EngineObject.DestroyImmediate(systemGo);
        }
    }
}

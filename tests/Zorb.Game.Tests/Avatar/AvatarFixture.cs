using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Avatar;

/// <summary>
/// A dressing room without its panel: the packaged avatar, small clothing tables and the core.
/// Items made with <see cref="Item"/> sit in the loader's memory cache as a recipe per length,
/// so a selection wears them within the call.
/// </summary>
public sealed class AvatarFixture : IDisposable
{
    public static readonly string GuideDone = new('2', 46), GuideRunning = new string('2', 39) + "0" + new string('2', 6);
    public readonly HeadlessHost Host;
    readonly bool ownsHost;
    public readonly AvatarCharacter Avatar;
    public readonly CharacterSystem System;
    public readonly AvatarViewCore Core;
    readonly Dictionary<string, List<object>> items = new(StringComparer.Ordinal);
    public int Opened;

    public AvatarViewModel Models => Core.avatarViewModel!;

    /// <summary>The main scene, when asked for: its hint box and toasts show what the loader says.</summary>
    public readonly Zorb.Game.Tests.UI.MainSceneWorld? World;

    /// <param name="host">A host whose main scene is already loaded (a test against the loopback server); the fixture then leaves it running.</param>
    public AvatarFixture(bool guideRuns = false, bool mainScene = false, HeadlessHost? host = null)
    {
        ownsHost = host is null;
        Host = host ?? new HeadlessHost();
        if (mainScene && ownsHost) World = new Zorb.Game.Tests.UI.MainSceneWorld(Host);
        AvatarClothesMeta.s_dict = new();
        AvatarTabMeta.s_dict = new();
        AvatarColorMeta.s_dict = new();
        Tab(1, 1, 101, 102, 103, 104, 105);
        Tab(2, 1, 106, 107, 108);
        Tab(11, 0, 111);
        Tab(12, 0, 109);
        Tab(13, 0, 110);
        Colour(1, 1, 1, "52|36|28");
        Colour(2, 2, 1, "241|204|178");
        PlayerData.Instance.guideDate1 = guideRuns ? GuideRunning : GuideDone;
        System = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/CharacterSystem")!).GetComponent<CharacterSystem>()!;
        Avatar = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Avatar/AvatarPrefab")!).GetComponent<AvatarCharacter>()!;
        Core = new GameObject("AvatarViewCore").AddComponent<AvatarViewCore>();
        Item(1009, 102, "Top102-00-Plain");
        Item(1016, 105, "Pants105-00-Plain");
        Item(1026, 111, "Hair111-00-Plain");
        Item(1008, 102, "Top102-00-Guide");
        Item(1018, 105, "Pants105-00-Guide");
    }

    public static void Tab(int id, int display, params int[] slots) =>
        AvatarTabMeta.s_dict![id] = new AvatarTabMeta { ID = id, SelectType = slots, isDisplay = display, By = id };

    public static void Colour(int id, int type, int nameId, string rgb) =>
        AvatarColorMeta.s_dict![id] = new AvatarColorMeta { ID = id, Type = type, NameId = nameId, ColorValue = rgb.Split('|') };

    /// <summary>A row and, unless <paramref name="noRecipe"/>, its recipes (one per length for kind-01 trousers).</summary>
    public AvatarClothesMeta Item(int id, int slot, string file, float[]? property = null, int limit = 0, bool noRecipe = false, float[]? lengths = null)
    {
        var row = new AvatarClothesMeta { ClothID = id, Slot = slot, File = file, IsActivate = 1, Limit = limit, ActiceDate = "2026-01-01-00-00-00", Property = property ?? [] };
        AvatarClothesMeta.s_dict![id] = row;
        var assets = new List<object>();
        string ward = AvatarRules.FormatSLotname(slot);
        if (!noRecipe)
        {
            if (AvatarRules.IsLengthTrousers(row))
                foreach (var n in lengths ?? [1, 2, 3]) assets.Add(new WardrobeRecipe { name = AvatarRules.LengthRecipeName(row, n), wardrobeSlot = ward });
            else assets.Add(new WardrobeRecipe { name = AvatarRules.RecipeName(row), wardrobeSlot = ward });
        }
        else assets.Add(new OverlayAsset { name = file + "_Overlay" });
        items[file] = assets;
        return row;
    }

    /// <summary>A row whose bundle is neither in memory nor on the device: selecting it downloads.</summary>
    public static AvatarClothesMeta Remote(int id, int slot, string file, int limit = 0, int price = 0, string date = "2026-01-01-00-00-00")
    {
        var row = new AvatarClothesMeta { ClothID = id, Slot = slot, File = file, IsActivate = 1, Limit = limit, Price = price, ActiceDate = date, Property = [] };
        AvatarClothesMeta.s_dict![id] = row;
        return row;
    }

    /// <summary>An item bundle as the CDN serves it: one recipe named by its file, for its slot.</summary>
    public static byte[] BundleOf(AvatarClothesMeta row)
    {
        var json = $"{{ \"recipes\": [ {{ \"name\": \"{AvatarRules.RecipeName(row)}\", \"wardrobeSlot\": \"{AvatarRules.FormatSLotname(row.Slot)}\" }} ] }}";
        var ms = new MemoryStream();
        using (var zip = new global::System.IO.Compression.ZipArchive(ms, global::System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(Zorb.Platform.Bundle.AvatarEntry).Open();
            s.Write(global::System.Text.Encoding.UTF8.GetBytes(json));
        }
        return ms.ToArray();
    }

    public static AvatarSlotBean Bean(int slot, int id, string msg = "") => new() { slot = slot, id = id, msg = msg };

    /// <summary>Starts the core with a saved outfit and runs the frame that puts it on.</summary>
    public void Start(params AvatarSlotBean[] outfit)
    {
        Core.Init(null, Avatar, outfit.ToList(), () => Opened++);
        foreach (var (file, assets) in items) Models.modelPrefabCache[file] = assets;
        Host.Step();
    }

    /// <summary>Starts the core, waits out the first load and clears the guide's defaults out of the way.</summary>
    public void Open(params AvatarSlotBean[] outfit)
    {
        Start(outfit);
        Host.StepSeconds(AvatarViewCore.FirstLoadWait + 0.2);
        Assert.Equal(1, Opened);
    }

    public void Wear(int slot, int id)
    {
        Core.SelectSlot([slot]);
        Core.SelectModel(id, true);
    }

    public int Record(int slot) => Core.saveSlotDic.TryGetValue(slot, out var b) ? b.id : -1;
    public string Msg(int slot) => Core.saveSlotDic[slot].msg;
    public string? Worn(string wardrobeSlot) => Avatar.GetWardrobeItem(wardrobeSlot)?.name;

    public void Dispose()
    {
        if (ownsHost) Host.Dispose();
    }
}

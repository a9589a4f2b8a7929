using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;
using System.Globalization;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Catalogue;

/// <summary>
/// The standard room's screen without a scene: its real template, a mission, slots of given sizes and
/// fixture tables written where content updates land, so the catalogue runs on a small furniture table.
/// </summary>
public sealed class CatalogueWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly ShopViewMgr Room;
    public readonly GameObject Canvas;
    public ModelList List => Room.modelList!;

    public const int Slot = 101;

    public CatalogueWorld(int mission = 10002, string guide1 = "2", int[]? slotTypes = null, float slotSize = 1.5f)
    {
        Host = new HeadlessHost();
        NetWork.Timestamp = new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
        ConfigMeta.Reload("Meta/Config.txt");
        TextContentMeta.Reload("Meta/TextContent.txt");
        var p = PlayerData.Instance;
        p.ConnetGuideData(guide1.PadRight(43, guide1[0]), 1);
        p.stock.Clear();
        Canvas = new GameObject("Canvas", typeof(RectTransform));
        Canvas.AddComponent<Canvas>();
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/CoreDesign/CoreDesign")!, Canvas.transform);
        Room = go.GetComponent<ShopViewMgr>()!;
        Room.missionMeta = new MissionMeta { MissionId = mission };
        Room.shopViewModel = go.GetComponent<ShopViewModel>() ?? go.AddComponent<ShopViewModel>();
        Room.shopViewModel.Init(Room);
        // The screen's shade holds touches only while a scene loads.
        Room.shade?.SetActive(false);
        AddSlot(Slot, slotTypes ?? [601], slotSize);
        Host.Step();
    }

    public Slot AddSlot(int index, int[] types, float size)
    {
        var marker = new GameObject("Slot" + index).AddComponent<FurnitureSlot>();
        (marker.m_index, marker.m_width, marker.m_length, marker.m_height) = (index, size, size, 3);
        var slot = new Slot { slot = marker, slotMeta = new TypeIconSlot { TypeIconId = index, TypesId = types } };
        Room.slotDic[index] = slot;
        return slot;
    }

    /// <summary>Writes a table into the data folder's update folder and loads it.</summary>
    public void Table(string name, IEnumerable<string> rows, Action<string> reload)
    {
        var path = Path.Combine(Host.DataPath, "UpdateAssets", "Meta", name + ".txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, string.Join("\n", rows) + "\n");
        reload("Meta/" + name + ".txt");
    }

    /// <summary>One furniture row: size is the edge of a cube; the sale date defaults to long ago.</summary>
    public static string Piece(int id, int type, float size = 1, string colours = "201", string materials = "301", string styles = "501",
        int limited = 0, int active = 1, string date = "2026-01-01-00-00-00", int dollar = 100, int diamond = 0)
    {
        string s = size.ToString(CultureInfo.InvariantCulture);
        return string.Join("\t", "item", id, 1000 + id % 1000, $"f{id}-m{id}", $"{s}|{s}|{s}", 1, type, colours, materials, 401, styles, 0,
            dollar, 0, "1.0", dollar, diamond, limited, active, date, $"{s}|{s}|{s}", id % 1000);
    }

    public void Furniture(params string[] rows) => Table("Furniture", rows, FurnitureMeta.Reload);

    public void Own(params (int id, long time)[] pieces)
    {
        foreach (var (id, time) in pieces) PlayerData.Instance.stock.Add(new StockBean { id = id, count = 1, time = time });
    }

    /// <summary>Opens the catalogue and selects the slot, as a bubble tap does.</summary>
    public void Select(int slot = Slot)
    {
        List.Init(Room);
        Room.SelectSlot(slot, true);
        Host.Step(2);
    }

    public static List<int> Ids(List<FurnitureMeta> list) => list.Select(m => m.FurnitureId).ToList();

    /// <summary>The shown cells of a section container, in order.</summary>
    public List<ModelGrid> Cells(RectTransform? container) =>
        container == null ? new() : container.Cast<Transform>().Where(t => t.gameObject.activeSelf).Select(t => t.GetComponent<ModelGrid>()!).ToList();

    public void Dispose() => Host.Dispose();
}

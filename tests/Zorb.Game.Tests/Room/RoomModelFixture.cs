/*
 * Builds a room core by hand, without a scene load, so that model loading and placement can be
 * tested alone. A test adds slots with Slot, furniture rows with Furniture and, if the model
 * should appear at once, a Template; Choose then puts a piece into a slot. Without a template the
 * model has to be fetched, and by default that fetch is a FakeModelFetch, collected in Fetches for
 * the test to complete or fail. The constructor replaces static state, including ModelFetch.Start,
 * so a fixture must be disposed before unrelated tests fetch models.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Room;

/// <summary>A model fetch the test drives.</summary>
public sealed class FakeModelFetch(string address) : IModelFetch
{
    public string address { get; } = address;
    public bool isDone { get; set; }
    public float progress { get; set; }
    public long bytesDownloaded { get; set; }
    public byte[]? bytes { get; set; }
    public Bundle? bundle { get; set; }
    public string? error { get; set; }
    public bool Disposed { get; private set; }
    /// <summary>
    /// Only records the call. Deliver and Fail still work afterwards, so a test can play an answer
    /// that comes after the release.
    /// </summary>
    public void Dispose() => Disposed = true;

    public void Deliver(byte[] zip, string name)
    {
        bytes = zip;
        bundle = Bundle.LoadFromMemory(zip, name);
        bytesDownloaded = zip.Length;
        // Set last, so whoever sees isDone finds the bytes and the bundle already in place.
        isDone = true;
    }

    public void Fail(string why)
    {
        error = why;
        isDone = true;
    }
}

/// <summary>
/// A small room without its screen: a camera looking along +z, slot markers, furniture rows and
/// model templates made by hand, and the room core with its model loading and placement.
/// </summary>
public sealed class RoomModelFixture : IDisposable
{
    public const string FurnitureUrl = "http://models.test/furniture/", CacheFolder = "ModelCache/";
    public readonly HeadlessHost Host = new();
    public readonly ShopViewCore Core;
    public readonly List<FakeModelFetch> Fetches = new();
    /// <summary>
    /// The core holds this same object, so rows added later by Slot and Row are visible to it
    /// without another assignment.
    /// </summary>
    readonly TypeIconMeta row = new() { MissionScene = "fixture" };
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the delegate that was in
    /// place before the fake. If two fixtures overlap, the later one captures the earlier one's
    /// fake, so they must be disposed in reverse order.
    /// </summary>
    readonly Func<string, IModelFetch> realFetch = ModelFetch.Start;

    public ShopViewModel Models => Core.shopViewModel!;
    public ShopViewPlace Place => Core.shopViewPlace!;

    public RoomModelFixture(bool fakeFetch = true)
    {
        // A fresh table for each fixture keeps furniture rows of an earlier test out of this one.
        FurnitureMeta.s_dict = new OrderedDictionary<int, FurnitureMeta>();
        ResourceURL.Instance.FurnitureUrl = FurnitureUrl;
        ResourceURL.Instance.ModelCacheCache = CacheFolder;
        PlayerData.Instance.works = 0;
        if (fakeFetch) ModelFetch.Start = a =>
        {
            var f = new FakeModelFetch(a);
            Fetches.Add(f);
            return f;
        };
        var camGo = new GameObject("Camera");
        camGo.transform.position = new Vector3(0, 2, -6);
        Core = new GameObject("Room").AddComponent<ShopViewMgr>();
        Core.sceneCamera = camGo.AddComponent<Camera>();
        Core.typeIconMeta = row;
        Core.houseRt = (RectTransform)new GameObject("House", typeof(RectTransform)).transform;
        Core.bubble0 = new GameObject("Bubble", typeof(RectTransform));
        Core.bubble0.AddComponent<HouseViewBubble>();
        Core.bubble0.SetActive(false);
        Core.lable0 = new GameObject("Label", typeof(RectTransform));
        Core.lable0.AddComponent<HouseViewLabel>();
        Core.lable0.SetActive(false);
        Core.shopViewModel = Core.gameObject.AddComponent<ShopViewModel>();
        Core.shopViewPlace = Core.gameObject.AddComponent<ShopViewPlace>();
        // Init comes after the camera, the row, the bubble and label templates and both components
        // are set, so each Init receives a fully wired core.
        Core.shopViewModel.Init(Core);
        Core.shopViewPlace.Init(Core);
    }

    /// <summary>
    /// Registers a marker in the three places the core reads: the row, modelSlotList and slotDic.
    /// Use each index once: a repeat replaces the row and the dictionary entry but adds a second
    /// marker to the list. The yaw is in degrees and is converted to radians, so 90 becomes about
    /// 1.571.
    /// </summary>
    public FurnitureSlot Slot(int index, Vector3 pos, float w = 1, float l = 1, float h = 3, EAlignment align = EAlignment.Center,
        int premise = 0, int link = 0, bool flip = false, bool noShadow = false, float yaw = 0)
    {
        var go = new GameObject("Slot" + index);
        go.transform.position = pos;
        go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var m = go.AddComponent<FurnitureSlot>();
        (m.m_index, m.m_width, m.m_length, m.m_height, m.m_align, m.isFlip, m.NoShadow) = (index, w, l, h, align, flip, noShadow);
        var meta = new TypeIconSlot { TypeIconId = index, PremiseIconId = premise, LinkId = link };
        row.Slot[index] = meta;
        Core.modelSlotList.Add(m);
        Core.slotDic[index] = new Slot { slot = m, slotMeta = meta, isFlip = flip, noShadow = noShadow };
        return m;
    }

    /// <summary>A row for a slot index only the stand's points use.</summary>
    public void Row(int index, int premise) => row.Slot[index] = new TypeIconSlot { TypeIconId = index, PremiseIconId = premise };

    /// <summary>
    /// Adds the row only, not a model. The file name defaults to the id, so 201 gives kind-item201,
    /// and inside fills just the Y part of FurnitureInside.
    /// </summary>
    public FurnitureMeta Furniture(int id, int type, Vector3 size, float inside = 0, string? file = null)
    {
        var f = new FurnitureMeta { FurnitureId = id, FurnitureTypeId = type, FurnitureSize = size, FurnitureFileName = file ?? $"kind-item{id}", FurnitureInside = new Vector3(0, inside, 0) };
        FurnitureMeta.s_dict![id] = f;
        return f;
    }

    /// <summary>A model template held in memory, so choosing it makes the object at once.</summary>
    public GameObject Template(int id, params string[] children)
    {
        var go = new GameObject("kind-3d-item" + id);
        foreach (var c in children) new GameObject(c).transform.SetParent(go.transform, false);
        go.SetActive(false);
        // The cache and its id list have to change together; the template stays inactive because
        // it serves only as a source for copies.
        Models.modelPrefabCache[id] = go;
        Models.modelPrefabCacheIdList.Add(id);
        return go;
    }

    public void Choose(int slot, int id)
    {
        // SelectModel takes no slot and works on the current one, so the slot must be set first.
        // An id of 0 empties the slot.
        Core.CurrentSlot = slot;
        Core.SelectModel(id, false);
    }

    /// <summary>
    /// The slot must exist. For an empty slot the result is still null, since the exclamation mark
    /// only silences the compiler.
    /// </summary>
    public GameObject Model(int slot) => Core.slotDic[slot].furnitureGo!;

    /// <summary>A wall with one mesh: a box of triangles, as the room scenes bring them.</summary>
    public static GameObject MeshWall(Vector3 center, Vector3 size)
    {
        var go = new GameObject("Wall");
        go.transform.position = center;
        var h = size / 2;
        var v = new Vector3[8];
        // The bits of i pick the corner: bit 0 for X, bit 1 for Y, bit 2 for Z. For i = 5 that is
        // +X, -Y, +Z, relative to the object's centre.
        for (int i = 0; i < 8; i++) v[i] = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Two triangles for each of the six faces, 36 indices in all. Their winding makes every
        // face point outwards, so keep the order within each triple.
        int[] t = [0, 2, 1, 1, 2, 3, 4, 5, 6, 5, 7, 6, 0, 1, 4, 1, 5, 4, 2, 6, 3, 3, 6, 7, 0, 4, 2, 2, 4, 6, 1, 3, 5, 3, 7, 5];
        var mesh = new Mesh();
        mesh.SetGeometry(v, null, null, [t]);
        mesh.RecalculateBounds();
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        return go;
    }

    /// <summary>A model bundle holding one template named like the bundle, with point children as given.</summary>
    public static byte[] ModelBundle(string name, params string[] children)
    {
        // Names go into the JSON unescaped, so they must not contain quotes or backslashes.
        var sb = new StringBuilder($"{{ \"name\": \"{name}\", \"children\": [");
        sb.Append(string.Join(",", children.Select(c => $"{{ \"name\": \"{c}\" }}")));
        sb.Append("] }");
        var ms = new MemoryStream();
        // The archive writes its directory when it is disposed, so this block has to end before
        // ToArray reads the stream.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var s = zip.CreateEntry(name + ".json").Open();
            s.Write(Encoding.UTF8.GetBytes(sb.ToString()));
        }
        return ms.ToArray();
    }

    public void Dispose()
    {
        // Start is static, so without this the fake would go on serving later tests.
        ModelFetch.Start = realFetch;
        Host.Dispose();
    }
}

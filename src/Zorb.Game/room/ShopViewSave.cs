using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Keeps the furniture of every design room between visits: one file in the data folder holds the
/// layout of each mission, scene and player, rewritten whole after each change; opening a room
/// replays its layout slot by slot. The collection room keeps its layout on the server instead.
/// </summary>
public sealed class ShopViewSave : MonoBehaviour
{
    public const string FileName = "DesignStateSave";
    public const int CollectionMission = 19998;
    /// <summary>Slot indices from here on belong to stands' points.</summary>
    public const int SubSlotStart = 1000;
    /// <summary>Frames a slot may wait for its stand after the first refusal.</summary>
    public const int MaxWaits = 150;
    /// <summary>A layouts file larger than this is set aside unread: thousands of furnished rooms stay far below it.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    public ShopViewCore view = null!;
    /// <summary>The slots the restore replays, in order.</summary>
    readonly List<SaveSlot> order = new();
    int position, failedAt, waited;
    Coroutine? restore;

    static PlayerData P => PlayerData.Instance;

    /// <summary>
    /// The layouts as last read or written, with the file's size and time then: a save after every
    /// change need not parse the whole file again while nothing else has touched it.
    /// </summary>
    sealed record Known(string path, long length, DateTime written, OrderedDictionary<string, SaveState> all);
    static Known? s_known;

    static ShopViewSave() => Engine.RegisterReset(() => s_known = null);

    public static string FilePath => Path.Combine(Application.persistentDataPath, FileName);

    /// <summary>A restore is replaying; saves wait until it ends, so the stored layout stays whole.</summary>
    public bool IsRestoring => restore != null;

    bool IsCollection => view.MissionId == CollectionMission;

    public void Init(ShopViewCore view)
    {
        this.view = view;
        StopRestore();
    }

    /// <summary>Ends a replay without telling anyone (the room is closing).</summary>
    public void StopRestore()
    {
        if (restore != null) StopCoroutine(restore);
        restore = null;
        order.Clear();
    }

    /// <summary>The key of the room's layout: mission, scene and player.</summary>
    public static string Key(int missionId, string scene, long userId) =>
        string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}", missionId, scene, userId);

    string RoomKey => Key(view.MissionId, view.typeIconMeta?.MissionScene ?? "", P.UserId);

    /// <summary>A saved layout with at least one slot exists for this room.</summary>
    public bool GetDesignState() =>
        LoadDesignStateData().TryGetValue(RoomKey, out var entry) && entry.saveSlotArray.Count > 0;

    /// <summary>Stores the room's current layout; nothing while a restore replays.</summary>
    public void SaveDesignState()
    {
        if (view.missionMeta == null || view.slotDic == null || IsRestoring) return;
        var entry = new SaveState { missionAndUserId = RoomKey, saveSlotArray = CurrentSlots(view) };
        var all = Read(out bool writable);
        if (!writable) return;
        all.Remove(entry.missionAndUserId);
        all.Add(entry.missionAndUserId, entry);
        SaveDesignStateData(all);
    }

    /// <summary>
    /// The slots worth keeping, in the slot dictionary's order: a piece that stands or is still on its
    /// way (a close before it lands must not lose it), not a linked copy, its premise furnished.
    /// </summary>
    public static List<SaveSlot> CurrentSlots(ShopViewCore view)
    {
        var list = new List<SaveSlot>();
        foreach (var (index, slot) in view.slotDic)
        {
            if (slot.furnitureMeta is not { } meta || slot.slotMeta.LinkId != 0) continue;
            if (!slot.HasActiveModel && !view.IsLoading(index)) continue;
            int premise = slot.slotMeta.PremiseIconId;
            if (premise > 0 && !(view.slotDic.TryGetValue(premise, out var parent) && parent.furnitureMeta != null)) continue;
            list.Add(new SaveSlot { index = slot.slot.m_index, modelId = meta.FurnitureId });
        }
        return list;
    }

    // ---- reading and writing ----

    public OrderedDictionary<string, SaveState> LoadDesignStateData() => Read(out _);

    /// <summary>
    /// Every saved layout. <paramref name="writable"/> is false when the file could not be read
    /// and is still in place: writing then would overwrite layouts that may yet be readable.
    /// </summary>
    OrderedDictionary<string, SaveState> Read(out bool writable)
    {
        writable = true;
        if (IsCollection)
        {
            var stored = Serialization.Parse(CollectionMgr.loadRoomInfo, out var why);
            if (stored != null) return ToDictionary(stored);
            GlobalTools.DebugLog($"room: the collection room's stored layout is not used ({why})", 1);
        }
        return ReadFile(FilePath, out writable);
    }

    /// <summary>The file's layouts; a damaged file is set aside under another name and the room starts empty.</summary>
    public static OrderedDictionary<string, SaveState> ReadFile(string path, out bool writable)
    {
        writable = true;
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                s_known = null;
                return new OrderedDictionary<string, SaveState>();
            }
            if (s_known is { } known && known.path == path && known.length == info.Length && known.written == info.LastWriteTimeUtc) return known.all;
            s_known = null;
            if (info.Length > MaxFileBytes) return SetAside(path, $"{info.Length} bytes, beyond the {MaxFileBytes} it may hold", out writable);
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog($"room: {FileName} cannot be read ({e.Message}); kept as it is, layouts are not saved", 2);
            writable = false;
            return new OrderedDictionary<string, SaveState>();
        }
        var file = Serialization.Parse(text, out var why);
        if (file != null) return Remember(path, ToDictionary(file));
        return SetAside(path, why, out writable);
    }

    /// <summary>Moves a file that cannot be used out of the way, so nothing is saved over it; the room starts empty.</summary>
    static OrderedDictionary<string, SaveState> SetAside(string path, string? why, out bool writable)
    {
        writable = true;
        var aside = $"{path}.broken-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try
        {
            File.Move(path, aside);
            GlobalTools.DebugLog($"room: {FileName} is damaged ({why}); kept as {Path.GetFileName(aside)}, starting empty", 2);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog($"room: {FileName} is damaged ({why}) and cannot be set aside ({e.Message}); layouts are not saved", 2);
            writable = false;
        }
        return new OrderedDictionary<string, SaveState>();
    }

    static OrderedDictionary<string, SaveState> Remember(string path, OrderedDictionary<string, SaveState> all)
    {
        var info = new FileInfo(path);
        s_known = new Known(path, info.Length, info.LastWriteTimeUtc, all);
        return all;
    }

    static OrderedDictionary<string, SaveState> ToDictionary(Serialization file)
    {
        var all = new OrderedDictionary<string, SaveState>(file.target.Count, StringComparer.Ordinal);
        foreach (var entry in file.target) all.Add(entry.missionAndUserId, entry);
        return all;
    }

    /// <summary>Writes every layout; the collection room sends its own to the server instead.</summary>
    public void SaveDesignStateData(OrderedDictionary<string, SaveState> all)
    {
        if (IsCollection)
        {
            // The entries may be the file's, read when the stored record was unusable: they are not written, so forget them.
            s_known = null;
            var mine = new Serialization();
            foreach (var (key, entry) in all)
                if (key.StartsWith("19998", StringComparison.Ordinal)) mine.target.Add(entry);
            var text = WireJson.Serialize(mine);
            CollectionMgr.loadRoomInfo = text;
            CollectionLayoutSend.Send(text);
            return;
        }
        WriteFile(FilePath, all);
    }

    /// <summary>
    /// Deletes the temporary files of saves a crash stopped before their rename. Called at start,
    /// before any save of this run can be writing one.
    /// </summary>
    public static void RemoveStaleTemps(string dataPath)
    {
        try
        {
            if (!Directory.Exists(dataPath)) return;
            foreach (var temp in Directory.EnumerateFiles(dataPath, FileName + ".*" + TempSuffix))
                File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog($"room: a stale temporary {FileName} cannot be deleted ({e.Message})", 2);
        }
    }

    const string TempSuffix = ".tmp";

    /// <summary>Replaces the file whole through a temporary file and a rename: a crash leaves the old file or the new one.</summary>
    public static void WriteFile(string path, OrderedDictionary<string, SaveState> all)
    {
        var file = new Serialization();
        file.target.Capacity = all.Count;
        foreach (var entry in all.Values) file.target.Add(entry);
        var temp = $"{path}.{Path.GetRandomFileName()}{TempSuffix}";
        s_known = null;
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 64 * 1024))
                System.Text.Json.JsonSerializer.Serialize(stream, file, WireJson.Options);
            File.Move(temp, path, overwrite: true);
            Remember(path, all);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog($"room: {FileName} not written ({e.Message})", 2);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    // ---- restore ----

    /// <summary>Replays the room's saved layout, one slot a frame at the end of the frame, then tells <paramref name="callback"/>.</summary>
    public void LoadDesignState(Action callback)
    {
        StopRestore();
        if (!LoadDesignStateData().TryGetValue(RoomKey, out var entry))
        {
            view.SelectSlot(-1, false);
            callback();
            return;
        }
        if (IsCollection)
            foreach (var row in CollectionMgr.inRoomStock)
                if (row.Length >= 3 && entry.saveSlotArray.Exists(s => s.modelId == row[0])) row[1] = 0;
        order.AddRange(Order(entry.saveSlotArray));
        // An empty order ends the replay inside the call, and its callback may already have started the next one.
        var replay = StartCoroutine(Replay(callback));
        if (!replay.isDone) restore = replay;
    }

    /// <summary>Room slots first, in saved order; then each stand's point whose stand is already in the order.</summary>
    public static List<SaveSlot> Order(IReadOnlyList<SaveSlot> saved)
    {
        var list = new List<SaveSlot>();
        var placed = new HashSet<int>();
        foreach (var s in saved)
            if (s.index < SubSlotStart && placed.Add(s.index)) list.Add(s);
        var rest = new List<SaveSlot>();
        foreach (var s in saved)
            if (s.index >= SubSlotStart) rest.Add(s);
        // A point may stand on another point: keep passing over the rest until nothing more joins.
        bool joined = true;
        while (joined && rest.Count > 0)
        {
            joined = false;
            for (int i = 0; i < rest.Count; i++)
            {
                if (!placed.Contains(rest[i].index / 10) || !placed.Add(rest[i].index)) continue;
                list.Add(rest[i]);
                rest.RemoveAt(i--);
                joined = true;
            }
        }
        return list;
    }

    IEnumerator Replay(Action callback)
    {
        position = 0;
        failedAt = -1;
        waited = 0;
        var endOfFrame = new WaitForEndOfFrame();
        while (position < order.Count)
        {
            yield return endOfFrame;
            if (view.IsClosing) yield break;
            var slot = order[position];
            view.SelectSlot(slot.index, false);
            if (view.SelectModel(slot.modelId, false))
            {
                position++;
                continue;
            }
            // The slot is not there yet: a stand's point appears once the stand's model stands.
            if (failedAt != position)
            {
                failedAt = position;
                waited = 0;
            }
            else if (++waited >= MaxWaits)
            {
                GlobalTools.DebugLog($"room: saved slot {slot.index} never appeared; skipped", 1);
                position++;
            }
        }
        GlobalTools.DebugLog($"room: saved layout back, {order.Count} slots replayed", 1);
        order.Clear();
        restore = null;
        view.SelectSlot(-1, false);
        callback();
    }
}

/// <summary>
/// The collection room's layout on its way to the server: one request at a time, and while one is
/// out only the newest layout waits, so quick changes go as one and the last is always sent.
/// </summary>
public static class CollectionLayoutSend
{
    public const string Face = "info_honor";
    public const int SaveValue = 3;

    static string? pending;
    static int inFlight;
    static int ticket;

    static CollectionLayoutSend() => Engine.RegisterReset(() =>
    {
        pending = null;
        inFlight = 0;
        ticket = 0;
    });

    /// <summary>A layout waits behind the one on its way.</summary>
    public static bool IsPending => pending != null;

    public static void Send(string layout)
    {
        if (inFlight != 0)
        {
            pending = layout;
            return;
        }
        Post(layout);
    }

    static void Post(string layout)
    {
        if (NetWork.Instance is not { } net)
        {
            RoomLater.Absent("the server connection", "(the collection layout is not sent)");
            return;
        }
        int mine = inFlight = ++ticket;
        var request = WireJson.Serialize(new NormalInfoSend { value = SaveValue, msg = layout });
        net.NetWortRequest(Face, request, _ => Next(mine), _ => Next(mine));
    }

    static void Next(int done)
    {
        if (done != inFlight) return;
        inFlight = 0;
        if (pending is { } next)
        {
            pending = null;
            Post(next);
        }
    }
}

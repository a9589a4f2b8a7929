using System.Numerics;
using Zorb.Game;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>The saved layout file: its key, what a save keeps, the replay order and waits, a damaged file and a close mid-replay.</summary>
[Collection("Loopback")]
public class RoomLayoutTests
{
    const int Mission = 30005;

    /// <summary>A hand-built room with its layout store: slots 101 to 103 (103 a stand spot) and furniture 201 to 203.</summary>
    static (RoomModelFixture f, ShopViewSave save) Room(long user = 77, int mission = Mission, string scene = "fixture")
    {
        var f = new RoomModelFixture();
        PlayerData.Instance.UserId = user;
        f.Core.missionMeta = new MissionMeta { MissionId = mission };
        f.Core.typeIconMeta!.MissionScene = scene;
        for (int i = 1; i <= 3; i++) f.Slot(100 + i, new Vector3(i * 2, 0, 0), w: 3, l: 3);
        for (int id = 1; id <= 3; id++)
        {
            f.Furniture(200 + id, 611, new Vector3(1, 1, 1));
            f.Template(200 + id);
        }
        var save = f.Core.gameObject.AddComponent<ShopViewSave>();
        save.Init(f.Core);
        f.Core.shopViewSave = save;
        return (f, save);
    }

    static string FileOf(RoomModelFixture f) => Path.Combine(f.Host.DataPath, ShopViewSave.FileName);

    static Serialization Stored(RoomModelFixture f) => Serialization.Parse(File.ReadAllText(FileOf(f)), out _)!;

    static string Slots(SaveState entry) => string.Join(",", entry.saveSlotArray.Select(s => $"{s.index}:{s.modelId}"));

    static void WriteLayout(RoomModelFixture f, params SaveState[] entries) =>
        File.WriteAllText(FileOf(f), WireJson.Serialize(new Serialization { target = entries.ToList() }));

    static SaveState Entry(string key, params (int index, int model)[] slots) =>
        new() { missionAndUserId = key, saveSlotArray = slots.Select(s => new SaveSlot { index = s.index, modelId = s.model }).ToList() };

    [Theory]
    // Another player, another scene of the same mission, another mission: a layout each.
    [InlineData(78, Mission, "fixture", "30005_fixture_77|30005_fixture_78")]
    [InlineData(77, Mission, "fixture-b", "30005_fixture_77|30005_fixture-b_77")]
    [InlineData(77, 30006, "fixture", "30005_fixture_77|30006_fixture_77")]
    // The same room again replaces its layout, which moves to the end.
    [InlineData(77, Mission, "fixture", "30005_fixture_77")]
    public void Each_mission_scene_and_player_keeps_its_own_layout(long user, int mission, string scene, string keys)
    {
        var (f, save) = Room();
        using var _ = f;
        WriteLayout(f, Entry("10000_r01_5", (101, 9)));
        f.Choose(101, 201);
        save.SaveDesignState();

        PlayerData.Instance.UserId = user;
        f.Core.missionMeta = new MissionMeta { MissionId = mission };
        f.Core.typeIconMeta!.MissionScene = scene;
        f.Choose(102, 202);
        save.SaveDesignState();

        var text = File.ReadAllText(FileOf(f));
        Assert.StartsWith("{\"target\":[{\"missionAndUserId\":\"10000_r01_5\",\"saveSlotArray\":[{\"index\":101,\"modelId\":9}]}", text);
        Assert.Equal("10000_r01_5|" + keys, string.Join("|", Stored(f).target.Select(e => e.missionAndUserId)));
        Assert.Equal("101:201,102:202", Slots(Stored(f).target[^1]));
        Assert.True(save.GetDesignState());
    }

    [Fact]
    public void A_file_replaced_between_two_saves_is_read_again_not_overwritten_from_memory()
    {
        var (f, save) = Room();
        using var _ = f;
        f.Choose(101, 201);
        save.SaveDesignState();
        // Another copy of the folder put back, say: the next save starts from what is on disk.
        WriteLayout(f, Entry("30007_other_77", (101, 203)), Entry("30005_fixture_77"));
        File.SetLastWriteTimeUtc(FileOf(f), DateTime.UtcNow.AddMinutes(-5));
        f.Choose(102, 202);
        save.SaveDesignState();
        Assert.Equal("30007_other_77|30005_fixture_77", string.Join("|", Stored(f).target.Select(e => e.missionAndUserId)));
        Assert.Equal("101:201,102:202", Slots(Stored(f).target[^1]));
    }

    [Fact]
    public void A_save_keeps_pieces_still_loading_and_drops_linked_copies_and_unfurnished_premises()
    {
        var (f, save) = Room();
        using var _ = f;
        f.Slot(104, new Vector3(8, 0, 0), link: 101);
        f.Slot(105, new Vector3(10, 0, 0), premise: 102);
        f.Furniture(204, 611, new Vector3(1, 1, 1));
        f.Choose(101, 201);
        f.Choose(104, 201);
        f.Choose(105, 203);
        // No template for 204: its download is still on the way when the room saves.
        f.Choose(103, 204);
        Assert.True(f.Core.IsLoading(103));
        save.SaveDesignState();
        Assert.Equal("101:201,103:204", Slots(Stored(f).target.Single()));

        // An empty room stores an empty list and counts as unsaved.
        foreach (var i in new[] { 101, 103, 104, 105 }) f.Choose(i, 0);
        save.SaveDesignState();
        Assert.Empty(Stored(f).target.Single().saveSlotArray);
        Assert.False(save.GetDesignState());
    }

    [Theory]
    [InlineData("1031:1,103:2", "103,1031")] // a stand's point saved before its stand
    [InlineData("1041:1,103:2", "103")] // a point whose stand is not saved
    [InlineData("10311:3,1031:1,103:2,101:4", "103,101,1031,10311")] // a point on a point
    [InlineData("101:1,101:2", "101")]
    [InlineData("", "")]
    public void The_replay_order_puts_room_slots_first_then_points_whose_stand_is_in_it(string saved, string expected)
    {
        var slots = saved.Length == 0 ? new List<SaveSlot>() : saved.Split(',').Select(s => s.Split(':'))
            .Select(p => new SaveSlot { index = int.Parse(p[0]), modelId = int.Parse(p[1]) }).ToList();
        Assert.Equal(expected, string.Join(",", ShopViewSave.Order(slots).Select(s => s.index)));
    }

    /// <summary>A stand of type 643 with one point: its sub-slot 1031 exists only once the stand stands in 103.</summary>
    static void Stand(RoomModelFixture f, bool template)
    {
        f.Row(1031, 103);
        f.Furniture(260, 643, new Vector3(2, 1, 1));
        if (template) f.Template(260, "zt1").transform.GetChild(0).localPosition = new Vector3(0, 1, 0);
    }

    [Fact]
    public void A_point_saved_before_its_stand_is_replayed_after_it_and_the_room_hears_once()
    {
        var (f, save) = Room();
        using var _ = f;
        Stand(f, template: true);
        WriteLayout(f, Entry("30005_fixture_77", (1031, 202), (101, 201), (103, 260)));
        int told = 0;
        save.LoadDesignState(() => told++);
        Assert.True(f.Host.StepUntil(() => told > 0, 5));
        f.Host.Step(3);
        Assert.Equal(1, told);
        Assert.Equal(202, f.Model(1031).GetComponent<ModelObject>()!.id);
        Assert.Equal(260, f.Model(103).GetComponent<ModelObject>()!.id);
        Assert.Equal(201, f.Model(101).GetComponent<ModelObject>()!.id);
        Assert.Equal(-1, f.Core.CurrentSlot);
    }

    [Fact]
    public void A_point_whose_stand_never_loads_is_skipped_after_its_tries_and_the_replay_goes_on()
    {
        var (f, save) = Room();
        using var _ = f;
        Stand(f, template: false);
        WriteLayout(f, Entry("30005_fixture_77", (103, 260), (1031, 202), (101, 201)));
        int told = 0;
        save.LoadDesignState(() => told++);
        // Room slots go first; then the point waits for its stand through 151 tries.
        f.Host.Step(140);
        Assert.True(save.IsRestoring);
        Assert.Equal(201, f.Model(101).GetComponent<ModelObject>()!.id);
        Assert.True(f.Host.StepUntil(() => told > 0, 1));
        Assert.False(f.Core.slotDic.ContainsKey(1031));
        Assert.Equal(-1, f.Core.CurrentSlot);
    }

    [Theory]
    [InlineData("{\"target\":[{\"missionAndUserId\":\"3_a_1\",\"saveSlotArray\":[{\"index\":10")] // cut short
    [InlineData("{\"target\":[{\"missionAndUserId\":\"3_a_1\",\"saveSlotArray\":[]},{\"missionAndUserId\":\"3_a_1\",\"saveSlotArray\":[]}]}")] // one key twice
    [InlineData("[1,2,3]")]
    [InlineData("{\"target\":[{\"missionAndUserId\":\"3_a_1\",\"saveSlotArray\":null}]}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_damaged_file_is_set_aside_whole_and_logged_and_the_room_starts_empty(string damaged)
    {
        var (f, save) = Room();
        using var _ = f;
        File.WriteAllText(FileOf(f), damaged);
        Assert.False(save.GetDesignState());

        var aside = Directory.GetFiles(f.Host.DataPath, ShopViewSave.FileName + ".broken-*");
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(aside)));
        Assert.Contains(f.Host.Log.Lines, l => l.message.Contains("is damaged") && l.message.Contains(Path.GetFileName(aside[0])));
        Assert.False(File.Exists(FileOf(f)));

        f.Choose(101, 201);
        save.SaveDesignState();
        Assert.Equal("30005_fixture_77", Stored(f).target.Single().missionAndUserId);
        Assert.Equal(damaged, File.ReadAllText(aside[0]));
        // Every write went through a temporary file that is gone.
        Assert.Empty(Directory.GetFiles(f.Host.DataPath, "*.tmp"));
    }

    [Fact]
    public void No_save_runs_while_the_replay_runs_and_a_close_mid_replay_keeps_the_stored_layout_whole()
    {
        var (f, save) = Room();
        using var _ = f;
        var whole = Entry("30005_fixture_77", (101, 201), (102, 202), (103, 203));
        WriteLayout(f, whole, Entry("30006_fixture_77", (101, 203)));
        var before = File.ReadAllText(FileOf(f));
        save.LoadDesignState(() => { });
        f.Host.Step(1);
        Assert.NotNull(f.Core.slotDic[101].furnitureGo);
        Assert.Null(f.Core.slotDic[103].furnitureGo);
        // The after-change updates of the first pieces came and went, and the room closes now.
        f.Core.BackScene();
        f.Host.Step(5);
        Assert.Equal(before, File.ReadAllText(FileOf(f)));
        Assert.False(save.IsRestoring);
        Assert.Null(f.Core.slotDic[103].furnitureGo);
    }

    [Theory]
    [InlineData("")]          // what a first look at a room writes on close
    [InlineData("1041:202")]  // a point whose stand is not saved: the order drops it
    public void A_replay_with_nothing_to_place_ends_at_once_and_the_room_saves_again(string saved)
    {
        var (f, save) = Room();
        using var _ = f;
        var slots = saved.Length == 0 ? [] : saved.Split(',').Select(s => s.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToArray();
        WriteLayout(f, Entry("30005_fixture_77", slots));
        int told = 0;
        save.LoadDesignState(() => told++);
        Assert.Equal(1, told);
        Assert.False(save.IsRestoring);

        f.Choose(101, 201);
        save.SaveDesignState();
        Assert.Equal("101:201", Slots(Stored(f).target.Single()));
        Assert.True(save.GetDesignState());
    }

    [Fact]
    public void A_replay_that_ends_at_once_keeps_the_replay_its_callback_started_and_a_close_stops_that()
    {
        var (f, save) = Room();
        using var _ = f;
        WriteLayout(f, Entry("30005_fixture_77"));
        int told = 0;
        // The callback replays again at once, now a full layout; the room closes before its first slot.
        save.LoadDesignState(() =>
        {
            WriteLayout(f, Entry("30005_fixture_77", (101, 201), (102, 202)));
            save.LoadDesignState(() => told++);
        });
        Assert.True(save.IsRestoring);
        save.StopRestore();
        f.Host.Step(5);
        Assert.Equal(0, told);
        Assert.Null(f.Core.slotDic[101].furnitureGo);
    }

    [Fact]
    public void A_close_keeps_a_piece_chosen_while_its_model_is_still_on_its_way()
    {
        var (f, _) = Room();
        using var _f = f;
        f.Furniture(204, 611, new Vector3(1, 1, 1));
        f.Choose(101, 201);
        f.Choose(102, 204);
        f.Core.BackScene();
        f.Host.Step(3);
        Assert.Equal("101:201,102:204", Slots(Stored(f).target.Single()));
    }
}

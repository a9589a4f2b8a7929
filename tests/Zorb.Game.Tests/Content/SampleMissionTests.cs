using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Content;

/// <summary>The sample missions against the sample furniture: what a player meets must be playable and read right.</summary>
public class SampleMissionTests
{
    static HeadlessHost Load()
    {
        var host = new HeadlessHost();
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        return host;
    }

    /// <summary>The player level a mission is offered from: element 1 of its entry conditions, else 1.</summary>
    static int LowestLevel(MissionMeta m) => Math.Max(1, m.Limit.Length > 1 ? m.Limit[1] : 1);

    /// <summary>Pieces a player of this level has from the start or can buy in the room on the mission's first day.</summary>
    static List<FurnitureMeta> Reachable(int level, int startDate)
    {
        var defaults = DefualtFurnitureMeta.GetAll().Select(d => d.FurnitureID).ToHashSet();
        string day = $"{startDate / 10000:0000}-{startDate / 100 % 100:00}-{startDate % 100:00}";
        return FurnitureMeta.GetAll().Where(f => defaults.Contains(f.FurnitureId)
            || f.IsActivate == 1 && f.LimitedIndex == 0 && (f.PriceDollar1 > 0 || f.PriceDiamond1 > 0)
               && string.CompareOrdinal(f.ActivateDate, 0, day, 0, 10) <= 0 && GlobalTools.GetFurnitureLV(f.FurnitureId) <= level).ToList();
    }

    [Fact]
    public void Every_need_of_every_mission_can_be_met_by_pieces_its_lowest_level_can_own_or_buy()
    {
        using var host = Load();
        var unmet = new List<string>();
        foreach (var m in MissionMeta.GetAll())
        {
            var room = TypeIconMeta.Get(m.Scene[0])!;
            var pieces = Reachable(LowestLevel(m), m.AutoStartDate > 0 ? m.AutoStartDate : m.MissionStartDate);
            // Slots of their own (linked copies do not count), each filled by one piece.
            var slots = room.Slot.Values.Where(s => s.LinkId <= 0).ToList();
            int Fillable(int[] conditions) =>
                slots.Count(s => pieces.Any(f => s.TypesId.Contains(f.FurnitureTypeId) && ShopViewCore.MatchesConditions(f, conditions)));
            foreach (var (num, ids) in new[] { (m.ConditionNum1, m.ConditionId1), (m.ConditionNum2, m.ConditionId2) })
                if (num > 0 && Fillable(ids) < num)
                    unmet.Add($"{m.MissionId}: {num} x {string.Join('|', ids)} in room {room.MissionId}, {Fillable(ids)} slots");
            if (Fillable([]) < room.Low) unmet.Add($"{m.MissionId}: room {room.MissionId} cannot be furnished to {room.Low}");
        }
        Assert.True(unmet.Count == 0, string.Join("\n", unmet));
    }

    [Theory]
    [InlineData(10001)]
    [InlineData(19995)]
    public void The_first_designs_reward_panel_shows_what_the_purse_gains(int firstRoom)
    {
        using var host = Load();
        // The panel reads prize row 1; the purse gains the mission's prize and level 2's, the power both cost and pay cancelling out.
        var shown = PrizeMeta.Get(1)!;
        var mission = MissionMeta.Get(firstRoom)!;
        var prize = PrizeMeta.Get(mission.Prize)!;
        var level2 = PrizeMeta.Get(LevelPrizeMeta.GetAll().First(l => l.Levels == 2).Prize)!;
        Assert.Equal((prize.Coin + level2.Coin, prize.Diamond + level2.Diamond, prize.Medal + level2.Medal, prize.Power + level2.Power - mission.Power),
            (shown.Coin, shown.Diamond, shown.Medal, shown.Power));
    }

    [Fact]
    public void A_colour_a_piece_is_named_for_is_the_colour_it_carries()
    {
        using var host = Load();
        var classes = FurnitureClassMeta.GetAll().Where(c => c.typeID / 100 == 2).ToDictionary(c => TextContentMeta.GetText(c.name), c => c.typeID);
        // The sample's names use the colour classes and these words for them, as its models and pictures are painted.
        var words = new Dictionary<string, string>
        {
            ["Cream"] = "Cream", ["Ivory"] = "White", ["Linen"] = "Cream", ["Slate"] = "Grey", ["Harbour"] = "Blue", ["Meadow"] = "Green",
            ["Oak"] = "Walnut", ["Maple"] = "Walnut",
        };
        var wrong = new List<string>();
        foreach (var f in FurnitureMeta.GetAll())
        {
            string name = FurnitureNameMeta.GetName(f.FurnitureNameId);
            foreach (var word in name.Split(' '))
                if (words.TryGetValue(word, out var colour) && !f.FurnitureColorId.SequenceEqual([classes[colour]]))
                    wrong.Add($"{f.FurnitureId} {name}: {string.Join('|', f.FurnitureColorId)}");
        }
        Assert.Empty(wrong);
    }

    [Theory]
    [InlineData(10001)]
    [InlineData(19996)]
    public void A_tutorial_catalogue_offers_a_piece_for_every_slot_that_any_piece_fits(int mission)
    {
        using var host = Load();
        var guide = FurnitureGuide.Get(mission)!.FurnitureId.Select(id => FurnitureMeta.Get(id)!).ToList();
        var room = TypeIconMeta.Get(MissionMeta.Get(mission)!.Scene[0])!;
        var bare = room.Slot.Values
            .Where(s => FurnitureMeta.GetAll().Any(f => s.TypesId.Contains(f.FurnitureTypeId)))
            .Where(s => !guide.Any(f => s.TypesId.Contains(f.FurnitureTypeId)))
            .Select(s => s.TypeIconId).ToList();
        Assert.Empty(bare);
    }

    [Fact]
    public void Missions_in_one_room_name_the_same_place_and_the_regular_ones_run_for_days()
    {
        using var host = Load();
        foreach (var room in MissionMeta.GetAll().GroupBy(m => m.Scene[0]))
            Assert.Single(room.Select(m => m.Place).Distinct());
        foreach (int id in new[] { 10002, 10003 })
            Assert.InRange(MissionMeta.Get(id)!.MissionEndTime, 86_400, 60 * 86_400);
        // The tutorial rooms and the collection room stay open through the sample calendar.
        foreach (int id in new[] { 10000, 10001, 19995, 19996, 19997, 19998, 19999 })
            Assert.True(MissionMeta.Get(id)!.MissionEndTime >= 2 * 366 * 86_400, $"{id} closes");
    }
}

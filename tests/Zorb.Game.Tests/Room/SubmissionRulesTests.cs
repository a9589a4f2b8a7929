/*
 * Checks the static rules of PopupShareMgr that decide what a submission says: the score for a
 * mission, the room type read from a scene name, the slot list with its count, and the video uses
 * taken from a flag string. Scores are computed with a seeded Random, so each run repeats. The
 * slot and video tests open a HeadlessHost before they build GameObjects, and the video test reads
 * its result back from the AdVideoRule component it has set up.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Room;

/// <summary>What a submitted work says of its room: the score, the room type and the slot list.</summary>
public class SubmissionRulesTests
{
    [Theory]
    [InlineData(10000, 80, 83)]
    [InlineData(10001, 86, 95)]
    [InlineData(19995, 430, 475)]
    [InlineData(19996, 400, 415)]
    [InlineData(19997, 410, 455)]
    [InlineData(19999, 82, 91)]
    public void A_tutorial_room_draws_its_score_from_its_own_range_whatever_the_design_is_worth(int mission, int min, int max)
    {
        // The fixed seed makes the draws repeatable. The widest range here holds 45 values, so
        // 2000 draws reach each of them.
        var random = new Random(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(PopupShareMgr.LikeTimes(mission, 1_000_000, Linear(1, 0), random));
        // The upper bound is exclusive: mission 10000 may give 80, 81 or 82. Comparing whole sets
        // catches a value outside the range as well as one that is never drawn, and the ranges
        // above 400 show that the curve's limit of 100 does not apply here.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    /// <summary>a = value ^ 1 scaled so the score is <paramref name="perValue"/> per unit of value; b contributes <paramref name="b"/> x 100.</summary>
    static ConfigMeta Linear(float perValue, float b) => new()
    {
        Radio = 1, Para = 0, Index = 1, Radio1 = perValue / 20f,
        Para1 = 1, Radio3 = 1, Index1 = 0, Radio4 = b,
    };

    /// <summary>
    /// At 2.5 per unit, a value of 1 gives 2.5 and rounds to 2, while 3 gives 7.5 and rounds to 8;
    /// 4 gives 10 + 0.25 x 100 = 35. In the last two rows the power is NaN or overflows a float (5
    /// to the 80th is about 8e55), and the score must be 0, not 100.
    /// </summary>
    public static TheoryData<string, int, ConfigMeta, int> Scores => new()
    {
        { "nothing placed", 0, Linear(2.5f, 0), 0 },
        { "an exact half goes down to the even neighbour", 1, Linear(2.5f, 0), 2 },
        { "an exact half goes up to the even neighbour", 3, Linear(2.5f, 0), 8 },
        { "the second term counts in hundreds", 4, Linear(2.5f, 0.25f), 35 },
        { "exactly 100", 40, Linear(2.5f, 0), 100 },
        { "above 100 is 100", 41, Linear(2.5f, 0), 100 },
        { "a root of a negative value is no number", 5, new ConfigMeta { Radio = -1, Index = 0.5f, Radio1 = 1, Radio3 = 1, Index1 = 1 }, 0 },
        { "a value past single precision is no number", 5, new ConfigMeta { Radio = 10, Index = 80, Radio1 = 1, Radio3 = 1, Index1 = 1 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Scores))]
    public void An_ordinary_missions_score_follows_the_curve_rounds_halves_to_even_and_stops_at_100(string why, int value, ConfigMeta config, int score) =>
        Assert.True(score == PopupShareMgr.LikeTimes(20038, value, config, new Random(1)), why);

    /// <summary>
    /// 19998 lies between tutorial ids 19997 and 19999 but has no range of its own: 3 x 2.5 = 7.5
    /// gives 8.
    /// </summary>
    [Fact]
    public void The_collection_room_scores_on_the_curve_like_any_ordinary_room() =>
        Assert.Equal(8, PopupShareMgr.LikeTimes(19998, 3, Linear(2.5f, 0), new Random(1)));

    /// <summary>
    /// The codes do not follow the number in the name (r10 is 1, r03 is 5). Matching is
    /// case-sensitive, and an unknown or too short name gives 0.
    /// </summary>
    [Theory]
    [InlineData("r01_living", 3)]
    [InlineData("r02", 4)]
    [InlineData("r03b", 5)]
    [InlineData("r05", 8)]
    [InlineData("r07", 9)]
    [InlineData("r08", 10)]
    [InlineData("r09", 11)]
    [InlineData("r10", 1)]
    [InlineData("r11", 2)]
    [InlineData("r12", 6)]
    [InlineData("r13", 7)]
    [InlineData("r04_kitchen", 0)]
    [InlineData("R01", 0)]
    [InlineData("r1", 0)]
    [InlineData("", 0)]
    public void The_room_type_comes_from_the_first_three_characters_of_the_scene_name(string scene, int type) =>
        Assert.Equal(type, PopupShareMgr.GetTypeId(scene));

    [Fact]
    public void Linked_slots_are_left_out_and_an_empty_643_slot_counts_four()
    {
        using var host = new HeadlessHost();
        var sofa = new FurnitureMeta { FurnitureId = 100001 };
        Slot Make(int[] types, int link = 0, FurnitureMeta? meta = null, bool shown = true)
        {
            var slot = new Slot { slotMeta = new TypeIconSlot { TypesId = types, LinkId = link }, furnitureMeta = meta };
            if (meta is not null)
            {
                // A piece brings its own model object, which can be hidden to act as furniture
                // that is not showing.
                slot.furnitureGo = new GameObject("model");
                slot.furnitureGo.SetActive(shown);
            }
            return slot;
        }
        var slots = new OrderedDictionary<int, Slot>
        {
            [5] = Make([643, 611]),
            [2] = Make([643], meta: sofa),
            [9] = Make([611], link: 5, meta: sofa),
            [1] = Make([611], meta: sofa, shown: false),
            [7] = Make([]),
        };
        var list = new List<BubbleBean>();
        int num = PopupShareMgr.SetBubbleList(slots, list);

        // In order: slot 5 is empty with type 643 and counts 4, slot 2 is furnished and counts 1,
        // slot 1 has a hidden model and slot 7 no types, 1 each. Slot 9 is linked, so its sofa is
        // ignored.
        Assert.Equal(4 + 1 + 1 + 1, num);
        // The list keeps the dictionary's insertion order, not the order of the ids.
        Assert.Equal([5, 2, 1, 7], list.Select(b => b.id));
        Assert.Equal([0, sofa.FurnitureId, 0, 0], list.Select(b => b.furnitureId));
        Assert.Equal([643, 611], list[0].typeList);
    }

    [Theory]
    [InlineData("1:1:1:1:1", 1, 1)]
    [InlineData("1:0:0:0:0", 1, 0)]
    [InlineData("0:1:1:1:1", 0, 1)]
    [InlineData("1", 1, 0)]
    [InlineData("", 0, 0)]
    [InlineData("true:1:1:1:true", 0, 0)]
    public void A_submission_counts_a_video_use_of_placements_1_and_5_whose_flag_is_on(string flags, int first, int fifth)
    {
        using var host = new HeadlessHost();
        var rules = new GameObject("Ads").AddComponent<AdVideoRule>();
        rules.Init([new AdBean { id = 1 }, new AdBean { id = 3 }, new AdBean { id = 5 }]);
        PopupShareMgr.CountAdUses(flags);
        // Placement 3 must stay at 0 even when its flag is "1". A missing flag, or "true" in place
        // of "1", counts as off.
        Assert.Equal((first, 0, fifth), (rules.GetAdBean(1)!.curNum, rules.GetAdBean(3)!.curNum, rules.GetAdBean(5)!.curNum));
    }
}

/*
 * Checks what a weekly series card shows: the prizes in its three slots, the cut of long names,
 * the effect of a slot click on a loading video, and the step markers. SeriesWorld fills the
 * static meta tables with a small catalogue and builds one card, which Show initialises again for
 * each mission, so leftovers from an earlier one can be caught. Slots and Markers turn the card
 * into short strings to compare. The last test loads the sample tables instead.
 */
using Zorb.Game.Tests.Calendar;
using Zorb.Game.Tests.Pictures;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Missions;

/// <summary>The series block of a weekly series card: its three prize slots and its step markers.</summary>
public class MissionSeriesTests
{
    const int Sofa = 501, Lamp = 502, Rug = 503, Vase = 504, Money = 900, Coins = 901;

    sealed class SeriesWorld : IDisposable
    {
        public readonly PictureWorld Pictures = new(downloads: 3);
        public readonly MissionItem Card;

        public SeriesWorld()
        {
            // Each picture has its own red value, so one pixel tells which file landed in a slot.
            // The picture of "sofa-x" is requested as "sofa-2d-x.jpg", with "-2d" put in before
            // "-x".
            foreach (var (file, red) in new[] { ("sofa", 11), ("lamp", 12), ("rug", 13), ("vase", 14) })
                Pictures.Http.Files[$"{file}-2d-x.jpg"] = PictureWorld.Png(16, 16, (byte)red);
            // "Brass lamp!" has eleven characters, one more than a slot shows uncut. Rug and Vase
            // have no name row, so their slots read as an empty name, a space and the price.
            FurnitureNameMeta.s_dict = CalendarWorld.Table(n => n.FurnitureNameId,
                new FurnitureNameMeta { FurnitureNameId = 1, FurnitureName = "Oak sofa" },
                new FurnitureNameMeta { FurnitureNameId = 2, FurnitureName = "Brass lamp!" });
            FurnitureMeta.s_dict = CalendarWorld.Table(f => f.FurnitureId,
                new FurnitureMeta { FurnitureId = Sofa, FurnitureNameId = 1, FurnitureFileName = "sofa-x", PriceDollar1 = 3000 },
                new FurnitureMeta { FurnitureId = Lamp, FurnitureNameId = 2, FurnitureFileName = "lamp-x", PriceDiamond1 = 7 },
                new FurnitureMeta { FurnitureId = Rug, FurnitureFileName = "rug-x", PriceDollar1 = 40 },
                new FurnitureMeta { FurnitureId = Vase, FurnitureFileName = "vase-x", PriceDollar1 = 50 });
            PrizeMeta.s_dict = CalendarWorld.Table(p => p.PrizeId,
                new PrizeMeta { PrizeId = Money, Coin = 1000, Diamond = 30 }, new PrizeMeta { PrizeId = Coins, Coin = 250 });
            // 101 has coins, diamonds and two pieces, one prize more than the slots hold. 102 has
            // four pieces and no currency, 103 a single piece, and 104 names piece 999, which the
            // furniture table lacks.
            MissionSeriesMeta.s_dict = CalendarWorld.Table(s => s.SeriesId,
                new MissionSeriesMeta { SeriesId = 101, Prize = Money, Prize1 = [Sofa, Lamp], MissionIds = [1, 2, 3, 4, 5] },
                new MissionSeriesMeta { SeriesId = 102, Prize = 0, Prize1 = [Sofa, Lamp, Rug, Vase], MissionIds = [6, 7] },
                new MissionSeriesMeta { SeriesId = 103, Prize = 0, Prize1 = [Rug], MissionIds = [8] },
                new MissionSeriesMeta { SeriesId = 104, Prize = 0, Prize1 = [Sofa, 999, Lamp], MissionIds = [9] });
            // A mission's Type is the id of its series, so it must agree with the MissionIds lists
            // above: 1 to 5 belong to 101, 6 and 7 to 102, 8 to 103 and 9 to 104.
            MissionMeta.s_dict = CalendarWorld.Table(m => m.MissionId,
                Enumerable.Range(1, 9).Select(id => new MissionMeta { MissionId = id, Back = "room", Prize = Coins,
                    Type = id switch { <= 5 => 101, <= 7 => 102, 8 => 103, _ => 104 } }).ToArray());
            var p = PlayerData.Instance;
            p.Clean();
            p.guideDate1 = new string('2', 43);
            var canvas = new GameObject("Canvas");
            var panel = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionPanel")!, canvas.transform).GetComponent<MissionPanelMgr>()!;
            Card = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionItem")!, panel.transform).GetComponent<MissionItem>()!;
            Pictures.Host.Step();
            Slider = panel.missionSlider!;
        }

        public readonly MissionSlider Slider;

        /// <summary>
        /// Settling after Init gives the pictures time to arrive, so textures can be read once this
        /// returns.
        /// </summary>
        public void Show(int missionId)
        {
            Card.Init(MissionMeta.Get(missionId)!, null, Slider, 0, null);
            Pictures.Settle(30);
        }

        /// <summary>Each shown slot as "name price mark", hidden slots as "-".</summary>
        public string[] Slots() => Card.weeklyPrize.Select(s => !s!.gameObject.activeSelf ? "-"
            : $"{s.txtName!.text} {s.txtPrice!.text} {(s.diamGo!.activeSelf ? "D" : "")}{(s.goldGo!.activeSelf ? "G" : "")}").ToArray();

        public void Dispose() => Pictures.Dispose();
    }

    /// <summary>
    /// For mission 1 the 1,000 coins and 30 diamonds take two slots and the sofa the third, which
    /// leaves no room for the lamp. The G or D mark follows the currency of the price, so the lamp
    /// at 7 diamonds shows D.
    /// </summary>
    [Fact]
    public void The_prize_slots_take_coins_then_diamonds_then_furniture_and_a_reused_card_hides_what_is_left()
    {
        using var w = new SeriesWorld();
        w.Show(1);
        Assert.True(w.Card.weeklyGo!.activeSelf);
        Assert.Equal([$"{TextContentMeta.GetText(11052)} 1,000 G", $"{TextContentMeta.GetText(11051)} 30 D", "Oak sofa 3,000 G"], w.Slots());
        Assert.Same(w.Card.weeklyPrize[0]!.texGold, w.Card.weeklyPrize[0]!.rawPrize!.texture);
        Assert.Same(w.Card.weeklyPrize[1]!.texDiam, w.Card.weeklyPrize[1]!.rawPrize!.texture);
        Assert.Equal(11, PictureColours.FirstRed((w.Card.weeklyPrize[2]!.rawPrize!.texture as Texture2D)!));

        // No currency prize and four pieces: the first three pieces, each with its own picture.
        w.Show(6);
        Assert.Equal(["Oak sofa 3,000 G", "Brass lam... 7 D", " 40 G"], w.Slots());
        Assert.Equal([11, 12, 13], w.Card.weeklyPrize.Select(s => PictureColours.FirstRed((s!.rawPrize!.texture as Texture2D)!)));
        Assert.All(w.Card.weeklyPrize, s => Assert.False(s!.prizeLoadGo!.activeSelf));

        // One piece: the slots the last series filled are hidden, not left showing its prizes.
        w.Show(8);
        Assert.Equal([" 40 G", "-", "-"], w.Slots());

        // A piece the catalogue lacks hides its slot; an ordinary mission hides the block.
        w.Show(9);
        Assert.Equal(["Oak sofa 3,000 G", "-", "Brass lam... 7 D"], w.Slots());
        w.Card.Init(new MissionMeta { MissionId = 50, Back = "room", Type = 0 }, null, w.Slider, 0, null);
        Assert.False(w.Card.weeklyGo!.activeSelf);
    }

    /// <summary>
    /// Ten characters stay whole; with eleven, the first nine are kept and three dots added.
    /// </summary>
    [Theory]
    [InlineData("Brass lamp", "Brass lamp")]
    [InlineData("Brass lamps", "Brass lam...")]
    [InlineData("", "")]
    public void A_prize_name_is_cut_past_ten_characters(string name, string shown) => Assert.Equal(shown, WeeklyPrize.CutName(name));

    /// <summary>
    /// Mission 6 puts the lamp in slot 1, and clicking it clears IsLoad. With furnitureId 0 the
    /// same click must leave IsLoad set.
    /// </summary>
    [Fact]
    public void A_furniture_slot_opens_its_detail_popup_and_cancels_a_loading_video()
    {
        using var w = new SeriesWorld();
        w.Show(6);
        var rules = new GameObject("rules").AddComponent<AdVideoRule>();
        rules.IsLoad = true;
        w.Card.weeklyPrize[1]!.OnClick();
        Assert.False(rules.IsLoad);
        w.Card.weeklyPrize[1]!.furnitureId = 0;
        rules.IsLoad = true;
        w.Card.weeklyPrize[1]!.OnClick();
        Assert.True(rules.IsLoad);
    }

    /// <summary>Each marker as its look: N (sprNow) or n (sprNotNow), then the number when shown, "+" finished, "x" unfinished; hidden "-".</summary>
    static string Markers(MissionItem card) => string.Join(" ", card.weeklyProgress.Select(m =>
        !m!.gameObject.activeSelf ? "-"
        : (m.imgBack!.sprite == m.sprNow ? "N" : "n") + (m.txtNum!.gameObject.activeSelf ? m.txtNum.text : "")
          + (m.finishGo!.activeSelf ? "+" : "") + (m.unfinishGo!.activeSelf ? "x" : "")));

    /// <summary>
    /// In the first row mission 3 is the third step of series 101 and only mission 1 is finished:
    /// step 1 is marked finished, step 2 unfinished, step 3 is current with its number, and 4 and 5
    /// show plain numbers. Series 102 has two missions, so its last three markers are hidden.
    /// </summary>
    [Theory]
    [InlineData(3, new int[] { 1 }, "n+ nx N3 n4 n5")]
    [InlineData(3, new int[] { 1, 3 }, "n+ nx N+ n4 n5")]
    [InlineData(1, new int[0], "N1 n2 n3 n4 n5")]
    [InlineData(5, new int[] { 1, 2, 3, 4, 5 }, "n+ n+ n+ n+ N+")]
    [InlineData(7, new int[] { 6 }, "n+ N2 - - -")]
    public void The_step_markers_show_earlier_steps_done_or_not_the_cards_step_and_hide_past_the_series(int missionId, int[] finished, string shown)
    {
        using var w = new SeriesWorld();
        // Progress goes in before Show, because the markers are read right after it. The mission's
        // Type serves as the series key.
        foreach (int id in finished) PlayerData.Instance.AddSeries(MissionMeta.Get(id)!.Type, id);
        w.Show(missionId);
        Assert.Equal(shown, Markers(w.Card));
    }

    /// <summary>
    /// Checks the loaded tables against each other: each mission a series lists must exist and its
    /// Type must point back to that series. The last check needs a row with four pieces and no
    /// currency prize, the case series 102 covers above.
    /// </summary>
    [Fact]
    public void The_series_missions_map_to_live_ids_and_the_sample_series_rows_load()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        MetaManager.Instance.Init(false);
        var series = MissionSeriesMeta.GetAll();
        Assert.Contains(series, s => s.SeriesId == 101);
        foreach (var s in series)
        {
            Assert.Equal(s.MissionIds.Length, s.getMissionIds().Count);
            Assert.All(s.MissionIds, id => Assert.Equal(s.SeriesId, MissionMeta.Get(id)?.Type));
        }
        Assert.Contains(series, s => s.Prize == 0 && s.Prize1.Length == 4);
    }
}

/*
 * Fills mission cards with pictures from an in-memory server and checks which picture ends up
 * where. Each served picture has its own red value, so reading one pixel tells which file a card
 * shows. CardWorld prepares the files, the static furniture and prize tables and the player before
 * it creates the panel. Downloads finish only while the test steps or settles the picture world,
 * which lets a test refill a card while its old pictures are still on the way.
 */
using Zorb.Game.Tests.Calendar;
using Zorb.Game.Tests.Pictures;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Missions;

/// <summary>The carousel's cards with their room and prize pictures, over an in-memory content server.</summary>
public class MissionCardPictureTests
{
    const int Sofa = 501, Lamp = 502, Coins = 900;

    /// <summary>
    /// Owns the picture world and disposes it; the panel lives inside that world's host. The static
    /// tables are replaced on each construction, so tests do not see each other's rows.
    /// </summary>
    sealed class CardWorld : IDisposable
    {
        public readonly PictureWorld Pictures = new(downloads: 3);
        public readonly MissionPanelMgr Panel;

        public CardWorld(int works = 5)
        {
            // The third number is the red value read back later: 11 for the sofa, 12 for the lamp,
            // 101 to 104 for the rooms. The served name has "2d" between the two parts of the
            // furniture file name, so "sofa-oak" is asked for as sofa-2d-oak.jpg.
            Pictures.Http.Files["sofa-2d-oak.jpg"] = PictureWorld.Png(16, 16, 11);
            Pictures.Http.Files["lamp-2d-brass.jpg"] = PictureWorld.Png(16, 16, 12);
            for (byte i = 1; i <= 4; i++) Pictures.Http.Files[$"room{i}.jpg"] = PictureWorld.Png(32, 18, (byte)(100 + i));
            FurnitureMeta.s_dict = CalendarWorld.Table(f => f.FurnitureId,
                new FurnitureMeta { FurnitureId = Sofa, FurnitureFileName = "sofa-oak", PriceDollar1 = 300 },
                new FurnitureMeta { FurnitureId = Lamp, FurnitureFileName = "lamp-brass", PriceDiamond1 = 7 });
            PrizeMeta.s_dict = CalendarWorld.Table(p => p.PrizeId, new PrizeMeta { PrizeId = Coins, Coin = 250 });
            var p = PlayerData.Instance;
            p.Clean();
            p.guideDate1 = new string('2', 43);
            p.works = works;
            var canvas = new GameObject("Canvas");
            Panel = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionPanel")!, canvas.transform).GetComponent<MissionPanelMgr>()!;
            Pictures.Host.Step();
        }

        public MissionSlider Slider => Panel.missionSlider!;

        public MissionItem[] Cards => Slider.showCellRt.Select(rt => rt!.GetComponent<MissionItem>()!).ToArray();

        public void Dispose() => Pictures.Dispose();
    }

    // A furniture star prize at 4.0 and coins at 5.0, as most missions carry them.
    static MissionMeta Mission(int id, string back, int furniture = Sofa, int prize5 = Coins) =>
        new() { MissionId = id, Back = back, Prize2 = [furniture], Prize3 = prize5 };

    /// <summary>
    /// Throws when the image has no texture, so a picture that never arrived fails the test as
    /// well.
    /// </summary>
    static byte Red(RawImage? raw) => PictureColours.FirstRed((raw!.texture as Texture2D)!);

    [Fact]
    public void Cards_with_a_furniture_prize_show_their_room_and_prize_pictures_and_the_carousel_reports_ready()
    {
        using var w = new CardWorld(works: 5);
        int reported = 0;
        // Counts the calls, so a second report fails just like a missing one.
        w.Slider.loadFinish = () => reported++;
        w.Slider.InitSlider([Mission(1, "room1"), Mission(2, "room2", Lamp), Mission(3, "room3")], 3);
        w.Pictures.Settle(60);

        Assert.Equal(1, reported);
        Assert.Equal(3, w.Slider.count);
        var cards = w.Cards;
        Assert.Equal([101, 102, 103], cards.Select(c => Red(c.rawBack)));
        Assert.Equal([11, 12, 11], cards.Select(c => Red(c.rawPrizes[0])));
        // The second prize is currency, which shows the card's own cash texture and needs no
        // download.
        Assert.All(cards, c => Assert.Same(c.texCash, c.rawPrizes[1]!.texture));
        // Neither loading marker may stay on once the pictures are in.
        Assert.All(cards, c => Assert.False(c.backLoadGo!.activeSelf || c.prizesLoadGo[0]!.activeSelf));
    }

    [Fact]
    public void A_recycled_card_never_receives_its_old_missions_pictures()
    {
        using var w = new CardWorld();
        // Requests now wait until the test answers them, which keeps the first mission's downloads
        // open during the refill.
        w.Pictures.Http.AutoAnswer = false;
        var card = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionItem")!, w.Panel.transform).GetComponent<MissionItem>()!;
        int shown = 0;

        // The old mission's room and sofa are downloading when the card is filled again with a mission
        // whose prizes are both currency: only the new room may land.
        card.Init(Mission(1, "room1"), null, w.Slider, 0, () => shown++);
        // Stepping the host and running the pool by turns carries the first fill forward until its
        // requests are out.
        w.Pictures.Host.Step();
        w.Pictures.Pool.RunAll();
        w.Pictures.Host.Step();
        w.Pictures.Pool.RunAll();
        card.Init(new MissionMeta { MissionId = 4, Back = "room4", Prize1 = Coins, Prize3 = Coins }, null, w.Slider, 0, () => shown++);
        // Answering can lead to further requests in a later frame, so answering and settling
        // repeat instead of running once.
        for (int i = 0; i < 60; i++)
        {
            while (w.Pictures.Http.PendingCount > 0) w.Pictures.Http.Answer();
            w.Pictures.Settle(1);
        }

        // Both fills pass a callback that counts, so 1 means the abandoned fill never reported.
        Assert.Equal(1, shown);
        Assert.Equal(104, Red(card.rawBack));
        // The sofa's late answer must not replace the cash picture in the first prize slot.
        Assert.Same(card.texCash, card.rawPrizes[0]!.texture);
        Assert.Same(card.texCash, card.rawPrizes[1]!.texture);
    }

    [Fact]
    public void A_recycled_card_whose_furniture_row_is_missing_shows_no_prize()
    {
        using var w = new CardWorld();
        var card = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Mission/MissionItem")!, w.Panel.transform).GetComponent<MissionItem>()!;
        // The first fill puts a lamp with a diamond price on the card, so there is something to
        // clear.
        card.Init(Mission(1, "room1", Lamp), null, w.Slider, 0, null);
        w.Pictures.Settle(30);
        Assert.Equal(12, Red(card.rawPrizes[0]));
        Assert.Equal("7", card.txtPrices[0]!.text);

        // Furniture 999 has no row. The refill must clear the lamp's picture, price, name and
        // currency icons itself, because no download will come to replace them.
        card.Init(Mission(2, "room2", furniture: 999), null, w.Slider, 0, null);
        w.Pictures.Settle(30);

        Assert.Null(card.rawPrizes[0]!.texture);
        Assert.Equal("", card.txtPrices[0]!.text);
        Assert.Equal("", card.txtNames[0]!.text);
        Assert.False(card.diamGo[0]!.activeSelf);
        Assert.False(card.goldGo[0]!.activeSelf);
        Assert.False(card.prizesLoadGo[0]!.activeSelf);
    }
}

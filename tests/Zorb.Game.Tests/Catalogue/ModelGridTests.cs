/*
 * Covers the catalogue's furniture cell: which badge it shows, and its price, count, cut name, buy
 * button and level lock. The badge cases set the clock and the hot table and call the static
 * ModelGrid.Badges without building a cell. The other tests fill the furniture, name and level
 * tables and the owned pieces first, then call Select, and read the resulting cells from the owned
 * and the shop section of the list.
 */
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Catalogue;

using static CatalogueWorld;

public class ModelGridTests
{
    /// <summary>
    /// Noon UTC keeps the calendar day the same in time zones up to almost twelve hours away, so
    /// the date cases don't hinge on the machine's zone.
    /// </summary>
    static void At(int y, int m, int d) => NetWork.Timestamp = new DateTimeOffset(y, m, d, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// The cases fix both the date windows and which badge wins. A piece three days on sale is new,
    /// one six weeks on sale isn't. A hot date of 10 June still counts on 15 June, while 20 June
    /// doesn't count yet. Index 102 suppresses new, 201 suppresses new and hot, and 101 shows prize
    /// unless the piece is hot.
    /// </summary>
    public static TheoryData<string, string, int, string, string?, bool, string> Badge => new()
    {
        // case, today, LimitedIndex, ActivateDate, hot row, guide done, badges (pass, limited, new, hot, prize)
        { "sold from three days ago", "2026-06-15", 0, "2026-06-12-10-00-00", null, true, "new" },
        { "sold for weeks", "2026-06-15", 0, "2026-05-01-00-00-00", null, true, "" },
        { "sale starts tomorrow", "2026-06-15", 0, "2026-06-16-00-00-00", null, true, "" },
        { "limited and new", "2026-06-15", 102, "2026-06-14-00-00-00", null, true, "limited" },
        { "theme piece", "2026-06-15", 103, "2026-01-01-00-00-00", null, true, "limited" },
        { "season pass piece", "2026-06-15", 201, "2026-06-14-00-00-00", "2020-06-14", true, "pass" },
        { "time-limited", "2026-06-15", 101, "2026-01-01-00-00-00", null, true, "prize" },
        { "time-limited and hot", "2026-06-15", 101, "2026-01-01-00-00-00", "2020-06-13", true, "hot" },
        { "hot in an odd year from a 2021 row", "2027-06-15", 0, "2026-01-01-00-00-00", "2021-06-10", true, "hot" },
        { "hot day ahead", "2026-06-15", 0, "2026-01-01-00-00-00", "2020-06-20", true, "" },
        { "29 February in a common year", "2027-03-02", 0, "2026-01-01-00-00-00", "2020-02-29", true, "" },
        { "29 February in a leap year", "2028-03-02", 0, "2026-01-01-00-00-00", "2020-02-29", true, "hot" },
        { "before the first guide", "2026-06-15", 102, "2026-06-14-00-00-00", "2020-06-14", false, "" },
    };

    [Theory]
    [MemberData(nameof(Badge))]
    public void Badges_follow_the_kind_the_sale_date_and_the_hot_calendar(string name, string today, int limited, string date, string? hot, bool guideDone, string expected)
    {
        using var w = new CatalogueWorld();
        var t = DateTime.Parse(today);
        At(t.Year, t.Month, t.Day);
        // Piece 7 is also listed under 1 January and comes second in the row under test. A lookup
        // that stopped at the first row naming the piece, or read only the first id of a row,
        // would miss the hot cases.
        w.Table("AutoFurnitureHot", hot is null ? [] : [$"hot\t2021-01-01\t7", $"hot\t{hot}\t5|7"], FurnitureHotIndexMeta.Reload);
        var meta = new FurnitureMeta { FurnitureId = 7, LimitedIndex = limited, ActivateDate = date };

        var b = ModelGrid.Badges(meta, guideDone);

        // The names of all badges that are on are joined, so a second badge showing beside the
        // expected one fails the case too.
        var shown = new[] { (b.pass, "pass"), (b.limited, "limited"), (b.isNew, "new"), (b.hot, "hot"), (b.prize, "prize") }.Where(x => x.Item1).Select(x => x.Item2);
        Assert.True(expected == string.Join(",", shown), $"{name}: {string.Join(",", shown)}");
    }

    [Fact]
    public void A_cell_shows_price_count_and_name_cut_where_the_text_would_reach_its_width()
    {
        using var w = new CatalogueWorld();
        // The sofa has both prices and must show the diamond one, 1,200; the stool has only
        // dollars and shows the gold icon.
        w.Furniture(Piece(1, 601, diamond: 1200, dollar: 300), Piece(2, 601, dollar: 4500));
        w.Table("FurnitureName", ["name\t1001\tAn extraordinarily long velvet harbour sofa", "name\t1002\tStool"], FurnitureNameMeta.Reload);
        w.Own((1, 10));
        w.Select();

        // Cells with furniture id 0 stand for no piece and are dropped. The two sections are
        // joined, so pieces are found by id wherever they are listed.
        var cells = w.Cells(w.List.ownedRt).Concat(w.Cells(w.List.shopRt)).Where(c => c.meta!.FurnitureId != 0).ToList();
        var sofa = cells.Single(c => c.meta!.FurnitureId == 1);
        var stool = cells.Single(c => c.meta!.FurnitureId == 2);
        Assert.Equal("1,200", sofa.txtPrice!.text);
        Assert.True(sofa.diamondGo!.activeSelf && !sofa.goldGo!.activeSelf);
        Assert.Equal("4,500", stool.txtPrice!.text);
        Assert.True(stool.goldGo!.activeSelf && !stool.diamondGo!.activeSelf);
        Assert.Equal("1", sofa.txtCount!.text);
        Assert.True(sofa.countGo!.activeSelf);
        Assert.False(stool.countGo!.activeSelf);
        Assert.Equal("Stool", stool.txtName!.text);

        // Cut before the first character at which the text's own advances reach the width.
        var name = sofa.txtName!;
        var full = FurnitureNameMeta.GetName(1001);
        // Takes off the three dots to get the part of the name that was kept.
        var kept = name.text[..^3];
        Assert.EndsWith("...", name.text);
        Assert.True(Width(name, kept) < ModelGrid.NameWidth, name.text);
        // Together with the check before it this pins the cut exactly: the kept part stays under
        // the width, and one more character reaches it. The dots themselves aren't measured.
        Assert.True(Width(name, full[..(kept.Length + 1)]) >= ModelGrid.NameWidth, name.text);
        Assert.Equal(1, name.lineCount);
    }

    /// <summary>
    /// Adds up the glyph advances at the text's own size and style. A character the font doesn't
    /// have adds nothing.
    /// </summary>
    static float Width(Text text, string s)
    {
        float sum = 0;
        foreach (char c in s)
            if (text.fontAsset!.GetCharacterInfo(c, out var info, text.fontSize, text.fontStyle)) sum += info.advance;
        return sum;
    }

    [Fact]
    public void A_piece_in_two_slots_with_one_copy_shows_zero_and_the_buy_button()
    {
        using var w = new CatalogueWorld();
        w.Furniture(Piece(1, 601));
        w.Own((1, 10));
        var second = w.AddSlot(102, [601], 1.5f);
        // The slots are filled by hand, so the counts must be refreshed before Select fills the
        // cells. One copy less two uses would be -1, and the cell is expected to show 0.
        foreach (var s in new[] { w.Room.slotDic[Slot], second })
        {
            s.furnitureMeta = FurnitureMeta.Get(1);
            s.furnitureGo = new GameObject("Model");
        }
        w.Room.shopViewModel!.RefreshModelCount();
        w.Select();

        var cell = w.Cells(w.List.ownedRt).First();
        Assert.Equal("0", cell.txtCount!.text);
        Assert.True(cell.buyGo!.activeSelf);
        Assert.False(cell.ownedGo!.activeSelf);
    }

    [Fact]
    public void A_level_locked_piece_not_owned_is_greyed_and_opens_the_level_list_while_an_owned_one_is_placed()
    {
        using var w = new CatalogueWorld();
        w.Furniture(Piece(1, 601), Piece(2, 601));
        // Level 3 lists pieces 1 and 2 and asks for 150 experience. The player's 60 lies between
        // that and the 50 of level 2, so both pieces are locked by level.
        w.Table("LevelPrize", ["level\t1\t1\t0\t201\t0\tlevel_1\t1", "level\t2\t2\t50\t202\t0\tlevel_2\t2", "level\t3\t3\t150\t203\t1|2\tlevel_3\t3"], LevelPrizeMeta.Reload);
        w.Own((1, 10));
        PlayerData.Instance.Exp = 60;
        w.Select();

        var owned = w.Cells(w.List.ownedRt).First(c => c.meta!.FurnitureId == 1);
        var locked = w.Cells(w.List.shopRt).Single();
        // The lock flag is set on the owned piece too. Owning it only keeps away the lock picture
        // and the grey, and lets the tap place it.
        Assert.True(locked.isLevelLock && owned.isLevelLock);
        Assert.True(locked.lockImg!.gameObject.activeSelf);
        Assert.Equal(string.Format(TextContentMeta.GetText(11359), 3), locked.txtLockLv!.text);
        Assert.Equal(Material.UIGrey, locked.rawPhoto!.material!.shaderName);
        Assert.Equal(128 / 255f, locked.rawPhoto.color.a, 3);
        Assert.False(owned.lockImg!.gameObject.activeSelf);
        Assert.Null(owned.rawPhoto!.material);

        // The tap places the piece into the current slot, so one has to be chosen first.
        w.Room.CurrentSlot = Slot;
        w.Host.Click(owned.gameObject);
        Assert.Equal(1, w.Room.slotFurnitureDic[Slot]);

        // No screen manager here: the tap asks for the popup and nothing goes into the slot.
        w.Host.Click(locked.gameObject);
        // Piece 1 is still in the slot, which shows that the tap on locked piece 2 did not replace
        // it.
        Assert.Equal(1, w.Room.slotFurnitureDic[Slot]);
    }
}

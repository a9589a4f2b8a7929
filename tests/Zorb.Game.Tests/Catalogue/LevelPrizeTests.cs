/*
 * Checks the level prize popup: where its list opens, how rows above the player's level look, how
 * a level is drawn in digit sprites, which table rows are listed and what closing destroys. World
 * puts the tables and the player's experience on top of a MainSceneWorld; Open then shows the
 * popup and starts it at a level, and Rows reads the row components out of the scroll content. The
 * digit and table-order tests need no popup and run on a bare headless host.
 */
using Zorb.Game.Tests.UI;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Catalogue;

public class LevelPrizeTests
{
    sealed class World : IDisposable
    {
        public readonly MainSceneWorld Scene = new();
        public World(int exp)
        {
            ConfigMeta.Reload("Meta/Config.txt");
            LevelPrizeMeta.Reload("Meta/LevelPrize.txt");
            TextContentMeta.Reload("Meta/TextContent.txt");
            // The experience goes into the shared PlayerData instance before a popup is opened, so
            // it is in place when the rows are filled.
            PlayerData.Instance.Exp = exp;
        }

        public LevelPrizePanelMgr Open(int level)
        {
            var popup = Scene.UI.ShowPopup<LevelPrizePanelMgr>(true)!;
            popup.Init(level);
            return popup;
        }

        /// <summary>
        /// Children without a row component and inactive rows are left out, so only rows on show
        /// are returned. They are the live objects, which lets a test see later whether they were
        /// destroyed.
        /// </summary>
        public List<LevelPrizeRectScr> Rows(LevelPrizePanelMgr popup) =>
            popup.levelPrizeSlider!.content!.Cast<Transform>().Select(t => t.GetComponent<LevelPrizeRectScr>()).OfType<LevelPrizeRectScr>()
                .Where(r => r.gameObject.activeSelf).ToList();

        public void Dispose() => Scene.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(30)]
    public void The_list_opens_scrolled_to_the_asked_level_within_the_roll_time(int level)
    {
        using var w = new World(exp: 0);
        var popup = w.Open(level);
        var slider = popup.levelPrizeSlider!;

        // The roll time plus 0.15 s of margin; a slower roll fails the position check.
        w.Scene.Host.StepSeconds(0.05 + LevelPrizeSlider.ScrollTime + 0.1);

        Assert.Equal(30, popup.saveList!.Count);
        // Row `level` at the top, or the list's end when fewer rows follow it than fill the view.
        float view = slider.ScrollRt!.GetComponent<RectTransform>()!.rect.height;
        float end = 30 * slider.cellHeight - view;
        // Level 1 gives 0 and level 12 gives 11 cell heights. Level 30 asks for 29, which is past
        // the end as soon as the view is taller than one cell, so the end is expected.
        Assert.Equal(Math.Min((level - 1) * slider.cellHeight, end), slider.ContentRtAnchoredPos, 0);
        Assert.False(slider.IsSpeedinessUp || slider.IsSpeedinessDown);
    }

    [Fact]
    public void Levels_above_the_players_are_greyed_at_half_opacity_and_the_digits_and_experience_show()
    {
        // 160 experience is just over the 150 that level 3 asks for, so rows from level 4 up count
        // as above the player.
        using var w = new World(exp: 160);
        var popup = w.Open(1);
        w.Scene.Host.StepSeconds(0.3);

        var rows = w.Rows(popup);
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            bool above = row.saveDate!.Levels > 3;
            // A reached row carries no material at all, and the null-conditional access turns that
            // into the expected null.
            Assert.Equal(above ? Material.UIGrey : null, row.prizeImg!.material?.shaderName);
            Assert.Equal(above ? 0.5f : 1f, row.prizeImg.color.a);
        }
        var third = rows.Single(r => r.saveDate!.Levels == 3);
        Assert.Equal(TextContentMeta.GetText(11104) + ": 150", third.expTxt!.text);
        Assert.True(third.lvOneImg!.gameObject.activeSelf && !third.lvTwoImg!.gameObject.activeSelf);
        Assert.Equal(third.num[3], third.lvOneImg.sprite);
    }

    [Theory]
    [InlineData(7, new[] { 7 })]
    [InlineData(10, new[] { 1, 0 })]
    [InlineData(123, new[] { 1, 2, 3 })]
    public void A_level_shows_as_many_digit_sprites_as_it_has_digits(int level, int[] digits)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        var go = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/LevelPrize/LevelPrizeRow")!);
        var row = go.GetComponent<LevelPrizeRectScr>()!;

        row.SetLv(level);

        var images = new[] { row.lvOneImg!, row.lvTwoImg!, row.lvThreeImg! };
        Assert.Equal(digits.Length, images.Count(i => i.gameObject.activeSelf));
        // The images run from the leading digit: 123 puts num[1], num[2] and num[3] into the
        // first, second and third.
        for (int i = 0; i < digits.Length; i++) Assert.Equal(row.num[digits[i]], images[i].sprite);
    }

    [Fact]
    public void Two_rows_of_one_level_are_both_listed_in_table_order_and_levels_past_the_limit_never()
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        ConfigMeta.Reload("Meta/Config.txt");
        var path = Path.Combine(host.DataPath, "UpdateAssets", "Meta", "LevelPrize.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The first column is the row id and the second the level. Rows 9 and 2 share level 3 and
        // keep their table order, where sorting by id would put 2 first; row 40, at level 31, is
        // left out.
        File.WriteAllLines(path, ["level\t9\t3\t150\t203\t0\tlevel_3b\t3", "level\t1\t1\t0\t201\t0\tlevel_1\t1", "level\t40\t31\t9\t1\t0\tx\t1",
            "level\t2\t3\t150\t203\t0\tlevel_3\t3", "level\t5\t2\t50\t202\t0\tlevel_2\t2"]);
        LevelPrizeMeta.Reload("Meta/LevelPrize.txt");

        Assert.Equal([1, 5, 9, 2], LevelPrizePanelMgr.Rows().Select(r => r.LevelId));
    }

    [Fact]
    public void Closing_while_the_list_scrolls_destroys_the_popup_and_its_rows()
    {
        using var w = new World(exp: 0);
        var popup = w.Open(30);
        w.Scene.Host.StepSeconds(0.5);
        // The rows are collected before closing, because the popup's content can't be walked once
        // it is destroyed.
        var rows = w.Rows(popup);
        Assert.True(popup.levelPrizeSlider!.IsSpeedinessUp, "still scrolling");

        w.Scene.Host.Click(popup.btnClose!.gameObject);
        w.Scene.Host.StepSeconds(1);

        // A destroyed engine object converts to false although the reference itself isn't null.
        Assert.False(popup);
        Assert.Null(LevelPrizePanelMgr.Instance);
        Assert.All(rows, r => Assert.False(r));
    }
}

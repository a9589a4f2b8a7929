/*
 * Tests the FAQ popup: which entry and child it opens at, how far it scrolls, how entry texts are
 * filled in, and how its panes widen on a wide screen. Open shows the popup through the UI and
 * returns its component after two frames; Top gives the scroll offset expected for an entry. The
 * text tests call FaqPopupMgr's static methods, whose season name depends on the season id and the
 * static meta tables, so the season test sets those first.
 */
using Zorb.Game.Tests.Support;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Guide;

[Collection("Loopback")]
public class FaqPopupTests(LoopbackServerFixture server)
{
    /// <summary>
    /// Steps two frames before the popup is read. The id must belong to a top-level entry, since
    /// for others the panel stays closed.
    /// </summary>
    static FaqPopupMgr Open(GuideWorld w, int id)
    {
        w.World.UI.ShowFaq(id);
        w.Host.Step(2);
        return w.World.UI.faqPanel!.GetComponent<FaqPopupMgr>()!;
    }

    /// <summary>
    /// Adds the heights of the cells before the index, which is the offset that brings that cell to
    /// the top.
    /// </summary>
    static float Top(FaqPopupMgr faq, int index) => Enumerable.Range(0, index).Sum(i => faq.cellList[i].Height());

    [Fact]
    public void The_popup_opens_at_an_entry_shows_its_first_child_and_reopens_scrolled_to_another()
    {
        using var w = new GuideWorld(server);
        var faq = Open(w, 10201);
        Assert.True(w.World.UI.faqPanel!.activeSelf);
        Assert.Equal(19, faq.cellList.Count);
        var news = faq.cellList.Single(c => c.FaqMeta!.TextId == 10201);
        // Entry 10201 is a heading; the text shown is that of its first child, 10202.
        Assert.Equal(TextFaqMeta.Get(10202)!.Title, faq.txtTitle!.text);
        Assert.Equal([true, false, false, false], news.cellList.Select(c => c.isOn));
        // Two cells stand above this entry, so the offset is the sum of their heights.
        Assert.Equal(Top(faq, 2), faq.parentRt!.anchoredPosition.Y, 1);

        // The player picks the second child: only it is on, and the pick clicks.
        new GameObject("MusicTool").AddComponent<MusicTool>();
        w.Host.StepSeconds(1);
        // Counted after a second has passed, so that the pick's own sound is the one added.
        int clicks = w.Host.Audio.Played.Count;
        w.Host.Click(news.cellList[1].gameObject);
        Assert.Equal([false, true, false, false], news.cellList.Select(c => c.isOn));
        Assert.Equal(clicks + 1, w.Host.Audio.Played.Count);
        Assert.Equal(TextFaqMeta.Get(10203)!.Content, faq.txtInfo!.text);

        w.Host.Click(faq.backButton!.gameObject);
        Assert.False(w.World.UI.faqPanel.activeSelf);

        faq = Open(w, 11201);
        int index = faq.cellList.FindIndex(c => c.FaqMeta!.TextId == 11201);
        Assert.Equal(Top(faq, index), faq.parentRt!.anchoredPosition.Y, 1);
        // This is the cell from the first opening; it must be closed now that another entry is
        // open.
        Assert.False(news.oldIsOn || news.toggle!.isOn);
        Assert.Equal(TextFaqMeta.Get(11202)!.Title, faq.txtTitle!.text);
    }

    [Fact]
    public void An_id_without_a_top_level_entry_opens_nothing()
    {
        using var w = new GuideWorld(server);
        // The first id is a child entry and the second has no entry; neither may open the popup.
        w.World.UI.ShowFaq(10202);
        w.World.UI.ShowFaq(424242);
        Assert.False(w.World.UI.faqPanel!.activeSelf);
    }

    [Theory]
    [InlineData(0, "pass points")]
    [InlineData(7, "Stardust")]
    public void The_season_entries_name_the_running_seasons_points(int season, string name)
    {
        using var w = new GuideWorld(server);
        if (season > 0)
        {
            // Points the season at text 90001, which the next line adds as Stardust. Season 0 gets
            // no row and falls back to the general name.
            ActivityPassMeta.s_dict = new() { [season] = new ActivityPassMeta { ActivityID = season, Points = 90001 } };
            TextContentMeta.s_dict![90001] = new TextContentMeta { TextId = 90001, TextContent = "Stardust" };
        }
        FirstUIMgr.Instance!.SeasonId = season;
        Assert.Equal(name, FaqPopupMgr.SeasonPointsName());
        foreach (var (id, count) in new[] { (11702, 2), (11704, 3), (11705, 5) })
        {
            string text = FaqPopupMgr.EntryText(TextFaqMeta.Get(id)!, FaqPopupMgr.SeasonPointsName());
            // Splitting at the name gives one piece more than there are occurrences: two
            // occurrences make three pieces, hence the minus one.
            Assert.Equal(count, text.Split(name).Length - 1);
            Assert.DoesNotContain("{", text);
        }
    }

    [Fact]
    public void Line_breaks_and_a_malformed_placeholder_are_shown_safely()
    {
        // The source text holds a backslash and an n, not a line break. The lone brace at the end
        // makes the format invalid, so the placeholders stay as written while the line break is
        // still converted.
        var row = new TextFaqMeta { TextId = 11702, Content = "One\\nTwo {0} {1} {" };
        Assert.Equal("One\nTwo {0} {1} {", FaqPopupMgr.EntryText(row, "P"));
        Assert.Equal("A\nB", FaqPopupMgr.EntryText(new TextFaqMeta { TextId = 1, Content = "A\\nB" }, "P"));
    }

    [Fact]
    public void On_a_screen_wider_than_16_9_the_panes_and_cells_widen_with_the_canvas()
    {
        using var w = new GuideWorld(server, width: 2400);
        var shape = RateAdaptation.Instance!;
        Assert.Equal(1, shape.Rate);
        var faq = Open(w, 10001);
        // Expected widths are shares of the canvas width: 0.41 for the list and 0.53 for the text,
        // 0.94 together.
        float g = shape.GameWidth;
        Assert.Equal(0.41f * g, faq.cellLayout!.preferredWidth, 2);
        Assert.Equal(0.53f * g, faq.textLayout!.preferredWidth, 2);
        // The left pane starts at a fixed 51 units, while its right edge moves with the canvas.
        Assert.Equal((51f, 0.431f * g), (faq.leftRect!.offsetMin.X, faq.leftRect.offsetMax.X));
        Assert.Equal(0.41f * g, faq.cellList[0].backLayout!.preferredWidth, 2);
        Assert.Equal(0.409f * g, faq.cellList[0].cellList[0].bankLayout!.preferredWidth, 2);
    }
}

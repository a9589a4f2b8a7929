/*
 * Exercises the catalogue's filter popup against small metadata tables written for the test. World
 * writes the class and text tables into the headless host's data folder, reloads them and only
 * then instantiates the popup prefab under a canvas. The tests call InitUI, SetNeed or Init on
 * that popup, or click it through the host, and step frames where building or layout has to finish
 * before they read the result. The hint and caption helpers are static, but they look their names
 * up in the same tables, so those tests need a World as well.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Catalogue;

public class FiltrateTests
{
    sealed class World : IDisposable
    {
        /// <summary>
        /// Created by the field initialiser, so DataPath exists by the time the constructor body
        /// writes tables into it.
        /// </summary>
        public readonly HeadlessHost Host = new();
        public readonly FiltrateMgr Popup;

        public World(string material = "Wood", int materials = 3)
        {
            // Class 202 stands before 201, so the order 201, 202, 203 expected of the popup can't
            // come from plain table order. The fourth column is the text id: 201 reads White and
            // 202 reads Cream.
            var classes = new List<string> { "class\t202\t1\t2\t2\tc", "class\t201\t1\t1\t1\tc", "class\t203\t1\t3\t3\tc" };
            var texts = new List<string> { "ui\t1\tWhite", "ui\t2\tCream", "ui\t3\tGrey", "ui\t14022\tFiltering by: {0}", "ui\t14023\tAll filters were cleared." };
            // Material i gets class id 300 + i and text id 10 + i, so the second one is class 302,
            // "Wood2". With more than ten materials the text ids would run into 21, which the
            // style row uses.
            for (int i = 1; i <= materials; i++)
            {
                classes.Add($"class\t{300 + i}\t1\t{10 + i}\t{i}\tm");
                texts.Add($"ui\t{10 + i}\t{material}{i}");
            }
            classes.Add("class\t501\t1\t21\t1\ts");
            texts.Add("ui\t21\tModern");
            Write("FurnitureClass", classes);
            Write("TextContent", texts);
            // The files have to be on disk before the reloads, and the reloads done before the
            // popup looks anything up.
            FurnitureClassMeta.Reload("Meta/FurnitureClass.txt");
            TextContentMeta.Reload("Meta/TextContent.txt");
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            Popup = EngineObject.Instantiate(Resources.Load<GameObject>("Prefab/Filtrate/FiltratePopup")!, canvas.transform).GetComponent<FiltrateMgr>()!;
        }

        void Write(string table, List<string> rows)
        {
            var path = Path.Combine(Host.DataPath, "UpdateAssets", "Meta", table + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllLines(path, rows);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void The_hidden_popup_is_built_off_screen_once_and_put_back_hidden()
    {
        using var w = new World();
        Assert.False(w.Popup.gameObject.activeSelf);

        w.Popup.InitUI();
        // Right after InitUI the popup stands at the off-screen position; two frames later it is
        // inactive again and back at 0.
        Assert.Equal(FiltrateMgr.OffScreenX, w.Popup.transform.localPosition.X);
        w.Host.Step(2);

        Assert.False(w.Popup.gameObject.activeSelf);
        Assert.Equal(0, w.Popup.transform.localPosition.X);
        Assert.Equal([201, 202, 203], w.Popup.colorItems.Select(c => c.need));
        Assert.Equal([301, 302, 303], w.Popup.materalItems.Select(c => c.need));
        w.Popup.InitUI();
        // A second build that appended its items would give six here.
        Assert.Equal(3, w.Popup.colorItems.Count);
    }

    [Fact]
    public void Text_toggles_fill_rows_of_1660_units_and_overflow_stays_on_the_last_row()
    {
        // Captions about a third of a row wide: two fit on a row, the rest wrap and pile onto the last row.
        using var w = new World(material: new string('W', 17), materials: 5);
        w.Popup.InitUI();
        float b = w.Popup.materalItems[0].BtnLength;
        // Guards the premise of the test: even at 820 two captions take 1640 of the 1660 units. A
        // font whose widths leave this range fails here and not in the row lists below.
        Assert.InRange(b, 540, 820);

        var rows = w.Popup.materalParents.Select(r => r.Cast<Transform>().Select(t => t.GetComponent<TextItem>()!.need).ToList()).ToList();
        Assert.Equal([301, 302], rows[0]);
        Assert.Equal([303, 304, 305], rows[1]);
    }

    [Fact]
    public void SetNeed_switches_on_the_colour_and_material_and_skips_types_and_unknown_ids()
    {
        using var w = new World();
        // InitUI isn't called first, so SetNeed has to see to it that the toggles checked below
        // exist. The table has no rows for 611, 0 and 250, and they are dropped without an error.
        var need = w.Popup.SetNeed([201, 611, 0, 302, 250], null);

        Assert.Equal([201], need.colorNeeds);
        Assert.Equal([302], need.materalNeeds);
        Assert.Empty(need.styleNeeds);
        Assert.True(w.Popup.colorItems[0].toggle!.isOn);
        Assert.False(w.Popup.colorItems[1].toggle!.isOn);

        // The need returned earlier is read again without being fetched, so Reset must clear that
        // very object.
        w.Popup.Reset();
        Assert.False(need.IsActive);
    }

    [Fact]
    public void Tapping_swatches_builds_the_selection_and_its_colour_line_and_closing_hands_it_back()
    {
        using var w = new World();
        FiltrateNeed? handed = null;
        w.Popup.gameObject.SetActive(true);
        w.Popup.Init(n => handed = n, null);
        w.Host.Step(2);
        Assert.False(w.Popup.need1Go!.activeSelf || w.Popup.need2Go!.activeSelf);

        // Cream is tapped before White, and the selection keeps the order of the taps, not that of
        // the swatches. A second tap on Cream takes it out again.
        w.Host.Click(w.Popup.colorItems[1].gameObject);
        w.Host.Click(w.Popup.colorItems[0].gameObject);
        Assert.Equal([202, 201], w.Popup.filtrateNeed.colorNeeds);
        Assert.Equal("Cream,White", w.Popup.infoTxt!.text);
        w.Host.Click(w.Popup.colorItems[1].gameObject);
        Assert.Equal([201], w.Popup.filtrateNeed.colorNeeds);

        w.Host.Click(w.Popup.btnClose!.gameObject);
        Assert.Same(w.Popup.filtrateNeed, handed);
    }

    [Fact]
    public void A_long_colour_line_scrolls_to_show_its_end()
    {
        using var w = new World();
        w.Popup.gameObject.SetActive(true);
        w.Popup.Init(null, null);
        w.Host.Step(2);
        // A wide caption leaves the names a short line.
        w.Popup.colorTxtRect!.sizeDelta = new Vector2(FiltrateMgr.ColourLineWidth - 60, 40);

        w.Popup.SetNeed([201, 202, 203], null);

        var content = w.Popup.contentRt!;
        Assert.True(content.anchoredPosition.X < 0, "the line's start moved out of view");
        Assert.Equal(60, w.Popup.scrollRt!.rect.width);
        Assert.Equal(w.Popup.infoTxt!.preferredWidth - 60, -content.anchoredPosition.X, 1);
        Assert.True(w.Popup.scrollView!.horizontal);
    }

    /// <summary>
    /// Columns are the case name, the ids to select, whether a filter was set when the popup
    /// opened, and the expected hint. A null hint means there is nothing to announce. In the
    /// four-name case Modern is the fourth name and gives way to the dots.
    /// </summary>
    public static TheoryData<string, int[], bool, string?> Hints => new()
    {
        { "three names", [201, 301, 501], false, "Filtering by: White,Wood1,Modern" },
        { "four names", [202, 201, 302, 501], true, "Filtering by: Cream,White,Wood2..." },
        { "cleared after opening with a filter", [], true, "All filters were cleared." },
        { "nothing then or now", [], false, null },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void The_closing_hint_names_the_first_three_or_says_the_filter_was_cleared(string name, int[] ids, bool wasSet, string? hint)
    {
        using var w = new World();
        var need = w.Popup.SetNeed(ids, null);
        Assert.True(hint == FiltrateMgr.HintText(need, wasSet), name);
    }

    [Fact]
    public void Need_captions_leave_out_0_and_furniture_types_and_end_with_a_blank()
    {
        using var w = new World();
        var text = new GameObject("Caption", typeof(RectTransform)).AddComponent<Text>();
        FiltrateMgr.SetBtnText(text, [201, 0, 611, 301]);
        // A blank follows each name, the last one included, so the caption ends in one.
        Assert.Equal("White Wood1 ", text.text);
    }
}

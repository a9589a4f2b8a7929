/*
 * Checks the collection's pure calculations, each through a static method given plain values, so
 * no world, server or screen is needed. The cases cover the countdown text, bar lengths, the two
 * sort orders, the tutorial's next step and the places of hands and notices. Expected values are
 * mostly written as sums, so that the parts of a formula can be read from them.
 */
using Zorb.Protocol;
using System.Numerics;
using Zorb.Platform;
namespace Zorb.Game.Tests.Flowers;

/// <summary>The collection's rules that need no screen: countdown text, bars, orders, tutorial steps.</summary>
public class FlowerRulesTests
{
    /// <summary>
    /// 3725 is 1 * 3600 + 2 * 60 + 5. Hours do not roll over into days and may take three digits.
    /// </summary>
    [Theory]
    [InlineData(3725, "01:02:05")]
    [InlineData(36000, "10:00:00")]
    [InlineData(360000, "100:00:00")]
    [InlineData(59, "00:00:59")]
    [InlineData(0, "00:00:00")]
    public void The_countdown_reads_hours_minutes_seconds(int seconds, string text) => Assert.Equal(text, FlowersPanel.Countdown(seconds));

    /// <summary>
    /// The length is the share of the full width: 5 * 224 / 10 = 112, capped at 224. With a need of
    /// 0 the bar is full if there are fragments and empty if there are none, and star 5 shows "--"
    /// as its need.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 10, 112, "5 / 10")]
    [InlineData(2, 12, 10, 224, "12 / 10")]
    [InlineData(2, 10, 10, 224, "10 / 10")]
    [InlineData(0, 3, 0, 224, "3 / 0")]
    [InlineData(1, 0, 0, 0, "0 / 0")]
    [InlineData(5, 7, 0, 224, "7 / --")]
    public void A_cells_bar_and_count(int star, int piece, int need, float width, string text)
    {
        var f = new FlowerBean { star = star, piece = piece, pieceneed = need };
        Assert.Equal((width, text), (FlowerPanelItem.BarLength(f, 224), FlowerPanelItem.FragmentText(f)));
        // The detail's bar is the same share of its own 292.
        Assert.Equal(width == 224 ? 292 : (int)(piece * 292 / Math.Max(1, need)), FlowerPanelItem.BarLength(f, 292));
    }

    [Fact]
    public void Progress_order_is_star_then_fragments_then_table_order()
    {
        FlowerBean F(int star, int piece) => new() { star = star, piece = piece };
        // Two star-2 flowers with 5 and 9 fragments: the 9 first; equal ones keep table order.
        var order = FlowersPanel.ProgressOrder([F(0, 3), F(2, 5), F(2, 9), F(5, 0), F(2, 5), F(0, 3)]);
        // The result lists positions in the input. Star 5 leads even without fragments, and the
        // equal pairs 1, 4 and 0, 5 stay in table order.
        Assert.Equal([3, 2, 1, 4, 0, 5], order);
    }

    [Fact]
    public void Display_order_runs_by_order_then_by_id()
    {
        Assert.Equal([2, 0, 3, 1], FlowersPanel.DisplayOrder([(5, 0), (9, 1), (1, 2), (5, 3)]));
    }

    /// <summary>
    /// Builds 43 characters in which the eight step flags start at index 22, so step n is at 21 +
    /// n.
    /// </summary>
    static string Guide(string steps) => new string('2', 22) + steps + new string('0', 13);

    /// <summary>
    /// Step 1 is not among the answers, and a first open step of 5 or 8 gives 0, since those two
    /// are shown in a flower's detail.
    /// </summary>
    [Theory]
    [InlineData("00000000", 2)]
    [InlineData("10000000", 2)]
    [InlineData("11000000", 3)]
    [InlineData("11100000", 4)]
    [InlineData("11110000", 0)]
    [InlineData("11111000", 6)]
    [InlineData("11101000", 4)]
    [InlineData("11111100", 7)]
    [InlineData("11111110", 0)]
    [InlineData("11111111", 0)]
    public void The_screen_opens_the_first_step_not_done(string steps, int first) =>
        Assert.Equal(first, FlowersPanel.FirstStep(Guide(steps)));

    [Fact]
    public void Step_4_points_at_the_tutorial_flower_or_at_position_6()
    {
        var size = new Vector2(305, 300);
        var order = Enumerable.Range(0, 60).ToArray();
        // 900015 (index 14) moved to display position 20: two columns right, three rows down.
        (order[14], order[20]) = (order[20], order[14]);
        // Position 20 in rows of six is column 2, row 3. Columns are 305 apart and rows 303, the
        // cell's height plus 3.
        Assert.Equal(new Vector2(2 * 305, -3 * 303), FlowersPanel.Step4Offset(order, size));
        Assert.Equal(new Vector2(0, -303), FlowersPanel.Step4Offset([.. order.Where(i => i != 14)], size));
    }

    /// <summary>
    /// Each notice sits 150 above the one before, measured from half the screen height below the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(0, 229 - 540)]
    [InlineData(2, 229 + 300 - 540)]
    public void Notices_stack_up_from_the_bottom_off_screen(int i, float y) =>
        Assert.Equal(new Vector3(-9990, y, 0), FirstUIMgr.NoticePosition(i, 1080));

    [Theory]
    [InlineData("x{0}", 3, "x3")]
    [InlineData("no count", 3, "no count")]
    [InlineData("broken {", 3, "broken {")]
    public void The_notice_puts_the_count_in_its_text(string template, int count, string text) =>
        Assert.Equal(text, FlowerFragment.Format(template, count));
}

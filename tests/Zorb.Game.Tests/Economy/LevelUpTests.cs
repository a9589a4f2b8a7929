/*
 * Drives the level-up overlay through time and checks its experience bar, digit images, rolling
 * list of level rows, buttons and closing. A test builds a ResultWorld, installs a made-up level
 * table with Ladder, then calls Open, whose Init works out lengths and rows from that table;
 * Ladder therefore has to come before Open. After that the host is stepped to chosen moments of
 * the animation and the overlay's state is read. Ladder replaces static tables and limits, so its
 * values are what the expected numbers rest on.
 */
using Zorb.Game.Tests.Calendar;
using Zorb.Game.Tests.Missions;
using Zorb.Platform;

namespace Zorb.Game.Tests.Economy;

public class LevelUpTests
{
    const int Limit = 120;
    /// <summary>
    /// Width of the bar for one whole level. Lengths run on across levels, so 1.5 bars means the
    /// old level filled and half of the next.
    /// </summary>
    const float Bar = 769;

    /// <summary>E(L) of the generated ladder: 100 experience a level.</summary>
    static int E(int level) => (level - 1) * 100;

    /// <summary>Levels 1 to the limit and the cap row above it, keyed by level; <paramref name="skip"/> leaves rows out.</summary>
    static void Ladder(params int[] skip)
    {
        // Row 121 supplies the upper threshold for level 120; without it the last level has no
        // span to divide by. Passing 0 as skip removes nothing, since levels begin at 1.
        ConfigMeta.Global.LevelLimit = Limit;
        ConfigMeta.Global.AvatarUnlock = 15;
        var rows = Enumerable.Range(1, Limit + 1).Where(l => !skip.Contains(l))
            .Select(l => new LevelPrizeMeta { LevelId = l, Levels = l, Exp = E(l), Pic = "level_" + l }).ToArray();
        LevelPrizeMeta.s_dict = CalendarWorld.Table(l => l.LevelId, rows);
    }

    /// <summary>
    /// The before hook runs after the overlay exists but ahead of Init, the one moment when a test
    /// can alter its clips before they matter.
    /// </summary>
    static UpLvAnim Open(ResultWorld w, int oldLv, int newLv, int startExp, int endExp, Action? callback = null, Action<UpLvAnim>? before = null)
    {
        var up = w.UI.ShowAnim<UpLvAnim>()!;
        before?.Invoke(up);
        up.Init(oldLv, newLv, startExp, endExp, callback);
        return up;
    }

    /// <summary>
    /// Reads the visible digit images from left to right and turns each sprite into its index in
    /// num, so index 7 reads as "7". Hidden places are left out, which makes a one-digit level a
    /// single character.
    /// </summary>
    static string Digits(UpLvAnim up) => string.Concat(new[] { up.imgOne, up.imgTwo, up.imgThree }
        .Where(i => i!.gameObject.activeSelf).Select(i => Array.IndexOf(up.num, i!.sprite).ToString()));

    /// <summary>
    /// Lengths are measured from the old level's threshold: levels 5 to 8 with 25 of 100 experience
    /// make 3 + 0.25 bars. Rows start at the new level and stop at the limit, at most 3: level 118
    /// shows 118 to 120, level 119 two, level 120 one. Two rows roll at 3, three at 2.5, and a
    /// single row has nothing to roll.
    /// </summary>
    public static TheoryData<int, int, int, int, int, float, float, float> Fills => new()
    {
        // old, new level, start, end experience, rows, start and end length, roll speed (0: none)
        { 1, 2, E(1) + 50, E(2) + 50, 3, Bar * 0.5f, Bar * 1.5f, 2.5f },
        { 5, 8, E(5), E(8) + 25, 3, 0, Bar * 3.25f, 2.5f },
        { 117, 118, E(117) + 10, E(118), 3, Bar * 0.1f, Bar, 2.5f },
        { 118, 119, E(118), E(119) + 90, 2, 0, Bar * 1.9f, 3f },
        { 119, 120, E(119) + 50, E(120) + 25, 1, Bar * 0.5f, Bar * 1.25f, 0 },
        // Experience past the cap fills the last level whole, no further.
        { 119, 120, E(119), E(121) + 5_000, 1, 0, Bar * 2, 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void The_bar_fills_across_the_levels_gained_and_the_rows_follow_the_level_limit(
        int oldLv, int newLv, int startExp, int endExp, int rows, float start, float end, float speed)
    {
        using var w = new ResultWorld(5);
        Ladder();
        var up = Open(w, oldLv, newLv, startExp, endExp);
        Assert.Equal(start, up.startLength, 1);
        Assert.Equal(end, up.endLength, 1);
        Assert.Equal(Enumerable.Range(newLv, rows), up.lvRectList.Select(r => r.lvMeta!.Levels));
        // Checked before any step: the bar and digits must already show the old state, not flash
        // the new one.
        Assert.Equal(start, up.BarWidth, 0);
        Assert.Equal(oldLv.ToString(), Digits(up));
        Assert.True(up.shadeGo!.activeSelf);

        w.Host.Step();
        // The content starts offset by every row but one and rolls to 0, so three rows start two
        // row heights away.
        Assert.Equal((rows - 1) * UpLvAnim.RowHeight, up.content!.localPosition.Y);
        // The opening clip's event comes at 0.8 s, the roll 0.3 s later.
        w.Host.StepSeconds(1.2);
        if (speed > 0) Assert.Equal(speed, up.aniMove.xSpeed);
        Assert.Equal(speed > 0, up.aniMove.isRunning);

        // About 1.3 s of roll, then the shade lifts 1.5 s into the reveal.
        w.Host.StepSeconds(3);
        Assert.Equal(newLv, up.currentLv);
        Assert.Equal(newLv.ToString(), Digits(up));
        // Share of the bar within the final level. For 5 to 8 it is 3.25 - 3 = 0.25, and the width
        // is 2499 % 769 = 192. In the capped case it is 1, where the remainder would give 0, so
        // the full bar is expected instead.
        float fraction = end / Bar - (newLv - oldLv);
        Assert.Equal(fraction >= 1 ? Bar : (int)end % (int)Bar, up.BarWidth, 0);
        Assert.Equal(E(newLv).ToString("N0"), up.txtStartExp!.text);
        Assert.Equal(E(newLv + 1).ToString("N0"), up.txtEndExp!.text);
        Assert.Equal(0, up.content.anchoredPosition.Y);
        Assert.False(up.shadeGo.activeSelf);
        // The new level's row is first in the list; its fade must have run all 15 steps and its
        // LvGo be hidden by then.
        Assert.Equal(15, up.lvRectList[0].FadeSteps);
        Assert.False(up.lvRectList[0].LvGo!.activeSelf);
    }

    /// <summary>
    /// Crossing 9 to 10 and 99 to 100 makes another digit image visible; 98 to 101 passes through
    /// two levels in between.
    /// </summary>
    [Theory]
    [InlineData(9, 10, "10")]
    [InlineData(99, 100, "100")]
    [InlineData(98, 101, "101")]
    public void The_digits_step_at_each_threshold_and_grow_a_place_at_10_and_100(int oldLv, int newLv, string shown)
    {
        using var w = new ResultWorld(5);
        Ladder();
        var up = Open(w, oldLv, newLv, E(oldLv) + 50, E(newLv) + 10);
        // The first sample is taken before any step, so the old level opens the list.
        var seen = new List<string> { Digits(up) };
        // Sampling after every step and noting only changes exposes a skipped or repeated level:
        // 98 to 101 must yield exactly 98, 99, 100, 101.
        for (int i = 0; i < 80; i++)
        {
            w.Host.Step();
            if (Digits(up) != seen[^1]) seen.Add(Digits(up));
        }
        Assert.Equal(Enumerable.Range(oldLv, newLv - oldLv + 1).Select(l => l.ToString()), seen);
        Assert.Equal(shown, Digits(up));
        // The first list row draws the level with its own three images, so it is decoded
        // separately from the same sprites.
        Assert.Equal(shown, string.Concat(new[] { up.lvRectList[0].oneImg, up.lvRectList[0].twoImg, up.lvRectList[0].threeImg }
            .Where(i => i!.gameObject.activeSelf).Select(i => Array.IndexOf(up.num, i!.sprite).ToString())));
    }

    [Theory]
    [InlineData(121, 119, 120)]   // no row above the limit
    [InlineData(0, 40, 41)]       // a next threshold below the level's own
    public void A_short_or_disordered_ladder_fills_the_level_whole_instead_of_dividing_by_zero(int missing, int oldLv, int newLv)
    {
        using var w = new ResultWorld(5);
        Ladder(missing);
        // For level 41 the threshold is 4000, and level 42's is lowered to 3970, giving a span of
        // -30. The zero in the data marks this case.
        if (missing == 0) LevelPrizeMeta.Get(newLv + 1)!.Exp = E(newLv) - 30;
        var up = Open(w, oldLv, newLv, E(oldLv) + 50, E(newLv) + 50);
        // One bar for the old level and one for the new, whatever experience lies past the new
        // threshold.
        Assert.Equal(Bar * 2, up.endLength, 1);
        w.Host.StepSeconds(2);
        Assert.Equal(newLv, up.currentLv);
        Assert.Equal(Bar, up.BarWidth);
        Assert.Equal(newLv.ToString(), Digits(up));
    }

    [Fact]
    public void An_opening_clip_without_its_event_starts_the_roll_at_its_end()
    {
        using var w = new ResultWorld(5);
        Ladder();
        // The events must be cleared before Init, so the hook is used. The roll then has to begin
        // on its own between 1.05 s and 1.4 s.
        var up = Open(w, 3, 4, E(3), E(4) + 10, before: u => u.animMain!.GetClip("UpLv-v2")!.events.Clear());
        w.Host.StepSeconds(1.05);
        Assert.False(up.aniMove.isRunning);
        w.Host.StepSeconds(0.35);
        Assert.True(up.aniMove.isRunning);
        w.Host.StepSeconds(3);
        Assert.False(up.shadeGo!.activeSelf);
        Assert.Equal(0, up.content!.anchoredPosition.Y);
    }

    /// <summary>
    /// With a single work only the third button shows; with four the other two do.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, true)]
    [InlineData(4, true, true, false)]
    public void The_first_work_shows_only_the_third_button_and_marks_guide_point_22(int works, bool one, bool two, bool three)
    {
        using var w = new ResultWorld(works);
        Ladder();
        // Forty zeros mean no point is marked. Points count from 1, so point 22 sits at index 21.
        PlayerData.Instance.guideDate2 = new string('0', 40);
        var up = Open(w, 1, 2, 0, E(2));
        Assert.Equal((one, two, three), (up.btn1Go!.activeSelf, up.btn2Go!.activeSelf, up.btn3Go!.activeSelf));
        Assert.Equal(works == 1 ? '1' : '0', PlayerData.Instance.guideDate2[21]);
    }

    /// <summary>
    /// The notice belongs to crossing level 15, which Ladder sets: the old level is below it and
    /// the new one at or above it. So 2 to 20 counts, while 15 to 16 was already unlocked and 2 to
    /// 14 falls short. The log line is the evidence.
    /// </summary>
    [Theory]
    [InlineData(14, 15, true)]
    [InlineData(2, 20, true)]
    [InlineData(15, 16, false)]
    [InlineData(2, 14, false)]
    public void Reaching_the_avatar_unlock_level_is_noticed(int oldLv, int newLv, bool noticed)
    {
        using var w = new ResultWorld(5);
        Ladder();
        Open(w, oldLv, newLv, E(oldLv), E(newLv));
        Assert.Equal(noticed, w.Host.Log.Lines.Any(l => l.message.Contains("unlocks the avatar")));
    }

    [Fact]
    public void Closing_runs_the_callback_after_the_out_clip_and_without_one_shows_the_pending_pass_level()
    {
        using var w = new ResultWorld(5);
        Ladder();
        int closed = 0;
        var up = Open(w, 1, 2, 0, E(2), () => closed++);
        // Event at 0.8 s, roll after 0.3 s for about 1.3 s, shade off 1.5 s later: about 3.9 s, so
        // after 4 s the button can be clicked.
        w.Host.StepSeconds(4);
        w.Host.Click(up.btnHide!.gameObject);
        Assert.True(up.animMain!.IsPlaying("UpLv-v2-out"));
        w.Host.StepSeconds(0.4);
        // The callback waits for the out clip: not yet at 0.4 s, run once by 0.6 s.
        Assert.Equal(0, closed);
        w.Host.StepSeconds(0.2);
        Assert.Equal(1, closed);
        Assert.Null(w.LevelUp);

        // With no callback, closing takes up the pending pass level instead, and clears it so that
        // it is not shown again.
        w.UI.PassUpgrade = "2:3";
        var again = Open(w, 2, 3, E(2), E(3));
        w.Host.StepSeconds(4);
        w.Host.Click(again.btnHide!.gameObject);
        w.Host.StepSeconds(0.6);
        Assert.Null(w.UI.PassUpgrade);
        Assert.Null(w.LevelUp);
    }

    [Fact]
    public void The_list_button_opens_the_level_prizes_at_the_level_shown_over_the_overlay()
    {
        using var w = new ResultWorld(5);
        Ladder();
        var up = Open(w, 3, 5, E(3), E(5) + 10);
        w.Host.StepSeconds(4);
        w.Host.Click(up.btnList!.gameObject);
        w.Host.StepSeconds(0.5);
        var list = w.UI.GetPopupNull<LevelPrizePanelMgr>();
        Assert.True(list is { gameObject.activeSelf: true });
        Assert.Equal(5, list!.Lv);
        // Opening the list must not close the overlay; it stays underneath.
        Assert.NotNull(w.LevelUp);
    }
}

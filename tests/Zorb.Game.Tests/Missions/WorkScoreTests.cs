/*
 * Checks the small rules around a submitted work: reading its score, the time left to vote,
 * filling it from a settling reply, cutting its name to a width, and when the mission panel counts
 * as ready. They are called directly with plain values; only the vote end of ordinary missions
 * needs a CalendarWorld, which supplies the clock and the mission table.
 */
using Zorb.Protocol;
using Zorb.Game.Tests.Calendar;

namespace Zorb.Game.Tests.Missions;

public class WorkScoreTests
{
    /// <summary>
    /// Scores up to 100 count 20 to the star, so 80 is 4.00; higher ones are hundredths, so 320 is
    /// 3.20. The voting rule differs between 101 and 319, where it gives 5 although the common text
    /// reads 1.01 to 3.19.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00", 0f, false)]
    [InlineData(80, "4.00", 4f, false)]
    [InlineData(100, "5.00", 5f, true)]
    [InlineData(101, "1.01", 5f, false)]
    [InlineData(319, "3.19", 5f, false)]
    [InlineData(320, "3.20", 3.2f, false)]
    [InlineData(499, "4.99", 4.99f, false)]
    [InlineData(500, "5.00", 5f, true)]
    public void Both_rules_read_the_two_encodings(int score, string common, float voting, bool fiveStarFrame)
    {
        Assert.Equal(common, WorkScore.FormatScore(score));
        Assert.Equal(voting, WorkScore.SwitchToFiveSatr(score), 3);
        Assert.Equal(fiveStarFrame, WorkScore.IsFiveStarFrame(score));
    }

    /// <summary>
    /// A day less 23 hours leaves one hour, 3,600,000 ms. After 25 hours the result is minus one
    /// hour: it is not held at zero.
    /// </summary>
    [Theory]
    [InlineData(19997, 23, 3_600_000L)]
    [InlineData(19997, 24, 0L)]
    [InlineData(10000, 25, -3_600_000L)]
    public void Tutorial_votes_run_a_day_from_the_submission(int mission, int hoursAgo, long left)
    {
        long now = 1_800_000_000_000;
        var works = new WorksBean { missionId = mission, time = now - hoursAgo * 3_600_000L };
        Assert.Equal(left, WorkScore.VoteTimeRemaining(works, now));
    }

    [Fact]
    public void Other_missions_use_their_vote_end_and_a_missing_row_has_no_time()
    {
        using var world = new CalendarWorld();
        world.At(20200610);
        world.Missions(new MissionMeta { MissionId = 19998, MissionStartDate = 20200610, MissionStartTime = 0, MissionEndTime = 86_400, VoteEndTime = 86_400 });
        var works = new WorksBean { missionId = 19998, time = NetWork.Timestamp };
        // Closes at midnight two days on: a day and a half from noon.
        Assert.Equal(36L * 3_600_000, WorkScore.VoteTimeRemaining(works, NetWork.Timestamp));
        // Null means the mission has no row, which differs from 0, a vote that has just ended.
        Assert.Null(WorkScore.VoteTimeRemaining(new WorksBean { missionId = 4242 }, NetWork.Timestamp));
    }

    [Fact]
    public void A_settling_reply_fills_the_shared_work_once_and_a_broken_one_leaves_it()
    {
        var feed = new Feed1Bean { works = new WorksBean { worksId = 7, score = 0 } };
        Assert.False(WorkGrade.Settle(feed, "{\"feeds\":[]}"));
        // Three fields are too few, so the work stays unsettled. The full reply below has nine,
        // with the score, 350, in the eighth.
        Assert.False(WorkGrade.Settle(feed, "{\"feeds\":[{\"worksId\":7,\"info\":\"7:1:2\"}]}"));
        Assert.False(feed.isClearing);
        Assert.True(WorkGrade.Settle(feed, "{\"feeds\":[{\"worksId\":7,\"info\":\"7:1:2:3:0:dGV4dA==:2:350:1\"}]}"));
        Assert.Equal((350, 1, true), (feed.works.score, feed.works.badge, feed.isClearing));
    }

    /// <summary>
    /// The name is cut from the character whose advance brings the sum to 292, unless that is the
    /// last one. For the fourth case, 32.4 + 146 + 146 passes 292 on the pair's second half, so the
    /// whole pair goes.
    /// </summary>
    [Theory]
    [InlineData("Sofa", "Sofa")]              // never reaches the width
    [InlineData("Armchairs", "Armchairs")]    // reaches it at the last character
    [InlineData("Bookshelf set", "Bo...")]    // reaches it at the third
    [InlineData("W", "W")]                    // reaches it at the first
    [InlineData("B\U0001F600xyz", "B...")]    // reaches it inside a surrogate pair: cut before the pair
    public void Names_are_cut_where_the_advances_reach_292(string name, string shown)
    {
        // 'W' alone fills the width, other letters a ninth of it each, "Bo" + 'o' reaches it on the third.
        float Advance(char c) => c switch { 'W' => 292, 'o' when name.StartsWith("Bo") => 146, _ when char.IsSurrogate(c) => 146, _ => 292 / 9f };
        Assert.Equal(shown, NameFitting.Fit(name, MissionItem.NameWidth, Advance));
    }

    /// <summary>
    /// No works is never ready, and a single work needs exactly two pictures. Two works are ready
    /// with two, three are not, and five are ready with three.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false)]
    [InlineData(1, 1, false)]
    [InlineData(1, 2, true)]
    [InlineData(1, 3, false)]
    [InlineData(2, 1, false)]
    [InlineData(2, 2, true)]
    [InlineData(3, 2, false)]
    [InlineData(5, 3, true)]
    public void The_panel_is_ready_by_works_and_pictures_shown(int works, int shown, bool ready) =>
        Assert.Equal(ready, MissionLoadRule.Ready(works, shown));
}

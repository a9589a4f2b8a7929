using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>The server's story: task starts judged by the progress it keeps, chapter prizes once, skips apart from the guide.</summary>
public class StoryFaceTests
{
    static void Seed(RecordRig rig, long story, int medals) =>
        PlayerPurse.UpdatePlayer(rig.Store, rig.UserId, player =>
        {
            player.user!.story = story;
            player.user.badage = medals;
            return (true, true);
        });

    static (long story, int medals) Record(RecordRig rig)
    {
        var u = Players.FindById(rig.Store, rig.UserId)!.Reply.user!;
        return (u.story, u.badage);
    }

    [Theory]
    // A new player's first task: its medals taken, the progress the client holds after its return.
    [InlineData(0L, 5, "10011:10", 1, 10011000100L)]
    // One card of a two-card group: its flag, the old stored id, the percent of the server's record.
    [InlineData(10011000100L, 5, "10012:40", 2, 10011010400L)]
    [InlineData(10011000100L, 5, "10013:99", 1, 10011100400L)]
    // The group's last card: the first card's id, flags cleared.
    [InlineData(10011010400L, 5, "10013:70", 1, 10013000700L)]
    // The chapter's end: the reward flag waits.
    [InlineData(10013000700L, 3, "10014:00", 3, 10014000000L)]
    // The next chapter's group of three, after the reward.
    [InlineData(10014000001L, 1, "10021:25", 1, 10014001251L)]
    public async Task An_open_task_starts_and_stores_the_progress_after_it(long story, int medals, string msg, int taken, long after)
    {
        await using var rig = await RecordRig.Start();
        Seed(rig, story, medals);
        var back = await rig.Other(OtherRewardFace.StoryStart, msg);
        Assert.Equal(taken, back.state);
        Assert.Equal((after, medals - taken), Record(rig));
        Assert.Equal(after, (await rig.Login()).user!.story);
    }

    [Theory]
    [InlineData(10011000100L, 5, "10014:40")]   // not in the open group
    [InlineData(10011100400L, 5, "10013:50")]   // done already
    [InlineData(10014000000L, 9, "10021:25")]   // the chapter waits for its reward
    [InlineData(10011000100L, 1, "10012:40")]   // too few medals
    [InlineData(10011000100L, 5, "99999:10")]   // a foreign task
    [InlineData(10011000100L, 5, "10012")]      // a msg that does not read
    [InlineData(10024000001L, 5, "10024:25")]   // the story is over
    public async Task A_task_that_may_not_start_is_refused_and_nothing_changes(long story, int medals, string msg)
    {
        await using var rig = await RecordRig.Start();
        Seed(rig, story, medals);
        var back = await rig.Other(OtherRewardFace.StoryStart, msg);
        Assert.True(back.state < 0, $"state {back.state}");
        Assert.Equal((story, medals), Record(rig));
    }

    [Fact]
    public async Task A_chapter_prize_is_paid_once_and_only_when_the_chapter_is_complete()
    {
        await using var rig = await RecordRig.Start();
        Seed(rig, 10013000700L, 0);
        Assert.True((await rig.Other(OtherRewardFace.StoryChapter)).state < 0);
        Assert.Equal((10013000700L, 0), Record(rig));

        Seed(rig, 10014000000L, 0);
        var gold = rig.Stored.gold;
        var paid = await rig.Other(OtherRewardFace.StoryChapter);
        Assert.Equal(NormalInfoBack.Success, paid.state);
        var prize = DailyTables.Current.Reward(StoryBook.Current.ChapterPrizes[1]);
        Assert.True(prize.badage > 0 && prize.gold > 0);
        Assert.Equal((prize.badage, prize.gold), (paid.reward.badage, paid.reward.gold));
        Assert.Equal((10014000001L, prize.badage), Record(rig));
        Assert.Equal(gold + prize.gold, rig.Stored.gold);

        // Again, and again after the flag is put back by hand: the claim's row stays.
        Assert.True((await rig.Other(OtherRewardFace.StoryChapter)).state < 0);
        Seed(rig, 10014000000L, 0);
        Assert.True((await rig.Other(OtherRewardFace.StoryChapter)).state < 0);
        Assert.Equal(gold + prize.gold, rig.Stored.gold);
    }

    [Fact]
    public async Task A_skip_report_is_kept_apart_and_leaves_the_guide_alone()
    {
        await using var rig = await RecordRig.Start();
        string guide = InfoGuideFace.Stored(rig.Store, rig.UserId);
        await rig.Client.Send("info_guide", new NormalInfoSend { value = 10011, msg = "0" });
        Assert.Equal(1, InfoGuideFace.Skips(rig.Store, rig.UserId, 10011));
        Assert.Equal(guide, InfoGuideFace.Stored(rig.Store, rig.UserId));
    }

    [Theory]
    [InlineData(0L, "00000000000")]
    [InlineData(10011000100L, "10011000100")]
    [InlineData(123L, "00000000123")]
    [InlineData(-5L, "00000000000")]
    [InlineData(100000000000L, "00000000000")]
    public void The_stored_number_reads_as_eleven_digits(long story, string digits) => Assert.Equal(digits, StoryBook.Digits(story));
}

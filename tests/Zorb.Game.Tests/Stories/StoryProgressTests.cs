using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Stories;

/// <summary>The progress string through the chapter screen's states, read from the sample story's tables.</summary>
public sealed class StoryProgressTests : IDisposable
{
    readonly HeadlessHost host = new();

    public StoryProgressTests()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(null, "00000000000")]
    [InlineData("", "00000000000")]
    [InlineData("0", "00000000000")]
    [InlineData("10203", "00000010203")]
    [InlineData("10011000100", "10011000100")]
    [InlineData("123456789012", "00000000000")]
    [InlineData("-1001100010", "00000000000")]
    [InlineData("1001l000100", "00000000000")]
    public void The_stored_number_reads_as_eleven_characters(string? stored, string read) => Assert.Equal(read, StoryProgress.Read(stored));

    [Theory]
    [InlineData("00000000000", "10011", false, 0)]
    [InlineData("99999000500", "10011", false, 50)]          // a stored id the table does not know
    [InlineData("10011000100", "10013 10012", false, 10)]
    [InlineData("10011010400", "10013 10012", false, 40)]
    [InlineData("10013000700", "10014", false, 70)]
    [InlineData("10014000000", "10014", true, 100)]         // chapter complete: its last task, the reward waits
    [InlineData("10014000001", "10023 10022 10021", false, 0)]
    [InlineData("10024000000", "10024", true, 100)]         // the last chapter's reward is offered
    [InlineData("10024000001", "", false, 0)]               // the story is over
    public void The_open_group_follows_the_progress(string p, string ids, bool ended, int percent)
    {
        var open = StoryProgress.Group(p);
        Assert.Equal(ids, string.Join(" ", open.Tasks.Select(t => t.TaskID)));
        Assert.Equal((ended, percent), (open.ChapterEnded, open.Percent));
    }

    static PlotTaskMeta Task(int id) => PlotTaskMeta.Get(id)!;

    [Theory]
    // A new player's first task: 10 % with a leading zero, every card done so the id is the first card's.
    [InlineData("00000000000", "10011", "10011", 0, "10011100100")]
    // One card of two: the old id kept, the flag of its place.
    [InlineData("10011000100", "10013 10012", "10013", 10, "10011100400")]
    [InlineData("10011000100", "10013 10012", "10012", 10, "10011010400")]
    // Both: the first card's id.
    [InlineData("10011010400", "10013 10012", "10013 10012", 40, "10013110700")]
    // A third card uses the third flag; 100 or more is written "00".
    [InlineData("10014000001", "10023 10022 10021", "10023 10022 10021", 75, "10023111001")]
    public void A_played_card_rewrites_the_progress(string p, string group, string done, int bar, string after)
    {
        var tasks = group.Split(' ').Select(int.Parse).Select(Task).ToList();
        var doneIds = done.Split(' ').Select(int.Parse).ToHashSet();
        foreach (var t in tasks) t.haveDone = doneIds.Contains(t.TaskID);
        var played = tasks.Last(t => t.haveDone);
        Assert.Equal(after, StoryProgress.AfterPlayed(p, tasks, bar, played));
    }

    [Fact]
    public void The_group_rewrites_keep_eleven_characters()
    {
        Assert.Equal("10013000701", StoryProgress.ClearFlags("10013110701"));
        Assert.Equal("10014000000", StoryProgress.ChapterComplete("10014100001"));
        Assert.Equal("10014000001", StoryProgress.Claim("10014000000"));
        Assert.Equal(["05", "99", "00", "00"], new[] { 5, 99, 100, 130 }.Select(StoryProgress.Two));
    }

    [Theory]
    [InlineData(30, 20, "10012:50")]
    [InlineData(90, 20, "10012:00")]
    [InlineData(0, 5, "10012:5")]
    public void The_start_request_names_the_task_and_the_percent_it_leads_to(int bar, int reward, string msg) =>
        Assert.Equal(msg, StorySekectItemScr.StartMsg(10012, bar, reward));
}

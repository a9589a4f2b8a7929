/*
 * Checks the sample story's data without opening the story screen. The first test plays the tasks
 * in order and holds the client's progress rules in StoryProgress against the server's in
 * StoryBook. The second follows the dialogue lines of the tasks from their first line and looks up
 * the texts, speakers and pictures they name. The last covers how StoryPictures reports a picture
 * it can't supply.
 */
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Stories;

/// <summary>The sample story walked end to end: its groups, its lines, its texts and pictures.</summary>
public sealed class StoryContentTests : IDisposable
{
    readonly HeadlessHost host = new();
    static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");

    public StoryContentTests()
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
    }

    public void Dispose() => host.Dispose();

    static string Ids(IEnumerable<PlotTaskMeta> tasks) => string.Join(" ", tasks.Select(t => t.TaskID));

    [Fact]
    public void Played_card_by_card_both_group_rules_agree_and_the_server_writes_what_the_client_writes()
    {
        // The server's rules read the tables from the content directory, while the client's use
        // those loaded by MetaManager.
        var book = StoryBook.Load(Path.Combine(Content, "Meta"));
        // One progress string is carried through the whole walk; nothing else links one round to
        // the next.
        string p = StoryProgress.Empty;
        var chapters = new List<int>();
        // The limit stops a progress that no longer advances; the check for an empty group after
        // the loop then fails.
        for (int guard = 0; guard < 50; guard++)
        {
            var open = StoryProgress.Group(p);
            if (open.Tasks.Count == 0) break;
            // At a chapter's end the open group still holds the last task, and only the claim
            // moves the progress on.
            if (open.ChapterEnded)
            {
                var last = open.Tasks[0];
                chapters.Add(last.ChapterID);
                p = StoryProgress.Claim(p);
                var next = StoryProgress.Group(p);
                // Two ways to the next group must agree: from the last task by After, and from the
                // progress string by Group. After the final chapter there is no group to compare.
                if (next.Tasks.Count > 0) Assert.Equal(Ids(StoryProgress.After(last.TaskID)), Ids(next.Tasks));
                continue;
            }
            var group = open.Tasks;
            // The flags are cleared so that the test for a finished group counts only the plays of
            // this round.
            foreach (var t in group) t.haveDone = false;
            int bar = open.Percent;
            for (int i = 0; i < group.Count; i++)
            {
                var played = group[i];
                // The server works from the progress before this play, so its answer must be taken
                // before the client's steps change p.
                var (server, reason) = book.Start(p, played.TaskID);
                Assert.True(server is not null, $"{played.TaskID} at {p}: {reason}");
                played.haveDone = true;
                p = StoryProgress.AfterPlayed(p, group, bar, played);
                // The bar grows by the task's own value. With 90 and a last task worth 10, the sum
                // reaches 100 and the chapter completes; below that, a finished group clears its
                // flags and the next one opens.
                int sum = bar + played.RewardProValue;
                bool all = group.All(t => t.haveDone);
                if (all && sum >= 100) p = StoryProgress.ChapterComplete(p);
                else if (all)
                {
                    var after = StoryProgress.After(played.TaskID);
                    p = StoryProgress.ClearFlags(p);
                    Assert.Equal(Ids(after), Ids(StoryProgress.Group(p).Tasks));
                }
                // Compared after the group or chapter step, since the server's answer already
                // includes it.
                Assert.Equal(server, p);
                bar = sum;
            }
            // The values of a group must not push the bar over 100, even though completion accepts
            // more.
            Assert.True(bar <= 100, $"group {Ids(group)} overruns its chapter");
        }
        Assert.Equal([1, 2], chapters);
        Assert.Equal(2, ConfigMeta.Global.ChapterMaxCount);
        Assert.Empty(StoryProgress.Group(p).Tasks);
        foreach (var chapter in PlotTaskMeta.GetAll().GroupBy(t => t.ChapterID))
            Assert.True(book.ChapterPrizes.ContainsKey(chapter.Key), $"chapter {chapter.Key} has a prize");
    }

    [Fact]
    public void Every_line_is_reached_every_branch_goes_on_and_every_text_and_picture_exists()
    {
        var kinds = new HashSet<string>();
        var backgrounds = new HashSet<string>();
        foreach (var task in PlotTaskMeta.GetAll())
        {
            var lines = PlotDialogMeta.GetAll().Where(l => l.Team == task.TaskID).ToList();
            Assert.InRange(lines.Count, 6, 12);
            // Predecessor 0 marks the start; a task without one makes First throw.
            var first = lines.First(l => l.PreDialogIndex[0] == 0);
            var reached = new HashSet<int>();
            var todo = new Stack<PlotDialogMeta>([first]);
            while (todo.Count > 0)
            {
                var line = todo.Pop();
                // Branches can meet again, so a line may be on the stack twice; the second visit
                // is dropped.
                if (!reached.Add(line.DialogIndex[0])) continue;
                // A choice needs one follower for each option after its question. Any other line
                // has at most one, found by its id anywhere in the follower's predecessors,
                // because a line where branches meet lists several.
                var next = line.SpeakerIndex is >= 300 and < 400
                    ? line.DialogIndex.Skip(1).Select(c => lines.FirstOrDefault(l => l.PreDialogIndex[0] == c)).ToList()
                    : [lines.FirstOrDefault(l => Array.IndexOf(l.PreDialogIndex, line.DialogIndex[0]) >= 0)];
                // Only choices must go on; another line without a follower is an ending.
                if (line.SpeakerIndex is >= 300 and < 400) Assert.All(next, n => Assert.NotNull(n));
                foreach (var n in next.OfType<PlotDialogMeta>()) todo.Push(n);
                foreach (int id in line.DialogIndex) Assert.True(TextPlot.Get(id) is { TextContent.Length: > 0 }, $"text {id}");
                int s = line.SpeakerIndex;
                // Speakers 101 to 103 are the player, whose name is not in the character table, so
                // they are left out here.
                if (s is > 0 and < 200 && s is < 101 or > 103) Assert.True(PlotCharacter.Get(s) is { } c && TextPlot.Get(c.NameIndex) is not null, $"speaker {s}");
                // Speakers and items both need a picture; choices, narration and the black screen
                // show none.
                if (s is > 0 and < 300) Assert.True(Picture(StoryPictures.Character(s)), $"picture of {s}");
                Assert.True(Picture(StoryPictures.Scene(line.BackGround), 1920, 1080), line.BackGround);
                backgrounds.Add(line.BackGround);
                string text = TextPlot.Get(line.DialogIndex[0])!.TextContent;
                // The arms are tried in order, so 101 to 103 become "player" before the wider test
                // below 200 takes the rest.
                kinds.Add(s switch { 0 => "narration", >= 101 and <= 103 => "player", < 200 => "speech" + s, < 300 => "item", < 400 => "choice", _ => "black" });
                if (s >= 400 && text.Contains("\\n")) kinds.Add("pieces");
                if (text.Contains("</color>")) kinds.Add("span");
                if (text.Contains("{0}")) kinds.Add("name");
            }
            // Both sides are sorted lists of ids, so a line never reached fails, and so do two
            // lines with the same first id.
            Assert.Equal(lines.Select(l => l.DialogIndex[0]).Order(), reached.Order());
            foreach (int n in task.CharactorImgIndex) Assert.True(Picture(StoryPictures.Character(n)), $"card picture {n}");
            Assert.NotNull(TextPlot.Get(task.BriefID));
            Assert.InRange(task.ConsumeBadge, 1, 3);
            kinds.Add(task.Music);
        }
        // The sample must use each feature at least once, or the checks above would pass without
        // having met it. The two story names come from the tasks' Music.
        foreach (var kind in new[] { "narration", "player", "speech1", "speech2", "item", "choice", "black", "pieces", "span", "name", "tamZorb_story1", "tamZorb_story2" })
            Assert.Contains(kind, kinds);
        Assert.True(backgrounds.Count >= 2);
    }

    [Fact]
    public void A_picture_the_cache_answers_with_its_placeholder_is_missing()
    {
        // The loader must answer null, both for an unknown number and for a path with "..",
        // instead of passing a placeholder on as the picture.
        Assert.Null(StoryPictures.Load(StoryPictures.Character(999)));
        Assert.Null(StoryPictures.Load("Character/../../etc/passwd"));
        Assert.NotNull(StoryPictures.Load(StoryPictures.Character(1)));
    }

    /// <summary>Whether a story picture is on hand and decodes (at the given size when one is named).</summary>
    static bool Picture(string path, int width = 0, int height = 0)
    {
        var texture = StoryPictures.Load(path);
        // A width of 0 means any size will do; otherwise both dimensions must match exactly.
        return texture is not null && (width == 0 || (texture.width, texture.height) == (width, height));
    }
}

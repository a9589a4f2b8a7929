namespace Zorb.Game;

/// <summary>One story task: its chapter, its place in the story graph, its cost and its card.</summary>
public sealed partial class PlotTaskMeta : MetaDataBase<PlotTaskMeta>
{
    /// <summary>Five decimal digits; the story's first task is 10011.</summary>
    public int TaskID;
    public int ChapterID;
    /// <summary>The tasks that come before this one.</summary>
    public int[] LastTaskID = [];
    /// <summary>The tasks offered after this one; element 0 equal to 0 ends the story.</summary>
    public int[] PretaskID = [];
    /// <summary>Medals spent to play the task.</summary>
    public int ConsumeBadge;
    public int RewardProValue;
    public int[] CharactorImgIndex = [];
    public int BriefID;
    public string Music = "";
    public int StoryInitTeamID;
    /// <summary>Run time only: whether the task counts as finished in the chapter screen's current group.</summary>
    public bool haveDone;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TaskID = c.Int();
        ChapterID = c.Int();
        LastTaskID = c.IntList();
        PretaskID = c.IntList();
        ConsumeBadge = c.Int();
        RewardProValue = c.Int();
        CharactorImgIndex = c.IntList();
        BriefID = c.Int();
        Music = c.Text();
        StoryInitTeamID = c.Int();
        return TaskID;
    }
}

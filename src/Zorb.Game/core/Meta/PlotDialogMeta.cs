namespace Zorb.Game;

/// <summary>One dialogue line of a story task; keyed by the first element of its index list.</summary>
public sealed partial class PlotDialogMeta : MetaDataBase<PlotDialogMeta>
{
    /// <summary>Element 0 the line's <see cref="TextPlot"/> id; on a choice line elements 1 and 2 the choices.</summary>
    public int[] DialogIndex = [];
    /// <summary>The ids after which this line comes; element 0 equal to 0 marks a dialogue's first line.</summary>
    public int[] PreDialogIndex = [];
    /// <summary>0 narration, 1-199 a character, 200-299 an item, 300-399 a choice, 400 and up a black screen.</summary>
    public int SpeakerIndex;
    /// <summary>The task whose dialogue holds the line.</summary>
    public int Team;
    public string BackGround = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        DialogIndex = c.IntList();
        PreDialogIndex = c.IntList();
        SpeakerIndex = c.Int();
        Team = c.Int();
        BackGround = c.Text();
        return DialogIndex[0];
    }
}

namespace Zorb.Game;

/// <summary>A speaking character of the stories.</summary>
public sealed partial class PlotCharacter : MetaDataBase<PlotCharacter>
{
    public int CharacterID;
    /// <summary>The <see cref="TextPlot"/> id of the name.</summary>
    public int NameIndex;
    public int PicIndex;
    public int BriefIndex;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        CharacterID = c.Int();
        NameIndex = c.Int();
        PicIndex = c.Int();
        BriefIndex = c.Int();
        return CharacterID;
    }
}

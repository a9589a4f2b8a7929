namespace Zorb.Game;

/// <summary>Every story text (names, briefs, dialogue, choices); one file for all languages.</summary>
public sealed partial class TextPlot : MetaDataBase<TextPlot>
{
    public int TextID;
    public string TextContent = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TextID = c.Int();
        TextContent = c.Text();
        return TextID;
    }
}

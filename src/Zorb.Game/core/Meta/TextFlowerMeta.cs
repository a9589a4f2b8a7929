namespace Zorb.Game;

/// <summary>The flower collection's texts, looked up by the flower's picture id.</summary>
public sealed partial class TextFlowerMeta : MetaDataBase<TextFlowerMeta>
{
    public int TextID;
    public string Message = "";
    public string Brief = "";
    /// <summary>How the flower is obtained.</summary>
    public string Goto = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TextID = c.Int();
        Message = c.Text();
        Brief = c.Text();
        Goto = c.Text();
        return TextID;
    }
}

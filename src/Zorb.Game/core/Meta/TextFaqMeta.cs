namespace Zorb.Game;

/// <summary>The entries of the help and questions popup, as a tree by parent id.</summary>
public sealed partial class TextFaqMeta : MetaDataBase<TextFaqMeta>
{
    public int TextId;
    /// <summary>The parent entry's id; 0 for a top-level entry.</summary>
    public int PreId;
    public string Title = "";
    public string Content = "";
    /// <summary>Sort key among entries with the same parent.</summary>
    public int By;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TextId = c.Int();
        PreId = c.Int();
        Title = c.Text();
        Content = c.Text();
        By = c.Int();
        return TextId;
    }
}

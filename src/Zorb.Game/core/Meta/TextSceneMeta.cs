namespace Zorb.Game;

/// <summary>Titles and descriptions of the mission scenes in the current language.</summary>
public sealed partial class TextSceneMeta : MetaDataBase<TextSceneMeta>
{
    public int TextId;
    public string Title = "";
    /// <summary>The description, its line breaks already turned from backslash-n.</summary>
    public string Content = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TextId = c.Int();
        Title = c.Text();
        Content = c.Text().Replace("\\n", "\n");
        return TextId;
    }
}

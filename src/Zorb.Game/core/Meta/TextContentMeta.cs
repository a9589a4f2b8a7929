namespace Zorb.Game;

/// <summary>The interface texts of the current language, by text id.</summary>
public sealed partial class TextContentMeta : MetaDataBase<TextContentMeta>
{
    public int TextId;
    /// <summary>The wording as stored; a backslash and n stand for a line break.</summary>
    public string TextContent = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        TextId = c.Int();
        TextContent = c.Text();
        return TextId;
    }

    /// <summary>The text with its line breaks, or the empty text when the id has no row.</summary>
    public static string GetText(int id) => Get(id)?.TextContent.Replace("\\n", "\n") ?? "";
}

namespace Zorb.Game;

/// <summary>A list of scene names by index id; loaded for completeness, read by nothing yet.</summary>
public sealed partial class SceneIndexMeta : MetaDataBase<SceneIndexMeta>
{
    public int IndexId;
    public string[] Scene = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        IndexId = c.Int();
        Scene = c.TextList();
        return IndexId;
    }
}

namespace Zorb.Game;

/// <summary>A story chapter; loaded, read by nothing (the server grants chapter rewards).</summary>
public sealed partial class PlotChapterMeta : MetaDataBase<PlotChapterMeta>
{
    public int ChapterId;
    public int Brief;
    public int Prize;

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        ChapterId = c.Int();
        Brief = c.Int();
        Prize = c.Int();
        return ChapterId;
    }
}

namespace Zorb.Game.Tests.Meta;

/// <summary>A row with one column of each kind the loader reads, keyed by column 1.</summary>
public sealed class LoaderRow : MetaDataBase<LoaderRow>
{
    public int Id;
    public int Count;
    public int[] Ids = [];
    public float Ratio;
    public long Big;
    public string Note = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        Id = c.Int();
        Count = c.Int();
        Ids = c.IntList();
        Ratio = c.Float();
        Big = c.Long();
        Note = c.Text();
        return Id;
    }
}

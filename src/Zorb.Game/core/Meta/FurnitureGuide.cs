/*
 * Turns a tab-separated row, read strictly in column order, into furniture ids keyed by mission.
 */
namespace Zorb.Game;

/// <summary>The furniture a tutorial mission's catalogue offers, in order.</summary>
public sealed partial class FurnitureGuide : MetaDataBase<FurnitureGuide>
{
    public int MissionID;
    public int ABtest;
    public int[] FurnitureId = [];

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        c.Skip();
        MissionID = c.Int();
        ABtest = c.Int();
        // Splits at '|': 12|15 gives [12, 15]; an empty cell throws.
        FurnitureId = c.IntList();
        return MissionID;
    }
}

namespace Zorb.Game;

/// <summary>One room scene with its furniture slots. Cells are separated by runs of white space.</summary>
public sealed partial class TypeIconMeta : MetaDataBase<TypeIconMeta>
{
    public int MissionId;
    /// <summary>The scene's name; its first three characters name its kind.</summary>
    public string MissionScene = "";
    public int Level;
    /// <summary>The filled slots (linked ones not counted) the room's furnishing need asks for.</summary>
    public int Low;
    /// <summary>The slots by id, in the order of the file.</summary>
    public OrderedDictionary<int, TypeIconSlot> Slot = new();

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line, splitAtWhiteSpace: true);
        c.Skip();
        MissionId = c.Int();
        MissionScene = c.Text();
        Level = c.Int();
        Low = c.Int();
        while (c.HasMore)
        {
            var slot = new TypeIconSlot
            {
                TypeIconId = c.Int(),
                PremiseIconId = c.Int(),
                TypesId = c.IntList(),
                LinkId = c.Int(),
            };
            if (slot.TypeIconId <= 0) continue;
            if (!Slot.TryAdd(slot.TypeIconId, slot)) throw new MetaFormatException($"scene {MissionId} lists slot {slot.TypeIconId} twice");
        }
        return MissionId;
    }

    /// <summary>The slot with that id, or null.</summary>
    public TypeIconSlot? GetSlot(int id) => Slot.TryGetValue(id, out var slot) ? slot : null;

    /// <summary>Slots from 200 up may stay empty.</summary>
    public static bool IsSlotOptional(int id) => id >= 200;

    /// <summary>The first scene in file order with exactly that name, or null.</summary>
    public static TypeIconMeta? GetFirstScene(string name)
    {
        foreach (var row in GetAll())
            if (string.Equals(row.MissionScene, name, StringComparison.Ordinal)) return row;
        return null;
    }
}

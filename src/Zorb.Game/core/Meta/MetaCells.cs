using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Reads the cells of one table line in column order without copying them: numbers are parsed
/// straight from the line, and only text cells and lists allocate.
/// </summary>
public ref struct MetaCells
{
    const NumberStyles IntegerStyle = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    readonly ReadOnlySpan<char> line;
    readonly bool splitAtWhiteSpace;
    int pos;

    /// <summary>The number of the next cell to be read, counted from 0.</summary>
    public int Column { get; private set; }

    /// <param name="splitAtWhiteSpace">Cells end at runs of white space instead of at each tab.</param>
    public MetaCells(ReadOnlySpan<char> line, bool splitAtWhiteSpace = false)
    {
        this.line = line;
        this.splitAtWhiteSpace = splitAtWhiteSpace;
    }

    /// <summary>True while the line holds another cell.</summary>
    public bool HasMore
    {
        get
        {
            if (!splitAtWhiteSpace) return pos <= line.Length;
            SkipWhiteSpace();
            return pos < line.Length;
        }
    }

    /// <summary>The next cell as it stands.</summary>
    public ReadOnlySpan<char> Next()
    {
        if (splitAtWhiteSpace)
        {
            SkipWhiteSpace();
            if (pos >= line.Length) throw Missing();
            int start = pos;
            while (pos < line.Length && !char.IsWhiteSpace(line[pos])) pos++;
            Column++;
            return line[start..pos];
        }
        if (pos > line.Length) throw Missing();
        var rest = line[pos..];
        int tab = rest.IndexOf('\t');
        var cell = tab < 0 ? rest : rest[..tab];
        pos += cell.Length + 1;
        Column++;
        return cell;
    }

    /// <summary>Passes over a cell that the row does not read; it must still be there.</summary>
    public void Skip() => Next();

    public int Int() => ParseInt(Next(), Column - 1);

    public long Long()
    {
        var cell = Next();
        if (long.TryParse(cell, IntegerStyle, CultureInfo.InvariantCulture, out long v)) return v;
        throw Malformed(cell, Column - 1, "64-bit integer");
    }

    /// <summary>A real; a malformed one reads as 0, as every table expects.</summary>
    public float Float() => GameGlobal.ParseFloat(Next());

    public string Text() => new(Next());

    /// <summary>Integers separated by '|'; an empty cell is malformed, so a list has at least one element.</summary>
    public int[] IntList() => ParseIntList(Next(), '|', Column - 1);

    public float[] FloatList()
    {
        var cell = Next();
        var list = new float[cell.Count('|') + 1];
        int n = 0;
        foreach (var range in cell.Split('|')) list[n++] = GameGlobal.ParseFloat(cell[range]);
        return list;
    }

    /// <summary>Texts separated by <paramref name="separator"/>, taken as they stand.</summary>
    public string[] TextList(char separator = '|')
    {
        var cell = Next();
        var list = new string[cell.Count(separator) + 1];
        int n = 0;
        foreach (var range in cell.Split(separator)) list[n++] = new string(cell[range]);
        return list;
    }

    /// <summary>Inner lists separated by '|', their integers by ':' (1:2|5).</summary>
    public int[][] IntListList()
    {
        var cell = Next();
        int column = Column - 1;
        var list = new int[cell.Count('|') + 1][];
        int n = 0;
        foreach (var range in cell.Split('|')) list[n++] = ParseIntList(cell[range], ':', column);
        return list;
    }

    /// <summary>Three reals separated by '|' (x, y, z).</summary>
    public Vector3 Vector() => ParseVector(Next(), '|', Column - 1);

    /// <summary>Three reals separated by <paramref name="separator"/>; fewer than three parts is malformed.</summary>
    public static Vector3 ParseVector(ReadOnlySpan<char> cell, char separator, int column)
    {
        Span<float> v = stackalloc float[3];
        int n = 0;
        foreach (var range in cell.Split(separator))
        {
            if (n == 3) break;
            v[n++] = GameGlobal.ParseFloat(cell[range]);
        }
        if (n < 3) throw Malformed(cell, column, "vector of three reals");
        return new Vector3(v[0], v[1], v[2]);
    }

    public static int ParseInt(ReadOnlySpan<char> cell, int column)
    {
        if (int.TryParse(cell, IntegerStyle, CultureInfo.InvariantCulture, out int v)) return v;
        throw Malformed(cell, column, "integer");
    }

    public static int[] ParseIntList(ReadOnlySpan<char> cell, char separator, int column)
    {
        var list = new int[cell.Count(separator) + 1];
        int n = 0;
        foreach (var range in cell.Split(separator)) list[n++] = ParseInt(cell[range], column);
        return list;
    }

    void SkipWhiteSpace()
    {
        while (pos < line.Length && char.IsWhiteSpace(line[pos])) pos++;
    }

    readonly MetaFormatException Missing() => new($"column {Column} is missing");

    static MetaFormatException Malformed(ReadOnlySpan<char> cell, int column, string expected) =>
        new($"column {column} \"{cell}\" is not a {expected}");
}

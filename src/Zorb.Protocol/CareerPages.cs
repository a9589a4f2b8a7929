namespace Zorb.Protocol;

/// <summary>
/// The career book's page rules, one copy for the client and the server: the pages' item counts, the
/// title range, when an item is reached and which collection pieces a title and its progress unlock.
/// </summary>
public static class CareerPages
{
    /// <summary>Items on each of the eight pages; page k shows the items of title row k + 1.</summary>
    public static readonly int[] Items = [5, 5, 6, 6, 4, 6, 6, 6];
    public const int Pages = 8, FirstTitle = 1, LastTitle = 9;

    /// <summary>A title outside the ladder reads as its nearest end.</summary>
    public static int Clamp(int honorId) => Math.Clamp(honorId, FirstTitle, LastTitle);

    /// <summary>Item <paramref name="j"/> is reached; a missing count or target reads as short.</summary>
    public static bool Reached(IReadOnlyList<int> current, IReadOnlyList<int> target, int j) =>
        j >= 0 && j < current.Count && j < target.Count && current[j] >= target[j];

    /// <summary>Every item of a page of <paramref name="items"/> items is reached (a page of none is not complete).</summary>
    public static bool Complete(IReadOnlyList<int> current, IReadOnlyList<int> target, int items)
    {
        if (items <= 0) return false;
        for (int j = 0; j < items; j++)
            if (!Reached(current, target, j)) return false;
        return true;
    }

    /// <summary>
    /// The pieces the player has unlocked, in the book's order: the page in progress' reached items first,
    /// then every item of each page below it, down to page 1. At the last title every page is whole.
    /// </summary>
    /// <param name="furnitureOfRow">A title row's piece ids, or null when the row is missing.</param>
    public static List<int> Unlocked(int title, IReadOnlyList<int> current, IReadOnlyList<int> target, Func<int, IReadOnlyList<int>?> furnitureOfRow)
    {
        title = Clamp(title);
        int top = title == LastTitle ? Pages : title;
        var list = new List<int>();
        for (int p = top - 1; p >= 0; p--)
        {
            var row = furnitureOfRow(p + 2) ?? [];
            bool inProgress = top == title && p == top - 1;
            int n = Math.Min(Items[p], row.Count);
            for (int j = 0; j < n; j++)
                if (!inProgress || Reached(current, target, j)) list.Add(row[j]);
        }
        return list;
    }
}

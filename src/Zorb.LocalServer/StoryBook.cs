using System.Globalization;

namespace Zorb.LocalServer;

/// <summary>
/// The story as the server judges it: the tasks and chapters of the shipped "PlotTask.txt" and
/// "PlotChapter.txt", and the progress number it keeps per player, read as the client's 11 digits
/// (stored task, three done flags, chapter percent, reward flag).
/// </summary>
public sealed class StoryBook
{
    public sealed record Task(int TaskId, int Chapter, int[] Last, int[] Next, int Cost, int Percent);

    public const int FirstTask = 10011;
    const string Empty = "00000000000";

    public IReadOnlyDictionary<int, Task> Tasks { get; init; } = new Dictionary<int, Task>();
    /// <summary>The prize row of each chapter.</summary>
    public IReadOnlyDictionary<int, int> ChapterPrizes { get; init; } = new Dictionary<int, int>();

    static StoryBook? current;

    public static StoryBook Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>Reads the two tables of a folder; a line that does not read is left out.</summary>
    public static StoryBook Load(string metaDir)
    {
        var tasks = new Dictionary<int, Task>();
        foreach (var c in Faces.SaleCatalogue.Rows(metaDir, "PlotTask.txt"))
            if (c.Length > 6 && Int(c[1], out int id) && Int(c[2], out int chapter) && Ints(c[3]) is { } last && Ints(c[4]) is { } next
                && Int(c[5], out int cost) && Int(c[6], out int percent))
                tasks.TryAdd(id, new Task(id, chapter, last, next, cost, percent));
        var prizes = new Dictionary<int, int>();
        foreach (var c in Faces.SaleCatalogue.Rows(metaDir, "PlotChapter.txt"))
            if (c.Length > 3 && Int(c[1], out int chapter) && Int(c[3], out int prize)) prizes.TryAdd(chapter, prize);
        return new StoryBook { Tasks = tasks, ChapterPrizes = prizes };
    }

    /// <summary>The 11 digits of a stored number; anything out of range reads as a new player's.</summary>
    public static string Digits(long story) =>
        story is > 0 and <= 99_999_999_999 ? story.ToString(CultureInfo.InvariantCulture).PadLeft(11, '0') : Empty;

    public static long Number(string digits) => long.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>Where a progress stands: the open group, or a chapter waiting for its reward, or the story's end.</summary>
    public readonly record struct Open(IReadOnlyList<Task> Group, Task? Completed, bool Over);

    public Open OpenGroup(string digits)
    {
        Tasks.TryGetValue(Id(digits), out var current);
        if (current is null) return Tasks.TryGetValue(FirstTask, out var first) ? new Open([first], null, false) : new Open([], null, true);
        bool claimed = digits[10] == '1';
        var group = new List<Task>();
        foreach (int next in current.Next)
        {
            if (current.Next[0] == 0 && claimed) return new Open([], null, true);
            bool ended = current.Next[0] == 0 || (Tasks.TryGetValue(next, out var n) && n.Chapter != current.Chapter && !claimed);
            if (ended) return new Open([], current, false);
            if (Tasks.TryGetValue(next, out var task)) group.Add(task);
        }
        return new Open(group, null, group.Count == 0);
    }

    /// <summary>
    /// The progress after a task of the open group is played, as the client writes it once the
    /// task's return animation ends; null with the reason when the task may not be started now.
    /// </summary>
    public (string? digits, string reason) Start(string digits, int taskId)
    {
        var open = OpenGroup(digits);
        if (open.Completed is not null) return (null, "the chapter waits for its reward");
        int index = -1;
        for (int i = 0; i < open.Group.Count; i++)
            if (open.Group[i].TaskId == taskId) { index = i; break; }
        if (index < 0) return (null, "it is not in the open group");
        var flags = digits.Substring(5, 3).ToCharArray();
        if (flags[Math.Min(index, 2)] == '1') return (null, "it is done already");
        flags[Math.Min(index, 2)] = '1';
        var task = open.Group[index];
        int percent = Percent(digits) + task.Percent;
        bool all = true;
        for (int i = 0; i < open.Group.Count; i++) all &= flags[Math.Min(i, 2)] == '1';
        string id = Id(digits).ToString("D5", CultureInfo.InvariantCulture);
        if (!all) return (id + new string(flags) + Two(percent) + digits[10], "");
        id = open.Group[0].TaskId.ToString("D5", CultureInfo.InvariantCulture);
        return percent >= 100 ? (id + "000" + "00" + "0", "") : (id + "000" + Two(percent) + digits[10], "");
    }

    static string Two(int percent) => percent >= 100 ? "00" : percent.ToString("D2", CultureInfo.InvariantCulture);

    static int Id(string digits) => int.Parse(digits.AsSpan(0, 5), NumberStyles.None, CultureInfo.InvariantCulture);

    static int Percent(string digits) => int.Parse(digits.AsSpan(8, 2), NumberStyles.None, CultureInfo.InvariantCulture);

    static bool Int(string text, out int value) => int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    static int[]? Ints(string text)
    {
        var parts = text.Split('|');
        var list = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!Int(parts[i], out list[i])) return null;
        return list;
    }
}

using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The story progress string: characters 0-4 the stored task, 5-7 the open group's done flags,
/// 8-9 the chapter percent, 10 the chapter reward flag. The server sends it as a number, so it is
/// read through <see cref="Read"/>, which gives every screen its 11 characters.
/// </summary>
public static class StoryProgress
{
    public const string Empty = "00000000000";
    public const int FirstTask = 10011;
    const int Length = 11;

    static string? lastRefused;

    /// <summary>The 11 characters of a stored progress: digits left-padded with zeros, anything else a new player's.</summary>
    public static string Read(string? stored)
    {
        if (stored is { Length: > 0 and <= Length } && stored.All(char.IsAsciiDigit)) return stored.PadLeft(Length, '0');
        if (stored != lastRefused)
        {
            lastRefused = stored;
            Debug.LogWarning($"story: the progress \"{stored}\" is not up to 11 digits; read as a new player's");
        }
        return Empty;
    }

    /// <summary>The player's progress, read.</summary>
    public static string Current => Read(PlayerData.Instance.storyPro);

    public static int StoredId(string p) => int.Parse(p.AsSpan(0, 5), NumberStyles.None, CultureInfo.InvariantCulture);

    public static int Percent(string p) => int.Parse(p.AsSpan(8, 2), NumberStyles.None, CultureInfo.InvariantCulture);

    /// <summary>The done flag of card i: cards past the third share the third flag.</summary>
    public static bool Done(string p, int card) => p[5 + Math.Min(card, 2)] == '1';

    public static bool Claimed(string p) => p[10] == '1';

    /// <summary>A chapter percent as two digits; 100 or more is "00".</summary>
    public static string Two(int percent) => percent >= 100 ? "00" : percent.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>The open group of a progress.</summary>
    /// <param name="Tasks">The cards, in order; empty when the story is over.</param>
    /// <param name="ChapterEnded">The chapter is complete: the one card is its last task, done, and the reward waits.</param>
    /// <param name="Percent">The chapter percent on screen (100 at a chapter's end).</param>
    public readonly record struct Open(List<PlotTaskMeta> Tasks, bool ChapterEnded, int Percent);

    public static Open Group(string p)
    {
        int percent = Percent(p);
        var current = PlotTaskMeta.Get(StoredId(p));
        if (current is null) return new Open(PlotTaskMeta.GetAll().Where(t => t.TaskID == FirstTask).ToList(), false, percent);
        var group = new List<PlotTaskMeta>();
        bool claimed = Claimed(p);
        foreach (int next in current.PretaskID)
        {
            if (current.PretaskID[0] == 0 && claimed) break;
            var task = PlotTaskMeta.Get(next);
            bool ended = current.PretaskID[0] == 0 || (task is not null && task.ChapterID != current.ChapterID && !claimed);
            // The chapter's last task once, however many tasks of the next chapter follow it.
            if (ended) return new Open([current], true, 100);
            if (task is not null) group.Add(task);
        }
        return new Open(group, false, percent);
    }

    /// <summary>
    /// The progress after a card's dialogue closed: the group's done flags, the first card's id
    /// once every card is done, the new percent.
    /// </summary>
    public static string AfterPlayed(string p, IReadOnlyList<PlotTaskMeta> group, int proBarValue, PlotTaskMeta played)
    {
        Span<char> flags = ['0', '0', '0'];
        bool all = group.Count > 0;
        for (int i = 0; i < group.Count; i++)
        {
            if (group[i].haveDone) flags[Math.Min(i, 2)] = '1';
            else all = false;
        }
        string id = all ? group[0].TaskID.ToString("D5", CultureInfo.InvariantCulture) : p[..5];
        return id + new string(flags) + Two(proBarValue + played.RewardProValue) + p[10];
    }

    /// <summary>The group's flags cleared.</summary>
    public static string ClearFlags(string p) => p[..5] + "000" + p.Substring(8, 2) + p[10];

    /// <summary>A chapter completed: flags cleared, its reward waiting.</summary>
    public static string ChapterComplete(string p) => p[..5] + "000" + p.Substring(8, 2) + "0";

    /// <summary>The chapter's reward claimed.</summary>
    public static string Claim(string p) => p[..5] + "000" + p.Substring(8, 2) + "1";

    /// <summary>The tasks that follow a finished one: every task whose <c>LastTaskID</c> holds it, in file order.</summary>
    public static List<PlotTaskMeta> After(int taskId) =>
        PlotTaskMeta.GetAll().Where(t => Array.IndexOf(t.LastTaskID, taskId) >= 0).ToList();
}

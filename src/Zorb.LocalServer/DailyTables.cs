using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// The tables the daily rewards are paid from, read once from the content shipped beside the
/// server: the sign-in months, the daily tasks, the chests and the prizes they name.
/// </summary>
public sealed class DailyTables
{
    public sealed record Task(int TaskId, int Type, int Num, int Activity, int Reward);
    public sealed record Chest(int ActivityId, int Activity, int Prize);
    public sealed record Prize(int Diamond, int Coin, int Power, int Medal, int[] Furniture, int[] FurNums);

    public IReadOnlyDictionary<int, (int prize, int[] furniture)> OddMonths { get; init; } = new Dictionary<int, (int, int[])>();
    public IReadOnlyDictionary<int, (int prize, int[] furniture)> EvenMonths { get; init; } = new Dictionary<int, (int, int[])>();
    public IReadOnlyList<Task> Tasks { get; init; } = [];
    public IReadOnlyList<Chest> Chests { get; init; } = [];
    public IReadOnlyDictionary<int, Prize> Prizes { get; init; } = new Dictionary<int, Prize>();
    /// <summary>The kinds of a prize row besides currencies and furniture: frames, flower pieces, pass points, clovers, clothes.</summary>
    public sealed record Extra(int[] Frames, int[] Flowers, int[] FlowerNums, int Point, int Clover, int[] Clothes);
    public IReadOnlyDictionary<int, Extra> Extras { get; init; } = new Dictionary<int, Extra>();

    static DailyTables? current;

    public static DailyTables Current => current ??= Load(Path.Combine(AppContext.BaseDirectory, "content", "Meta"));

    /// <summary>Reads the five tables of a folder; a missing or malformed line is left out.</summary>
    public static DailyTables Load(string folder)
    {
        var odd = Days(Path.Combine(folder, "NoticeSign.txt"));
        var even = Days(Path.Combine(folder, "NoticeSignDouble.txt"));
        var tasks = Rows(Path.Combine(folder, "DailyTask.txt"), 8, c => new Task(Int(c[1]), Int(c[4]), Int(c[5]), Int(c[6]), Int(c[7])));
        var chests = Rows(Path.Combine(folder, "DailyTaskActivity.txt"), 4, c => new Chest(Int(c[1]), Int(c[2]), Int(c[3])));
        var prizes = new Dictionary<int, Prize>();
        foreach (var c in Lines(Path.Combine(folder, "Prize.txt"), 8))
            if (TryRow(() => (Int(c[1]), new Prize(Int(c[2]), Int(c[3]), Int(c[4]), Int(c[5]), List(c[6]), List(c[7])))) is { } p)
                prizes[p.Item1] = p.Item2;
        var extras = new Dictionary<int, Extra>();
        foreach (var c in Lines(Path.Combine(folder, "Prize.txt"), 14))
            if (TryRow(() => (Int(c[1]), new Extra(List(c[8]), List(c[9]), List(c[10]), Int(c[11]), Int(c[12]), List(c[13])))) is { } e)
                extras[e.Item1] = e.Item2;
        return new DailyTables { OddMonths = odd, EvenMonths = even, Tasks = tasks, Chests = chests, Prizes = prizes, Extras = extras };
    }

    /// <summary>The reward of a prize row: its currencies and its furniture (a count of 0 gives 1).</summary>
    public RewardBean Reward(int prizeId, int[]? furniture = null)
    {
        var r = new RewardBean();
        if (Prizes.TryGetValue(prizeId, out var p))
        {
            r.diamond = p.Diamond; r.gold = p.Coin; r.power = p.Power; r.badage = p.Medal;
            furniture ??= p.Furniture;
        }
        // Pass points are stored in the running season's pass row by the face that pays the reward.
        if (Extras.TryGetValue(prizeId, out var e)) r.point = e.Point;
        var ids = (furniture ?? []).Where(id => id != 0).Distinct().ToArray();
        int[] nums = p?.FurNums ?? [];
        r.stocks = [.. ids.Select((id, i) => new StockBean { id = id, count = Math.Max(1, i < nums.Length ? nums[i] : nums.Length == 1 ? nums[0] : 1) })];
        return r;
    }

    /// <summary>
    /// The whole reward of a prize row as a pass level gives it, as the prize track shows it: furniture
    /// and flower counts of 0 give 5, clothes one each, a free prize only its first frame and first
    /// flower, a premium prize every one; its pass points and clovers.
    /// </summary>
    public RewardBean PassReward(int prizeId, bool premium, long now)
    {
        var r = Reward(prizeId);
        if (Prizes.TryGetValue(prizeId, out var p))
        {
            var ids = p.Furniture.Where(id => id != 0).ToArray();
            r.stocks = [.. ids.Select((id, i) => new StockBean { id = id, count = Five(p.FurNums.Length >= 2 ? At(p.FurNums, i) : At(p.FurNums, 0)) })];
        }
        if (!Extras.TryGetValue(prizeId, out var e)) return r;
        var frames = e.Frames.Where(id => id > 0);
        r.frame = [.. premium ? frames : frames.Take(1)];
        var flowers = e.Flowers.Select((id, i) => (id, i)).Where(f => f.id > 0);
        if (!premium) flowers = flowers.Take(1);
        r.flowers = [.. flowers.Select(f => new FlowerPieceBean { id = f.id, count = Five(At(e.FlowerNums, f.i)) })];
        r.point = e.Point;
        r.clover = e.Clover;
        r.avatarStocks = [.. e.Clothes.Where(id => id > 0).Select(id => new AvatarStockBean { id = id, time = now })];
        return r;

        static int At(int[] list, int i) => i < list.Length ? list[i] : 0;
        static int Five(int n) => n <= 0 ? 5 : n;
    }

    /// <summary>Adds one reward to another.</summary>
    public static RewardBean Sum(RewardBean a, RewardBean b) => new()
    {
        diamond = a.diamond + b.diamond, gold = a.gold + b.gold, power = a.power + b.power, badage = a.badage + b.badage,
        stocks = [.. a.stocks.Concat(b.stocks).GroupBy(s => s.id).Select(g => new StockBean { id = g.Key, count = g.Sum(s => s.count) })],
        frame = [.. a.frame.Concat(b.frame)],
        flowers = [.. a.flowers.Concat(b.flowers).GroupBy(f => f.id).Select(g => new FlowerPieceBean { id = g.Key, count = g.Sum(f => f.count) })],
        point = a.point + b.point, clover = a.clover + b.clover, cash = a.cash + b.cash,
        avatarStocks = [.. a.avatarStocks.Concat(b.avatarStocks).DistinctBy(s => s.id)],
    };

    static Dictionary<int, (int, int[])> Days(string path)
    {
        var map = new Dictionary<int, (int, int[])>();
        foreach (var c in Lines(path, 4))
            if (TryRow(() => (Int(c[1]), (Int(c[2]), List(c[3])))) is { } d) map[d.Item1] = d.Item2;
        return map;
    }

    static List<T> Rows<T>(string path, int columns, Func<string[], T> read) where T : class
    {
        var list = new List<T>();
        foreach (var c in Lines(path, columns))
            if (TryRow(() => read(c)) is { } row) list.Add(row);
        return list;
    }

    static T? TryRow<T>(Func<T> read)
    {
        try { return read(); }
        catch (FormatException) { return default; }
        catch (OverflowException) { return default; }
    }

    static IEnumerable<string[]> Lines(string path, int columns)
    {
        if (!File.Exists(path)) yield break;
        foreach (var line in File.ReadLines(path))
        {
            var c = line.TrimEnd('\r').Split('\t');
            if (c.Length >= columns) yield return c;
        }
    }

    static int Int(string s) => int.Parse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    static int[] List(string s) => s.Trim().Length == 0 ? [] : [.. s.Split('|').Select(Int)];
}

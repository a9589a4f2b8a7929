using System.Text;

namespace Zorb.Game;

/// <summary>
/// The base of every table row, and the shared loader that turns a table file into an
/// insertion-ordered map from key to row.
/// </summary>
public abstract class MetaDataBase
{
    const string FailureLine = "读表出错 行：{0} 文件：{1}";

    /// <summary>Fills the row from one line and answers its key.</summary>
    public virtual int LoadText(ReadOnlySpan<char> line) => 0;

    /// <summary>
    /// Loads "Meta/..." from the update folder or the packaged content. A file found nowhere is an
    /// empty table; any failure drops the whole table (null) so no half-read table is ever used.
    /// </summary>
    public static OrderedDictionary<int, T>? LoadTextTable<T>(string path) where T : MetaDataBase, new()
    {
        int piece = 0;
        try
        {
            var text = ReadTable(path);
            if (text is null) return new OrderedDictionary<int, T>();
            var table = new OrderedDictionary<int, T>(text.AsSpan().Count('\n') + 1);
            int start = 0;
            while (start < text.Length)
            {
                int end = text.AsSpan(start).IndexOfAny('\r', '\n');
                if (end < 0) end = text.Length - start;
                if (end > 0)
                {
                    piece++;
                    var row = new T();
                    int key = row.LoadText(text.AsSpan(start, end));
                    if (!table.TryAdd(key, row)) throw new MetaFormatException($"key {key} appears twice");
                }
                start += end + 1;
            }
            return table;
        }
        catch (Exception e)
        {
            GlobalTools.DebugLog(string.Format(FailureLine, piece, path), 3);
            GlobalTools.DebugLog($"{e.GetType().Name}: {e.Message}", 3);
            return null;
        }
    }

    /// <summary>The file's text, or null when neither the update folder nor the content holds it.</summary>
    static string? ReadTable(string path)
    {
        var file = GlobalTools.GetLocalAsset(path, true);
        if (file is null || !File.Exists(file)) return null;
        return File.ReadAllText(file, Encoding.UTF8);
    }

    internal static T? Find<T>(OrderedDictionary<int, T>? table, int id) where T : class =>
        table is not null && table.TryGetValue(id, out var row) ? row : null;

    internal static IReadOnlyList<T> All<T>(OrderedDictionary<int, T>? table) =>
        table is null ? [] : table.Values;
}

/// <summary>
/// A row class with its own table: <c>s_dict</c>, <c>Reload</c>, <c>Get</c> and <c>GetAll</c>.
/// Each closed type keeps its own static table.
/// </summary>
public abstract class MetaDataBase<TSelf> : MetaDataBase where TSelf : MetaDataBase<TSelf>, new()
{
    /// <summary>The table; null before the first load and after a failed one.</summary>
    public static OrderedDictionary<int, TSelf>? s_dict;

    static MetaDataBase() => Engine.RegisterReset(() => s_dict = null);

    public static void Reload(string path) => s_dict = LoadTextTable<TSelf>(path);

    /// <summary>The row with that key, or null when absent or not loaded.</summary>
    public static TSelf? Get(int id) => Find(s_dict, id);

    /// <summary>Every row in file order.</summary>
    public static IReadOnlyList<TSelf> GetAll() => All(s_dict);
}

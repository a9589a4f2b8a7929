namespace Zorb.Game;

/// <summary>The sign-in rewards of odd months (January, March, ...).</summary>
public sealed partial class NoticeSignMeta : CheckInMeta
{
    /// <summary>The table; null before the first load and after a failed one.</summary>
    public static OrderedDictionary<int, NoticeSignMeta>? s_dict;

    static NoticeSignMeta() => Engine.RegisterReset(() => s_dict = null);

    public static void Reload(string path) => s_dict = LoadTextTable<NoticeSignMeta>(path);

    public static NoticeSignMeta? Get(int day) => Find(s_dict, day);

    public static IReadOnlyList<NoticeSignMeta> GetAll() => All(s_dict);
}

namespace Zorb.Game;

/// <summary>The sign-in rewards of even months (February, April, ...).</summary>
public sealed partial class NoticeSignDoubleMeta : CheckInMeta
{
    /// <summary>The table; null before the first load and after a failed one.</summary>
    public static OrderedDictionary<int, NoticeSignDoubleMeta>? s_dict;

    static NoticeSignDoubleMeta() => Engine.RegisterReset(() => s_dict = null);

    public static void Reload(string path) => s_dict = LoadTextTable<NoticeSignDoubleMeta>(path);

    public static NoticeSignDoubleMeta? Get(int day) => Find(s_dict, day);

    public static IReadOnlyList<NoticeSignDoubleMeta> GetAll() => All(s_dict);
}

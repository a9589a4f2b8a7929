using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// What a message row shows of a notice: its kind's icon and formats, the names in their colours, the reply page's header
/// and the age. A notice of an unknown kind, or with no names or more than three, reads as a comment on a work with at
/// most two names, so a recycled row never keeps another notice's text.
/// </summary>
public static class MessageLook
{
    public enum Icon { Comment, Like, Share }

    /// <summary>One kind: its icon, its formats by one, two and three names (count up to 3, above 3), the form with the author's name, the reply page's header text.</summary>
    public sealed record Kind(int type, Icon icon, int[] formats, bool withAuthor, int detail, bool replyPage);

    public const int JustNow = 11186, Minutes = 11082, OneHour = 11083, Hours = 11084;
    public const int DetailComment = 11399, DetailReplies = 11400, DetailReplyOfReply = 11401;
    const long Minute = 60_000, Hour = 3_600_000, TwoHours = 7_200_000, Day = 86_400_000;

    public static readonly IReadOnlyDictionary<int, Kind> Kinds = new Dictionary<int, Kind>
    {
        [5] = new(5, Icon.Comment, [11372, 11373, 11374, 11375], false, 0, false),
        [6] = new(6, Icon.Comment, [11380, 11381, 11382, 11383], true, DetailComment, true),
        [7] = new(7, Icon.Like, [11368, 11369, 11370, 11371], false, 0, false),
        [8] = new(8, Icon.Share, [11404, 11405, 11406, 11407], false, 0, false),
        [9] = new(9, Icon.Like, [11376, 11377, 11378, 11379], false, 0, false),
        [10] = new(10, Icon.Like, [11388, 11389, 11390, 11391], false, DetailReplies, true),
        [11] = new(11, Icon.Comment, [11392, 11393, 11394, 11395], false, DetailReplyOfReply, true),
        [12] = new(12, Icon.Comment, [11384, 11385, 11386, 11387], true, DetailReplies, true),
    };

    /// <summary>The kind a notice is shown and opened as: its own when it is known and names one to three players, else a comment on a work.</summary>
    public static Kind KindOf(MsgNewBean msg) =>
        Kinds.TryGetValue(msg.type, out var k) && Wellformed(msg) ? k : Kinds[5];

    static bool Wellformed(MsgNewBean msg) => msg.ids is { Count: >= 1 and <= 3 };

    /// <summary>How wide a name may be in a row's message, in the message's font units.</summary>
    public const float NameWidth = 360;

    /// <summary>A name as shown: escaped, then coloured grey when the notice is read, else accent and bold.</summary>
    public static string Name(string? name, bool read) => read
        ? "<color=#4a4a4aff>" + RichText.Escape(name) + "</color>"
        : "<color=#02bec4ff><b>" + RichText.Escape(name) + "</b></color>";

    /// <summary>
    /// The row's message: the kind's format by the number of names, filled with the shown names, the others' count and the
    /// author; <paramref name="fit"/> cuts each name to the row's name width before it is escaped.
    /// </summary>
    public static string Message(MsgNewBean msg, bool read, Func<string, string>? fit = null)
    {
        fit ??= n => n;
        var ids = (msg.ids ?? []).Select(n => fit(n ?? "")).ToList();
        if (!Kinds.TryGetValue(msg.type, out var kind) || !Wellformed(msg))
        {
            // Unknown or malformed: the first format of a comment on a work, with at most two names.
            string names = string.Join(", ", ids.Take(2).Select(n => Name(n, read)));
            return Fill(TextContentMeta.GetText(Kinds[5].formats[0]), names).Trim();
        }
        int n = ids.Count;
        string format = TextContentMeta.GetText(kind.formats[n == 3 && msg.count > 3 ? 3 : n - 1]);
        var args = new List<object>();
        args.Add(Name(ids[0], read));
        if (n >= 2) args.Add(Name(ids[1], read));
        // The third name is counted, not shown; a count below the names shown still reads one other.
        if (n == 3) args.Add(Math.Max(1, msg.count - 2).ToString(CultureInfo.InvariantCulture));
        if (kind.withAuthor) args.Add(Name(fit(msg.authorName ?? ""), read));
        return Fill(format, [.. args]);
    }

    /// <summary>The reply page's header for the kind ({0} left for the page's comment author), or "" for the comment page's kinds.</summary>
    public static string Detail(MsgNewBean msg)
    {
        var kind = KindOf(msg);
        if (kind.detail == 0) return "";
        string text = TextContentMeta.GetText(kind.detail);
        string author = RichText.Escape(msg.authorName);
        return kind.detail switch
        {
            DetailComment => Fill(text, author),
            DetailReplyOfReply => text.Replace("{1}", author),
            _ => text,
        };
    }

    /// <summary>The age of a notice made at <paramref name="time"/> on the server clock <paramref name="now"/>.</summary>
    public static string Age(long time, long now)
    {
        long d = now - time;
        if (d <= Minute) return TextContentMeta.GetText(JustNow);
        if (d < Hour) return (d / Minute).ToString(CultureInfo.InvariantCulture) + TextContentMeta.GetText(Minutes);
        if (d < TwoHours) return "1" + TextContentMeta.GetText(OneHour);
        if (d >= Day)
        {
            var at = DateTime.UnixEpoch.AddMilliseconds(Math.Max(0, time));
            return string.Format(CultureInfo.InvariantCulture, "{0} at {1}",
                at.ToString("MMM dd", CultureInfo.InvariantCulture), at.ToString("HH:mm", CultureInfo.InvariantCulture));
        }
        return (d / Hour).ToString(CultureInfo.InvariantCulture) + TextContentMeta.GetText(Hours);
    }

    /// <summary>A format filled with its arguments; a format the arguments do not fit is shown with the names after it, not thrown.</summary>
    static string Fill(string format, params object[] args)
    {
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            GlobalTools.DebugLog($"messages: the format \"{format}\" does not take {args.Length} arguments", 1);
            return format + " " + string.Join(", ", args);
        }
    }
}

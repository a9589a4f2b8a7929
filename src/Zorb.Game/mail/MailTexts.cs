using System.Globalization;
using System.Text;

namespace Zorb.Game;

/// <summary>
/// What a mail row says: its icon, title and body by type, the score line of score mails, and the
/// text-id replacement that turns a mail's ids into texts once. Pure of the screen, so the row, the
/// views and tests share it.
/// </summary>
public static class MailTexts
{
    public enum Icon { None, Lingdang, Xingxing, Jiangbei, TrackingGo }

    /// <summary>What the row shows: <see cref="Stars"/> is set for the score line, which replaces the body.</summary>
    public readonly record struct Look(Icon Icon, string Title, string Body, string? ScoreCaption = null, string? Stars = null)
    {
        public bool IsScoreLine => Stars is not null;
    }

    public const int ScoreTitle = 11111, ScoreUnread = 11276;
    public const int LevelNone = 90000, LevelTitle = 90001, LevelBody = 90002;
    public const int JobOwner = 12096, JobManager = 12099, JobMember = 12105;

    static readonly HashSet<int> loggedFormats = new();

    static MailTexts() => Engine.RegisterReset(() => { lock (loggedFormats) loggedFormats.Clear(); });

    /// <summary>
    /// The text of an id with the arguments in place, each as plain text. A text whose placeholders
    /// do not fit the arguments shows unformatted, logged once per id.
    /// </summary>
    public static string Format(int id, params object?[] args) => FormatText(id, TextContentMeta.GetText(id), args);

    static string FormatText(int id, string text, object?[] args)
    {
        var plain = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
            plain[i] = args[i] is string s ? RichText.Escape(s) : args[i] is IFormattable f ? RichText.Escape(f.ToString(null, CultureInfo.InvariantCulture)) : RichText.Escape(args[i]?.ToString());
        try
        {
            return string.Format(CultureInfo.InvariantCulture, text, plain);
        }
        catch (FormatException)
        {
            bool first;
            lock (loggedFormats) first = loggedFormats.Add(id);
            if (first) GlobalTools.DebugLog($"mail: text {id} does not take {args.Length} arguments; shown as it stands", 1);
            return text;
        }
    }

    /// <summary>A mail field shown as plain text.</summary>
    public static string Plain(string? s) => RichText.Escape(s);

    public static string[] Columns(string? value) => (value ?? "").Split(':');

    static int Int(string? s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;

    static bool IsId(string? s, out int id) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out id);

    /// <summary>The display title of a mission, empty when the tables lack it.</summary>
    public static string MissionTitle(string? missionId) =>
        MissionMeta.Get(Int(missionId)) is { } m && TextSceneMeta.Get(m.info) is { } t ? t.Title : "";

    /// <summary>A role code's name: 0 the owner, 1 a manager, any other a member.</summary>
    public static string IninJobName(string ID) => TextContentMeta.GetText(Int(ID) switch { 0 => JobOwner, 1 => JobManager, _ => JobMember });

    /// <summary>
    /// Replaces the text ids of types 19 to 22 by their texts, in the shared mail. Digits no longer
    /// stand in the fields afterwards, so a second run changes nothing.
    /// </summary>
    public static void TextFromId(MailBean mail)
    {
        if (mail.type is < 19 or > 22) return;
        if (IsId(mail.title, out int titleId)) mail.title = TextContentMeta.GetText(titleId);
        if (!IsId(mail.text, out int textId)) return;
        switch (mail.type)
        {
            case 21:
                // A value that is not Base64 stays as it came.
                if (TryBase64(mail.value, out var name)) mail.value = name;
                mail.text = Format(textId, mail.value);
                break;
            case 22:
            {
                var c = Columns(mail.value);
                mail.text = Format(textId, IninJobName(c[0]), IninJobName(c.Length > 1 ? c[1] : ""));
                break;
            }
            case 19:
            {
                var c = Columns(mail.value);
                mail.text = Format(textId, c[0], c.Length > 1 ? c[1] : "");
                break;
            }
            default:
                mail.text = TextContentMeta.GetText(textId);
                break;
        }
    }

    static bool TryBase64(string s, out string text)
    {
        text = s;
        var bytes = new byte[(s.Length + 3) / 4 * 3];
        if (s.Length == 0 || !Convert.TryFromBase64String(s, bytes, out int n)) return false;
        try
        {
            text = new UTF8Encoding(false, true).GetString(bytes, 0, n);
            return true;
        }
        catch (DecoderFallbackException)
        {
            return false;
        }
    }

    /// <summary>The star value of a score mail: column 1 when there are two columns or more, else column 0.</summary>
    public static float StarValue(string[] columns)
    {
        float x = GameGlobal.ParseFloat(columns.Length >= 2 ? columns[1] : columns[0]);
        return x <= 100 ? x * 0.05f : x * 0.01f;
    }

    /// <summary>The row's look of a mail; <paramref name="rowTime"/> writes a time as the row does.</summary>
    public static Look Describe(MailBean mail, Func<long, string> rowTime, Func<long, string> newsTime)
    {
        var c = Columns(mail.value);
        switch (mail.type)
        {
            case 1 when mail.state == 1 || c.Length < 2:
            case 7 when mail.state == 1:
                return new Look(Icon.Xingxing, TextContentMeta.GetText(ScoreTitle), Format(ScoreUnread, MissionTitle(mail.text)));
            case 1 or 7:
                return new Look(Icon.Xingxing, TextContentMeta.GetText(ScoreTitle), "", MissionTitle(mail.text) + ":",
                    StarValue(c).ToString("0.00", CultureInfo.InvariantCulture));
            case 2 or 3 or 15: return Ids(Icon.Lingdang, 11113, 11125);
            case 5: return Ids(Icon.Lingdang, 11303, 11304);
            case 8: return Ids(Icon.Lingdang, 11277, 11278);
            case 9: return Ids(Icon.Lingdang, 11280, 11281);
            case >= 10 and <= 13: return Weekly(mail, c, rowTime);
            case 14:
            {
                int e = LevelPrizeMeta.Get(Int(c[^1]))?.Emails ?? LevelNone;
                return e == LevelNone ? Ids(Icon.Lingdang, LevelTitle, LevelBody) : Ids(Icon.Lingdang, e + 89943, e + 89944);
            }
            case 16: return new Look(Icon.Lingdang, TextContentMeta.GetText(11333), Format(11334, MissionTitle(c[0])));
            case 17: return new Look(Icon.Lingdang, TextContentMeta.GetText(11331), Format(11332, newsTime(mail.time), MissionTitle(c[0])));
            case 18:
                return new Look(Icon.Lingdang, Plain(mail.title),
                    WireJson.TryDeserialize<QuestionBean>(mail.text, out var q) ? Plain(q.text) : "");
            case 23: return new Look(Icon.TrackingGo, Plain(mail.title), Plain(mail.text));
            case 0 or 4 or 6 or 19 or 20 or 21 or 22: return new Look(Icon.Lingdang, Plain(mail.title), Plain(mail.text));
            case 100:
                return new Look(Icon.Lingdang, TextContentMeta.GetText(11273), Format(11274, LevelPrizeMeta.GetLv(PlayerData.Instance.Exp)));
            default: return new Look(Icon.None, "", "");
        }
    }

    static Look Ids(Icon icon, int title, int body) => new(icon, TextContentMeta.GetText(title), TextContentMeta.GetText(body));

    static Look Weekly(MailBean mail, string[] c, Func<long, string> rowTime)
    {
        var period = WeeklyMeta.GetMeta(Int(c[0]));
        string col1 = c.Length > 1 ? c[1] : "";
        int rank = Int(col1);
        // A mail whose period the calendar lacks shows the period's values empty.
        string weekId = period?.WeekID.ToString(CultureInfo.InvariantCulture) ?? "";
        string start = period is null ? "" : rowTime(period.StartMs), end = period is null ? "" : rowTime(period.EndMs);
        string days = period is null ? "" : DaysLeft(period, mail.time).ToString(CultureInfo.InvariantCulture);
        return mail.type switch
        {
            10 => new Look(Icon.Jiangbei, TextContentMeta.GetText(11266), Format(11267, c[0], weekId, rowTime(mail.time), start, end)),
            11 => new Look(Icon.Jiangbei, Format(11268, c[0]),
                rank != 0 && rank <= 100 ? Format(11269, rank, days) : Format(11271, days)),
            12 => new Look(Icon.Jiangbei, Format(11264, c[0]), Format(11265, col1, c[0])),
            _ => new Look(Icon.Jiangbei, Format(11287, c[0]),
                rank is >= 1 and <= 100 ? Format(11288, c[0], col1, 2, 1, 1) : Format(11289, c[0], 1, 1, 1)),
        };
    }

    /// <summary>The whole days from the mail's time to the period's end, plus one.</summary>
    public static int DaysLeft(WeeklyMeta period, long mailTime) =>
        (int)Math.Floor((period.End - DateTime.UnixEpoch.AddMilliseconds(mailTime)).TotalDays) + 1;

    /// <summary>
    /// A news time in the fixed zone of UTC minus 8 hours: "MMM d,h:mm tt" with a lower-case am or pm.
    /// </summary>
    public static string FormatTime(long timestamp)
    {
        var t = DateTime.UnixEpoch.AddMilliseconds(timestamp - 28_800_000);
        return string.Format(CultureInfo.InvariantCulture, "{0},{1}", t.ToString("MMM d", CultureInfo.InvariantCulture),
            t.ToString("h:mm tt", CultureInfo.InvariantCulture)).Replace("AM", "am").Replace("PM", "pm");
    }

    /// <summary>Width in font units past which the body is cut.</summary>
    public const float BodyWidth = 1300;

    /// <summary>The body cut to <see cref="BodyWidth"/> (see <see cref="NameFitting.CutPast"/>).</summary>
    public static string ChangeLength(string body, Func<char, float> advance) => NameFitting.CutPast(body, BodyWidth, advance);
}

using System.Text;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "info_honor": the collection book's title and the collection room's layout of each player.
/// Value 0 the book's load, 1 the next title, 2 the book read, 3 stores the room's layout, 4 returns it.
/// </summary>
public sealed class InfoHonorFace : Face
{
    public const int Load = 0, NextTitle = 1, BookRead = 2, SaveRoom = 3, LoadRoom = 4;
    public const int LastTitle = CareerPages.LastTitle;
    /// <summary>The collection room's mission: every layout key starts with it.</summary>
    public const int CollectionRoom = 19998;
    /// <summary>The largest layout text kept, in UTF-8 bytes.</summary>
    public const int MaxLayoutBytes = 64 * 1024;
    /// <summary>The envelope state of a request not granted: a layout not kept, a title not earned (not one the client treats as fatal).</summary>
    public const int Refused = 400;

    public override string Name => "info_honor";

    // The book read is the title whose book the player opened: a new title's book is unread until then.
    public override string? Schema => """
        CREATE TABLE IF NOT EXISTS honor (
            user_id INTEGER PRIMARY KEY, honor_id INTEGER NOT NULL DEFAULT 1, exhibit TEXT NOT NULL DEFAULT '', updated INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS honor_book (user_id INTEGER PRIMARY KEY, read_title INTEGER NOT NULL);
        """;

    public override BackBean Handle(FaceContext context)
    {
        var send = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        var ladder = CareerLadder.Current;
        switch (send.value)
        {
            case SaveRoom:
                if (LayoutRefusal(context.Store, ladder, user, send.msg) is { } why)
                {
                    context.Log.Info($"info_honor: the layout of user {user} is refused ({why})");
                    return Answer(context.Store, user, new HonorDataBack { honorId = Title(context.Store, user) }, Refused);
                }
                context.Store.Execute(
                    """
                    INSERT INTO honor (user_id, exhibit, updated) VALUES ($u, $e, $t)
                    ON CONFLICT(user_id) DO UPDATE SET exhibit = excluded.exhibit, updated = excluded.updated
                    """,
                    ("$u", user), ("$e", send.msg), ("$t", context.Now));
                return Answer(context.Store, user, new HonorDataBack { honorId = Title(context.Store, user) });
            case LoadRoom:
                return Answer(context.Store, user, new HonorDataBack { honorId = Title(context.Store, user), exhibit = Exhibit(context.Store, user) });
            case NextTitle:
                return Raise(context, ladder, user);
            case BookRead:
                context.Store.Execute(
                    "INSERT INTO honor_book (user_id, read_title) VALUES ($u, $h) ON CONFLICT(user_id) DO UPDATE SET read_title = excluded.read_title",
                    ("$u", user), ("$h", Title(context.Store, user)));
                return Answer(context.Store, user, Book(context.Store, ladder, user));
            default:
                return Answer(context.Store, user, Book(context.Store, ladder, user));
        }
    }

    /// <summary>The title and the page in progress' counts and targets.</summary>
    static HonorDataBack Book(ServerStore store, CareerLadder ladder, long user)
    {
        int title = Title(store, user);
        var (current, target) = ladder.Progress(title, CareerLadder.Counts.Read(store, user));
        return new HonorDataBack { honorId = title, current = current, target = target };
    }

    /// <summary>
    /// The next title, only when every item of the page in progress is reached by the player's own
    /// counts: the title, the record's <c>account.honor</c> and the counts are read and written in one
    /// transaction. Otherwise the unchanged title and progress, refused.
    /// </summary>
    static BackBean Raise(FaceContext context, CareerLadder ladder, long user)
    {
        var outcome = PlayerPurse.UpdatePlayer(context.Store, user, (player, tx) =>
        {
            int title = Title(tx, user);
            var counts = CareerLadder.Counts.Read(tx, user, player);
            var (current, target) = ladder.Progress(title, counts);
            if (!CareerPages.Complete(current, target, ladder.ItemsOf(title)))
                return (false, (raised: false, back: new HonorDataBack { honorId = title, current = current, target = target }));
            int next = title + 1;
            tx.Execute(
                """
                INSERT INTO honor (user_id, honor_id, updated) VALUES ($u, $h, $t)
                ON CONFLICT(user_id) DO UPDATE SET honor_id = excluded.honor_id, updated = excluded.updated
                """,
                ("$u", user), ("$h", next), ("$t", context.Now));
            (player.account ??= new AccountBean()).honor = next;
            (current, target) = ladder.Progress(next, counts);
            return (true, (raised: true, back: new HonorDataBack { honorId = next, current = current, target = target }));
        });
        if (outcome.back is null)
        {
            // No stored player: nothing can be counted, the title stays.
            context.Log.Info($"info_honor: user {user} has no record; no next title");
            return Answer(context.Store, user, Book(context.Store, ladder, user), Refused);
        }
        if (!outcome.raised) context.Log.Info($"info_honor: user {user}'s page {outcome.back.honorId} is not complete; the title stays");
        return Answer(context.Store, user, outcome.back, outcome.raised ? NormalInfoBackState.Success : Refused);
    }

    /// <summary>
    /// Why a collection room layout is not kept, or null: it is kept only when it parses, fits 64 KB,
    /// every key is the collection room's with a scene and the sender, and every placed piece is one
    /// the player has unlocked, each once.
    /// </summary>
    public static string? LayoutRefusal(ServerStore store, CareerLadder ladder, long user, string text)
    {
        int bytes = Encoding.UTF8.GetByteCount(text ?? "");
        if (bytes > MaxLayoutBytes) return $"{bytes} bytes is over {MaxLayoutBytes}";
        if (Serialization.Parse(text, out var why) is not { } layout) return why;
        string head = CollectionRoom + "_", tail = "_" + user;
        HashSet<int>? unlocked = null;
        var placed = new HashSet<int>();
        foreach (var entry in layout.target)
        {
            var key = entry.missionAndUserId ?? "";
            if (!key.StartsWith(head, StringComparison.Ordinal) || !key.EndsWith(tail, StringComparison.Ordinal) || key.Length <= head.Length + tail.Length)
                return $"the key \"{key}\" is not this player's collection room";
            foreach (var slot in entry.saveSlotArray ?? [])
            {
                if (slot is null || slot.modelId <= 0) continue;
                unlocked ??= ladder.Unlocked(Title(store, user), CareerLadder.Counts.Read(store, user));
                if (!unlocked.Contains(slot.modelId)) return $"piece {slot.modelId} is not unlocked";
                if (!placed.Add(slot.modelId)) return $"piece {slot.modelId} is placed twice";
            }
        }
        return null;
    }

    /// <summary>
    /// The book's three-character badge: '1' first while the page in progress is complete, '1' last
    /// while the book of the title is unread; the middle is not used.
    /// </summary>
    public static string Badge(ServerStore store, long userId)
    {
        var ladder = CareerLadder.Current;
        int title = Title(store, userId);
        var (current, target) = ladder.Progress(title, CareerLadder.Counts.Read(store, userId));
        bool complete = CareerPages.Complete(current, target, ladder.ItemsOf(title));
        int read = store.Query("SELECT read_title FROM honor_book WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).FirstOrDefault();
        bool unread = title < LastTitle && read != title;
        return (complete ? "1" : "0") + "0" + (unread ? "1" : "0");
    }

    static BackBean Answer(ServerStore store, long user, HonorDataBack record, int state = NormalInfoBackState.Success)
    {
        var bean = FaceContext.Reply(record, state);
        bean.honor = Badge(store, user);
        return bean;
    }

    public static int Title(ServerStore store, long userId) =>
        CareerPages.Clamp(store.Query("SELECT honor_id FROM honor WHERE user_id = $u", r => r.GetInt32(0), ("$u", userId)).FirstOrDefault(1));

    static int Title(PlayerTx tx, long userId) =>
        CareerPages.Clamp(tx.Scalar("SELECT honor_id FROM honor WHERE user_id = $u", ("$u", userId)) is { } v ? Convert.ToInt32(v) : 1);

    /// <summary>The player's stored collection room layout, empty when none.</summary>
    public static string Exhibit(ServerStore store, long userId) =>
        store.Query("SELECT exhibit FROM honor WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault() ?? "";
}

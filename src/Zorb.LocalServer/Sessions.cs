using System.Security.Cryptography;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer;

/// <summary>
/// Login sessions: every login issues a fresh one, and every later request must carry the latest
/// session of its user; a wrong one is answered with envelope state 9528, which sends the game back
/// to its login. The start-up faces work before a login and are not checked.
/// </summary>
public static class Sessions
{
    /// <summary>The envelope state of a request whose session is not its user's latest.</summary>
    public const int WrongSession = 9528;

    /// <summary>Faces answered without a session: reports, usage events, the update check, notices and the logins.</summary>
    public static readonly IReadOnlySet<string> Open = new HashSet<string>(StringComparer.Ordinal)
    {
        "launch_log", "info_sync", "check_update", "system_post", "login_pemb", "login_test",
    };

    const string Schema = """
        CREATE TABLE IF NOT EXISTS sessions (
            user_id INTEGER PRIMARY KEY, session TEXT NOT NULL, issued INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS mail (
            id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, is_read INTEGER NOT NULL DEFAULT 0);
        """;

    /// <summary>Prepares the tables and the login faces of this server; called once at start.</summary>
    public static void Configure(Dictionary<string, Face> faces, LocalServerOptions options, ServerStore store)
    {
        store.Execute(Schema);
        Mail.MailStore.Migrate(store);
        if (faces.TryGetValue(LoginPembFace.FaceName, out var pemb) && pemb is LoginPembFace login)
            login.ConductType = options.ConductType;
        // The developer login by user id exists only on a test server.
        if (options.TestMode) faces[LoginTestFace.FaceName] = new LoginTestFace(options.ConductType);
    }

    /// <summary>Issues a fresh session for the user, replacing the previous one.</summary>
    public static string Issue(ServerStore store, long userId, long now)
    {
        string session = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        store.Execute(
            """
            INSERT INTO sessions (user_id, session, issued) VALUES ($u, $s, $t)
            ON CONFLICT(user_id) DO UPDATE SET session = excluded.session, issued = excluded.issued
            """,
            ("$u", userId), ("$s", session), ("$t", now));
        return session;
    }

    /// <summary>Whether the session is the user's latest one.</summary>
    public static bool IsCurrent(ServerStore store, long userId, string? session)
    {
        if (string.IsNullOrEmpty(session)) return false;
        var stored = store.Query("SELECT session FROM sessions WHERE user_id = $u", r => r.GetString(0), ("$u", userId)).FirstOrDefault();
        return stored is not null && CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(stored), System.Text.Encoding.ASCII.GetBytes(session));
    }

    /// <summary>The refusal of a request the face may not answer without a valid session; null when it may go on.</summary>
    public static BackBean? Refuse(ServerStore store, Face face, SendBean send, ServerLog log)
    {
        if (face.IsProbe || Open.Contains(face.Name) || IsCurrent(store, send.userId, send.session)) return null;
        log.Info($"{face.Name}: no valid session for user {send.userId}; answered {WrongSession}");
        return FaceContext.Reply(new NormalInfoBack { state = WrongSession }, WrongSession);
    }

    /// <summary>Puts the newest notice time, the newest feed work's and feed notice's times and the user's unread mail count, after any mail come due, on a reply envelope.</summary>
    public static void Stamp(ServerStore store, Face? face, SendBean send, BackBean reply, long now)
    {
        if (face is { IsProbe: true }) return;
        reply.post = SystemPostFace.NewestTime(store);
        reply.feed = FeedNotices.NewestWork(store);
        if (send.userId != 0) reply.notice = FeedNotices.NewestNotice(store, send.userId);
        if (send.userId != 0) Mail.MailStore.RunDue(store, send.userId, now, throttled: true);
        // A login names its user only in its reply, whose count the login face set.
        if (send.userId != 0) reply.mail = UnreadMail(store, send.userId, now);
        // A login counts its own player's flowers (its request names no user yet).
        if (send.userId != 0 && face is not null && !Open.Contains(face.Name)) reply.flower = FlowerGarden.Badge(store, send.userId, reply.time);
        if (send.userId != 0 && face is not null && !Open.Contains(face.Name)) reply.honor = Faces.InfoHonorFace.Badge(store, send.userId);
        if (send.userId != 0 && face is not null && !Open.Contains(face.Name)) reply.pass = Faces.PassStore.Badge(store, send.userId, now);
    }

    /// <summary>How many unread mails the user has inside their window.</summary>
    public static int UnreadMail(ServerStore store, long userId, long now) => Mail.MailStore.Unread(store, userId, now);
}

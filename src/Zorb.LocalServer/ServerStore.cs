using Microsoft.Data.Sqlite;

namespace Zorb.LocalServer;

/// <summary>
/// The server's state in one SQLite file in its data folder, so progress survives restarts.
/// Every statement takes its values as parameters.
/// </summary>
public sealed class ServerStore
{
    public const string FileName = "zorbserver.db";

    readonly string connectionString;

    public ServerStore(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        DataDir = dataDir;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, FileName),
            Mode = SqliteOpenMode.ReadWriteCreate,
            DefaultTimeout = 10,
        }.ToString();
        Execute("PRAGMA journal_mode=WAL");
        Execute("""
            CREATE TABLE IF NOT EXISTS requests (
                id INTEGER PRIMARY KEY AUTOINCREMENT, face TEXT NOT NULL, user_id INTEGER NOT NULL, device TEXT NOT NULL,
                session_id TEXT NOT NULL, weekly TEXT NOT NULL, app_version TEXT, send TEXT NOT NULL, received INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS launch_log (
                id INTEGER PRIMARY KEY AUTOINCREMENT, report_id INTEGER NOT NULL, msg TEXT NOT NULL,
                user_id INTEGER NOT NULL, device TEXT NOT NULL, session_id TEXT NOT NULL, received INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS info_sync (
                id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, device TEXT NOT NULL, name TEXT NOT NULL,
                count INTEGER NOT NULL, received INTEGER NOT NULL);
            """);
        Execute("""
            CREATE TABLE IF NOT EXISTS report (
                id INTEGER PRIMARY KEY AUTOINCREMENT, user_id INTEGER NOT NULL, type INTEGER NOT NULL, device TEXT NOT NULL,
                name TEXT NOT NULL, info TEXT NOT NULL, imagefiles TEXT NOT NULL, received INTEGER NOT NULL);
            """);
        // Purchases: one row per granted order, with the reply it got, so a repeated claim gets the same answer.
        Execute("""
            CREATE TABLE IF NOT EXISTS purchase_claims (
                order_id TEXT PRIMARY KEY, user_id INTEGER NOT NULL, goods_id INTEGER NOT NULL, kind TEXT NOT NULL,
                face TEXT NOT NULL, claimed INTEGER NOT NULL, reply TEXT NOT NULL);
            CREATE INDEX IF NOT EXISTS purchase_claims_user ON purchase_claims (user_id, kind);
            """);
        // Cached client files the server has replaced, announced through "clear_cache".
        Execute("CREATE TABLE IF NOT EXISTS cache_changes (path TEXT PRIMARY KEY, changed INTEGER NOT NULL)");
    }

    /// <summary>The folder of the database and of stored files.</summary>
    public string DataDir { get; }

    /// <summary>An open connection; the caller disposes it.</summary>
    public SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    /// <summary>Runs a statement with named parameters ("$name").</summary>
    public int Execute(string sql, params (string name, object? value)[] args)
    {
        using var c = Open();
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>Reads rows with named parameters, one item per row.</summary>
    public List<T> Query<T>(string sql, Func<SqliteDataReader, T> read, params (string name, object? value)[] args)
    {
        using var c = Open();
        using var cmd = Command(c, sql, args);
        using var r = cmd.ExecuteReader();
        var list = new List<T>();
        while (r.Read()) list.Add(read(r));
        return list;
    }

    static SqliteCommand Command(SqliteConnection c, string sql, (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>Lets the file go (the pool keeps it open otherwise).</summary>
    public void Close() => SqliteConnection.ClearAllPools();

    // ---- what arrived, for tests and for the developer ----

    /// <summary>A request as it arrived.</summary>
    public sealed record Request(string face, long userId, string device, string sessionId, string weekly, string? appVersion, string send);

    /// <summary>A launch report as it arrived.</summary>
    public sealed record LaunchReport(int reportId, string msg, long userId, string device, string sessionId);

    /// <summary>A usage event as it arrived.</summary>
    public sealed record UsageEvent(long userId, string device, string name, int count);

    /// <summary>How much of each request's text the log keeps: enough for every real request, so a few huge ones cannot swell the file.</summary>
    public const int MaxLoggedSendChars = 16 * 1024;

    /// <summary>The text as logged: whole up to <see cref="MaxLoggedSendChars"/>, else its start and its full length.</summary>
    internal static string Logged(string? text)
    {
        text ??= "";
        if (text.Length <= MaxLoggedSendChars) return text;
        int keep = char.IsHighSurrogate(text[MaxLoggedSendChars - 1]) ? MaxLoggedSendChars - 1 : MaxLoggedSendChars;
        return string.Concat(text.AsSpan(0, keep), $"...[{text.Length} chars]");
    }

    internal void AddRequest(Protocol.SendBean send, string? appVersion, long now) => Execute(
        "INSERT INTO requests (face, user_id, device, session_id, weekly, app_version, send, received) VALUES ($f, $u, $d, $s, $w, $v, $b, $t)",
        ("$f", send.face), ("$u", send.userId), ("$d", send.device ?? ""), ("$s", send.sessionId ?? ""), ("$w", send.weekly ?? ""), ("$v", appVersion),
        ("$b", Logged(send.send)), ("$t", now));

    /// <summary>The requests that arrived, oldest first; of one face when given.</summary>
    public List<Request> Requests(string? face = null) => Query(
        "SELECT face, user_id, device, session_id, weekly, app_version, send FROM requests WHERE $f IS NULL OR face = $f ORDER BY id",
        r => new Request(r.GetString(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.IsDBNull(5) ? null : r.GetString(5), r.GetString(6)),
        ("$f", face));

    public List<LaunchReport> LaunchReports() => Query(
        "SELECT report_id, msg, user_id, device, session_id FROM launch_log ORDER BY id",
        r => new LaunchReport(r.GetInt32(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.GetString(4)));

    public List<UsageEvent> UsageEvents() => Query(
        "SELECT user_id, device, name, count FROM info_sync ORDER BY id",
        r => new UsageEvent(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3)));
}

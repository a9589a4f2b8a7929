namespace Zorb.LocalServer;

/// <summary>How to start the loopback server.</summary>
public sealed class LocalServerOptions
{
    /// <summary>The port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port = 8080;
    /// <summary>A socket already bound and listening on 127.0.0.1 (see <see cref="LocalServer.BindLoopback"/>); when set the server takes it over (the caller must not dispose it once the start succeeded) and <see cref="Port"/> is unused.</summary>
    public System.Net.Sockets.Socket? ListenSocket;
    /// <summary>Whether Ctrl+C and SIGTERM stop the server; a host that embeds it turns this off and stops it itself.</summary>
    public bool HandleSignals = true;
    /// <summary>The folder of the SQLite database and stored files.</summary>
    public string DataDir = "";
    /// <summary>Base64 of the 16-byte payload key; shared with the client. Never logged.</summary>
    public string PayloadKey = "";
    /// <summary>Accepts envelopes sent without the payload codec (a test client with encoding switched off).</summary>
    public bool AllowPlainText;
    /// <summary>Turns on <see cref="LocalServer.Faults"/>; a test option, off by default.</summary>
    public bool EnableFaultInjection;
    /// <summary>The server clock in milliseconds since 1970; the wall clock when null.</summary>
    public Func<long>? Clock;
    /// <summary>Faces beyond those of this assembly (a test's own probes); a name may not repeat.</summary>
    public List<Face> ExtraFaces = new();
    /// <summary>Writes request lines and the ASP.NET Core log to the console.</summary>
    public bool ConsoleLog;
    public const string DefaultAdFlags = "1:1:1:1:1";
    /// <summary>The rewarded-video switches of every reply envelope ("adflags"), one ':'-joined flag per placement.</summary>
    public string AdFlags = DefaultAdFlags;
    /// <summary>A test server: it also answers the developer login "login_test".</summary>
    public bool TestMode;
    /// <summary>When above 0, the first-run pack is sent at this many bytes a second (a test setting; off by default).</summary>
    public int PackBytesPerSecond;
    /// <summary>When above 0, the files of content updates ("/cdn/Update...") are sent at this many bytes a second (a test setting; off by default).</summary>
    public int UpdateBytesPerSecond;
    /// <summary>The answer of "check_update" while no other is stored (see <see cref="Faces.CheckUpdateFace.Set"/>); null: no update.</summary>
    public Zorb.Protocol.CheckInfoBack? CheckUpdate;
    /// <summary>The tutorial track (0 or 1) of players created by a login.</summary>
    public int ConductType;
    /// <summary>The rewarded-video rules, one per placement; null: the sample rules.</summary>
    public List<Zorb.Protocol.AdBean>? AdRules;
    /// <summary>Gives a database without works the sample players' works (<see cref="SampleWorks"/>); off for tests, which seed their own.</summary>
    public bool SeedSampleWorks;
    /// <summary>Seconds from one free flower draw to the next.</summary>
    public int FlowerWaitSeconds = Faces.FlowerGarden.DefaultWaitSeconds;
    /// <summary>The weekly contest's tier rewards (three); null keeps the built-in ones.</summary>
    public List<Zorb.Protocol.RewardBean>? WeeklyRewards;
}

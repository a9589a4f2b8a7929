using System.Text.Json;

namespace Zorb.Game;

/// <summary>
/// The build's configuration, read from "zorb.config.json" beside the executable (a content update
/// can never change it); single values may be overridden by ZORB_* environment variables.
/// The payload key it holds is a secret: never log or show it.
/// </summary>
public sealed class ZorbConfig
{
    public const string FileName = "zorb.config.json";
    public const string DefaultServerUrl = "http://{0}:8080/zorbserver/";

    static ZorbConfig? current;

    static ZorbConfig()
    {
        // Tests install their own configuration; the next host starts from the file again.
        Engine.RegisterReset(() => current = null);
    }

    /// <summary>Base64 of the 16-byte AES key the game server shares.</summary>
    public string payloadKey = "";
    /// <summary>The test switch: only while set may the developer tools change the host or switch encoding off.</summary>
    public bool isTest;
    /// <summary>The game server's address; {0} is the host, the face follows the last '/'.</summary>
    public string serverUrl = DefaultServerUrl;
    /// <summary>"http" or "https"; replaces the scheme of <see cref="serverUrl"/>.</summary>
    public string urlScheme = "http";
    /// <summary>The production game server host.</summary>
    public string serverHost = "127.0.0.1";
    /// <summary>The test game server host, used while <see cref="isTest"/> and the debug key are set.</summary>
    public string testHost = "127.0.0.1";
    /// <summary>The developer panel's five game server hosts, entry 0 first; an entry past the list is an empty host.</summary>
    public string[] debugServers = ["127.0.0.1", "127.0.0.1", "127.0.0.1", "127.0.0.1", "127.0.0.1"];
    /// <summary>The public key that authenticates content manifests (Base64), empty when none.</summary>
    public string manifestPublicKey = "";
    /// <summary>Content update bases: origin, CDN and test content; "{0}" takes the content version without dots.</summary>
    public string updatePathBase = "http://127.0.0.1:8080/cdn/Update{0}/Android/";
    public string updatePathBase2 = "http://127.0.0.1:8080/cdn/Update{0}/Android/";
    public string updatePathDebugBase = "http://127.0.0.1:8080/cdn/UpdateTest{0}/Android/";
    /// <summary>Whether the app starts the loopback server when the addresses point at loopback.</summary>
    public bool startLocalServer = true;
    /// <summary>The rewarded-video network's application key: 8 hexadecimal digits.</summary>
    public string adAppKey = "";
    /// <summary>The pay-server id every store payment names.</summary>
    public string payServerId = "1";
    /// <summary>How long a purchase waits for the store's answer before it leaves the order to the pending claim, in minutes.</summary>
    public float payWaitMinutes = 10;

    /// <summary>
    /// The port the embedded loopback server listens on for this run when it is not the configured
    /// one (another program held it); 0 otherwise. Set by the app at start, never read from the file.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public int loopbackPort;

    /// <summary>The configuration in use: the installed one, else the file beside the executable.</summary>
    public static ZorbConfig Current
    {
        get => current ??= LoadDefault();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Reads a configuration file and applies the environment overrides.</summary>
    public static ZorbConfig Load(string path)
    {
        ZorbConfig config;
        try
        {
            config = JsonSerializer.Deserialize<ZorbConfig>(File.ReadAllText(path), WireJson.Options)
                     ?? throw new InvalidDataException($"{Path.GetFileName(path)} holds no configuration");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is not valid JSON: line {e.LineNumber + 1}", e);
        }
        config.ApplyEnvironment();
        config.Validate(Path.GetFileName(path));
        return config;
    }

    static ZorbConfig LoadDefault()
    {
        var path = Path.Combine(AppContext.BaseDirectory, FileName);
        try
        {
            if (File.Exists(path)) return Load(path);
            Debug.LogWarning($"{FileName} not found beside the executable; the game server cannot be reached until it is");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"configuration not used: {e.Message}");
        }
        var fallback = new ZorbConfig();
        fallback.ApplyEnvironment();
        return fallback;
    }

    void ApplyEnvironment()
    {
        payloadKey = Env("ZORB_PAYLOAD_KEY") ?? payloadKey;
        serverUrl = Env("ZORB_SERVER_URL") ?? serverUrl;
        urlScheme = Env("ZORB_URL_SCHEME") ?? urlScheme;
        serverHost = Env("ZORB_SERVER_HOST") ?? serverHost;
        // "0" or "false" lets the game talk to a server started apart (the standalone loopback server).
        if (Env("ZORB_START_LOCAL_SERVER") is { } start) startLocalServer = start is not ("0" or "false");
    }

    static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    void Validate(string source)
    {
        if (!serverUrl.Contains("{0}"))
            throw new InvalidDataException($"{source}: serverUrl must hold {{0}} for the host");
        if (urlScheme is not ("http" or "https"))
            throw new InvalidDataException($"{source}: urlScheme must be http or https");
    }

    /// <summary>The address of a face on the given host, with the configured scheme.</summary>
    public string FaceUrl(string host, string face)
    {
        var template = serverUrl;
        int sep = template.IndexOf("://", StringComparison.Ordinal);
        if (sep >= 0) template = urlScheme + template[sep..];
        return FollowLoopback(string.Format(System.Globalization.CultureInfo.InvariantCulture, template, host) + face);
    }

    /// <summary>
    /// An address on this machine at the shipped server port (that of <see cref="DefaultServerUrl"/>,
    /// which the content files name) or the configured one, moved to the port the game server on this
    /// machine is reached at for this run: <see cref="loopbackPort"/> when the loopback server had to
    /// take another one, else the port of the configured <see cref="serverUrl"/>. Any other address as it is.
    /// </summary>
    public string FollowLoopback(string address)
    {
        int configured = ConfiguredPort();
        int target = loopbackPort > 0 ? loopbackPort : IsLoopbackHost(serverHost) ? configured : -1;
        if (target <= 0 || !Uri.TryCreate(address, UriKind.Absolute, out var uri) || !IsLoopbackHost(uri.Host)) return address;
        if (uri.Port == target || (uri.Port != configured && uri.Port != ShippedPort)) return address;
        var authority = uri.GetLeftPart(UriPartial.Authority);
        if (!address.StartsWith(authority, StringComparison.OrdinalIgnoreCase)) return address;
        return $"{uri.Scheme}://{uri.Host}:{target}{address[authority.Length..]}";
    }

    static readonly int ShippedPort = new Uri(string.Format(System.Globalization.CultureInfo.InvariantCulture, DefaultServerUrl, "127.0.0.1")).Port;

    /// <summary>The port of the configured server address, before any move.</summary>
    int ConfiguredPort()
    {
        var template = serverUrl;
        int sep = template.IndexOf("://", StringComparison.Ordinal);
        if (sep >= 0) template = urlScheme + template[sep..];
        var configured = string.Format(System.Globalization.CultureInfo.InvariantCulture, template, "127.0.0.1");
        return Uri.TryCreate(configured, UriKind.Absolute, out var uri) ? uri.Port : -1;
    }

    static bool IsLoopbackHost(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));
}

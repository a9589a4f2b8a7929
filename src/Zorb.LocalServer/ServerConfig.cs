using System.Text.Json;

namespace Zorb.LocalServer;

/// <summary>
/// The server's own configuration file, "zorbserver.config.json" beside its binary; ZORB_PAYLOAD_KEY
/// overrides the key. It ships the same sample key as the client's, so both work out of the box.
/// </summary>
public sealed class ServerConfig
{
    public const string FileName = "zorbserver.config.json";

    public string payloadKey = "";
    public int port = 8080;
    public bool allowPlainText;
    /// <summary>The rewarded-video switches every reply envelope carries, one per placement.</summary>
    public string adflags = LocalServerOptions.DefaultAdFlags;
    /// <summary>Answers the developer login "login_test"; never on a server players use.</summary>
    public bool testMode;
    /// <summary>The tutorial track of new players: 0, or 1 for the second track.</summary>
    public int conductType;
    /// <summary>The answer of "check_update" (a content update to offer); absent: no update.</summary>
    public Zorb.Protocol.CheckInfoBack? checkUpdate;
    /// <summary>The rewarded-video rules of every placement; absent: the sample rules.</summary>
    public List<Zorb.Protocol.AdBean>? adRules;
    /// <summary>Starts an empty database with the sample players' works.</summary>
    public bool seedSampleWorks = true;
    /// <summary>Seconds from one free flower draw to the next.</summary>
    public int flowerWaitSeconds = Faces.FlowerGarden.DefaultWaitSeconds;
    /// <summary>The weekly contest's rewards of ranks 1 to 3, 4 to 20 and 21 on; absent: the built-in ones.</summary>
    public List<Zorb.Protocol.RewardBean>? weeklyRewards;

    /// <summary>Reads the file beside the binary (defaults when absent) and applies the environment.</summary>
    public static ServerConfig Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, FileName);
        var config = new ServerConfig();
        if (File.Exists(path))
        {
            try
            {
                config = JsonSerializer.Deserialize<ServerConfig>(File.ReadAllText(path), new JsonSerializerOptions { IncludeFields = true })
                         ?? config;
            }
            catch (JsonException e)
            {
                throw new InvalidDataException($"{FileName} is not valid JSON: line {e.LineNumber + 1}", e);
            }
        }
        var key = Environment.GetEnvironmentVariable("ZORB_PAYLOAD_KEY");
        if (!string.IsNullOrEmpty(key)) config.payloadKey = key;
        return config;
    }

    /// <summary>Options for this configuration with the given data folder.</summary>
    public LocalServerOptions ToOptions(string dataDir) => new()
    {
        Port = port,
        DataDir = dataDir,
        PayloadKey = payloadKey,
        AllowPlainText = allowPlainText,
        AdFlags = adflags,
        TestMode = testMode,
        ConductType = conductType,
        CheckUpdate = checkUpdate,
        AdRules = adRules,
        SeedSampleWorks = seedSampleWorks,
        FlowerWaitSeconds = flowerWaitSeconds,
        WeeklyRewards = weeklyRewards,
    };
}

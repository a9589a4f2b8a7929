/*
 * Keeps a debug choice of server entry and payload encoding in three places at once: the panel's
 * toggles, the fields of NetWork and one stored PlayerPrefs text. Awake wires the controls; Start
 * then either seeds the stored text from the toggles and the network, or applies a text already
 * there through setInfo. Later toggle changes go through setServer and encryChange, which update
 * the network and store the text again. The two measuring tools run as coroutines apart from this,
 * but share one pair of start times, set by Begin and read by TimeLine.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Zorb.Game;

/// <summary>
/// The developer panel of "Login", for test builds with the developer key: one of five game
/// servers (hosts from the build's configuration), the payload encoding switch, a login as any user
/// id through "login_test", or the normal login; and two measuring tools for the table files whose
/// only output is log lines.
/// </summary>
public sealed class DebugTool : MonoBehaviour
{
    public const string InfoKey = "DebugInfo";
    public const int ServerCount = 5;
    public const string LogPrefix = ">>>>>>>>>>>>>";

    public Toggle[] servers = [];
    public Toggle? encry;
    public InputField? input;
    public LoginMgr? login;
    public NetWork? network;
    public GameObject? debugPanel;
    public GameObject? TestVersion;
    public int myServer;
    public string[] Files =
    [
        "ActivityMission", "ActivitySpecial", "Furniture", "FurnitureHotIndex", "FurnitureName", "Mission", "MissionIndex",
        "MissionIndexActivity", "MissionSeries", "Prize", "TextContent_French", "TextContent_German", "TextContent_Indonesian",
        "TextContent_Italian", "TextContent_Japanese", "TextContent_Korean", "TextContent_Portuguese", "TextContent_Russian",
        "TextContent_Spanish", "TextContent_Thai", "TextContent", "TextScene_French", "TextScene_German", "TextScene_Indonesian",
        "TextScene_Italian", "TextScene_Japanese", "TextScene_Korean", "TextScene_Portuguese", "TextScene_Russian",
        "TextScene_Spanish", "TextScene_Thai", "TextScene", "TextServer", "TypeIcon", "AutoActivityElite", "AutoActivityMission",
        "AutoActivityPass", "AutoActivityTheme", "AutoAMissionIndex", "AutoFurnitureHot", "AutoMission", "AutoMissionIndex", "AutoWeekly",
    ];
    /// <summary>The monotonic timestamp of the measure's start: a wall-clock change must not skew it.</summary>
    public long time;
    /// <summary>
    /// Engine time in seconds at the measure's start, held beside the stopwatch value so that
    /// TimeLine can print both.
    /// </summary>
    public float mytime;
    public string[] md5File = Md5Files();
    public List<string> allFiles = new();
    public ProjectManifest? LocalProJson;

    // The controls the template wires.
    public Button? btnShow, btnLogin, btnContinue, btnUnzip, btnMd5;

    /// <summary>
    /// Static, so it outlives the scene and lets a later panel see that a marker is already kept.
    /// The reset registered below clears it, or a stale reference would survive an engine reset.
    /// </summary>
    static GameObject? keptMarker;

    static DebugTool() => Engine.RegisterReset(() => keptMarker = null);

    /// <summary>
    /// The last, empty suffix yields the bare table name, so "TextFaq" expands to eleven names,
    /// from "TextFaq_French" to "TextFaq".
    /// </summary>
    static readonly string[] Suffixes = ["_French", "_German", "_Indonesian", "_Italian", "_Japanese", "_Korean", "_Portuguese", "_Russian", "_Spanish", "_Thai", ""];

    static string[] Md5Files()
    {
        IEnumerable<string> Languages(string table) => Suffixes.Select(s => table + s);
        return
        [
            "Achievement", "Activity", "ActivityBuyItem", "ActivityMission", "ActivitySpecial", "Carrer", "Config", "DailyTask",
            "DailyTaskActivity", "DropFlower", "Furniture", "FurnitureCareer", "FurnitureClass", "FurnitureFlower", "FurnitureGuide",
            "FurnitureHotIndex", "FurnitureName", "FurnitureType", "LevelPrize", "LimitedCondition", "LimitedType", "Mission",
            "MissionIndex", "MissionIndexActivity", "MissionSeries", "NoticeSign", "NoticeSignDouble", "PlotChapter", "PlotCharacter",
            "PlotDialog", "PlotTask", "Prize", "ShopConvert", "ShopRecharge",
            .. Languages("TextContent"), .. Languages("TextFaq"), .. Languages("TextFlower"), "TextPlot", .. Languages("TextScene"),
            "TextServer", "TypeIcon", "Weekly", "AutoActivityElite", "AutoActivityMission", "AutoActivityPass", "AutoActivityTheme",
            "AutoAMissionIndex", "AutoFurnitureHot", "AutoMission", "AutoMissionIndex", "AutoWeekly",
        ];
    }

    static bool IsTestBuild => ZorbConfig.Current.isTest;

    protected override void Awake()
    {
        // The panel exists only in test builds: elsewhere it goes before anything of it runs.
        if (!IsTestBuild)
        {
            // Destroy does not take effect at once, so the object is switched off first.
            gameObject.SetActive(false);
            Destroy(gameObject);
            return;
        }
        // A wired network wins over the shared instance. Start tries again in case no instance
        // exists yet at this point.
        network ??= NetWork.Instance;
        btnShow?.onClick.AddListener(showPanel);
        btnLogin?.onClick.AddListener(submitID);
        btnContinue?.onClick.AddListener(continuePemb);
        btnUnzip?.onClick.AddListener(UnzipTest);
        btnMd5?.onClick.AddListener(MD5CheckTest);
        for (int i = 0; i < servers.Length; i++)
        {
            // A for loop has one variable for all its rounds. Without this copy every listener
            // would pass the final value, servers.Length, which setServer rejects.
            int id = i;
            // The listener also fires for the toggle being switched off; setServer ignores that
            // call because it checks isOn.
            servers[i].onValueChanged.AddListener(_ => setServer(id));
        }
        encry?.onValueChanged.AddListener(_ => encryChange());
    }

    protected override void Start()
    {
        // Repeats Awake's test so that nothing is stored or sent to the network outside test
        // builds, even if Start is reached.
        if (!IsTestBuild) return;
        network ??= NetWork.Instance;
        if (PlayerPrefs.GetString(InfoKey, "").Length == 0)
        {
            myServer = 0;
            // FindIndex gives -1 when no toggle is on; entry 0 is then stored, but the network
            // keeps the server it had.
            int on = Array.FindIndex(servers, t => t.isOn);
            if (on >= 0) setServer(on);
            if (encry != null && network != null)
            {
                encry.SetIsOnWithoutNotify(network.debugEncode);
                network.debugEncode = encry.isOn;
            }
            debugPanel?.SetActive(false);
            // setServer may have stored the text already, but before the encoding toggle took the
            // network's value. This write records the final pair, and also covers the case where
            // no toggle was on.
            WriteInfo();
        }
        else setInfo();
        KeepMarker();
    }

    /// <summary>
    /// The first marker survives scene loads; when "Login" loads again, the new scene's copy is
    /// destroyed so that only one remains.
    /// </summary>
    void KeepMarker()
    {
        if (TestVersion == null) return;
        if (keptMarker)
        {
            Destroy(TestVersion);
            return;
        }
        // DontDestroyOnLoad works on root objects, so the marker has to leave its parent first.
        TestVersion.transform.SetParent(null);
        DontDestroyOnLoad(TestVersion);
        keptMarker = TestVersion;
    }

    /// <summary>"entry:encoding", the encoding 1 when on.</summary>
    public string InfoText => string.Format(CultureInfo.InvariantCulture, "{0}:{1}", myServer, encry is { isOn: true } ? 1 : 0);

    /// <summary>
    /// Saves at once rather than leaving it to a later save. Entry 2 with encoding on is stored as
    /// "2:1".
    /// </summary>
    void WriteInfo()
    {
        PlayerPrefs.SetString(InfoKey, InfoText);
        PlayerPrefs.Save();
    }

    /// <summary>The host of a server entry: the configured one, or empty past the list.</summary>
    public static string Host(int id)
    {
        // Both limits apply: with three configured hosts, id 3 gives an empty text, and id 5 does
        // so however long the list is. A null entry also reads as empty.
        var hosts = ZorbConfig.Current.debugServers ?? [];
        return id >= 0 && id < ServerCount && id < hosts.Length ? hosts[id] ?? "" : "";
    }

    public void openDebug()
    {
        debugPanel?.SetActive(true);
        setInfo();
    }

    public void showPanel()
    {
        if (debugPanel == null) return;
        bool show = !debugPanel.activeSelf;
        debugPanel.SetActive(show);
        if (show) setInfo();
    }

    public void setInfo()
    {
        // Splitting an empty text still gives one empty part, so parts[0] exists. "2:1" selects
        // entry 2 with encoding on; an unreadable or negative number falls back to 0, and a
        // missing second part means off.
        var parts = PlayerPrefs.GetString(InfoKey, "").Split(':');
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out myServer) || myServer < 0) myServer = 0;
        // Set silently, so the listeners don't run while the row is half updated. This must come
        // before setServer, which accepts only an entry whose toggle is on. A stored entry past
        // the row leaves all toggles off and the network's server unchanged.
        for (int i = 0; i < servers.Length; i++) servers[i].SetIsOnWithoutNotify(i == myServer);
        setServer(myServer);
        bool encode = parts.Length > 1 && parts[1] == "1";
        encry?.SetIsOnWithoutNotify(encode);
        if (network != null) network.debugEncode = encode;
        if (input != null) input.text = PlayerPrefs.GetString(LoginMgr.ShopZorbKey, "0");
    }

    public void setServer(int id)
    {
        // Rejects ids outside the row and toggles that are off, so switching from entry 1 to 3
        // takes effect once, for 3. Nothing is stored or logged on a rejected call.
        if (id < 0 || id >= servers.Length || !servers[id].isOn) return;
        myServer = id;
        var host = Host(id);
        if (network != null) network.serverInfo = host;
        WriteInfo();
        GlobalTools.DebugLog("debug server: " + (host.Length == 0 ? "(none)" : host), 1);
    }

    public void encryChange()
    {
        // Reads the toggle's state instead of the event's argument. Without a network the choice
        // is still stored, and setInfo applies it later.
        if (network != null && encry != null) network.debugEncode = encry.isOn;
        WriteInfo();
        GlobalTools.DebugLog("debug encoding: " + (encry is { isOn: true } ? "on" : "off"), 1);
    }

    public void submitID()
    {
        var id = (input?.text ?? "").Trim();
        // A blank field logs in as "0", the same default setInfo shows when no id is stored.
        if (id.Length == 0) id = "0";
        WriteInfo();
        login?.idLogin(id);
    }

    public void continuePemb() => login?.DebugClose();

    // ---- measuring tools ----

    static void Log(string line) => GlobalTools.DebugLog(LogPrefix + line, 1);

    void Begin()
    {
        time = Stopwatch.GetTimestamp();
        mytime = Time.time;
    }

    /// <summary>
    /// Prints whole milliseconds of real time, then engine seconds, as in "MD5
    /// time:840&gt;&gt;0.9". Engine time moves only from frame to frame, so the two can differ.
    /// </summary>
    void TimeLine(string label) =>
        Log(string.Format(CultureInfo.InvariantCulture, "{0}{1}>>{2}", label, (long)Stopwatch.GetElapsedTime(time).TotalMilliseconds, Time.time - mytime));

    public void UnzipTest() => StartCoroutine(Unzip());

    IEnumerator Unzip()
    {
        Begin();
        bool ok = true;
        for (int i = 0; i < Files.Length; i++)
        {
            // The frame break below sits outside the try because C# allows no yield return in a
            // try block that has a catch. It also lets the game draw between files.
            var path = GlobalTools.GetLocalAsset(Files[i] + ".zip", true);
            yield return null;
            try
            {
                if (path is null || !File.Exists(path)) throw new FileNotFoundException($"{Files[i]}.zip is not in the content");
                using var source = File.OpenRead(path);
                // Despite the ".zip" name the content is read as a gzip stream; a real ZIP archive
                // would end in InvalidDataException.
                using var gz = new GZipStream(source, CompressionMode.Decompress);
                using var result = new MemoryStream();
                var buffer = new byte[1024];
                int n;
                while ((n = gz.Read(buffer, 0, buffer.Length)) > 0) result.Write(buffer, 0, n);
                // Written only after the whole stream has unpacked, so a damaged source leaves no
                // partial output. The output is named by list position: "ActivityMission" goes to
                // "0".
                File.WriteAllBytes(EngineServices.Files.DataFile(i.ToString(CultureInfo.InvariantCulture)), result.ToArray());
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // One failed file does not stop the run. The missing-file exception above is an
                // IOException and lands here too.
                Log("error:" + e.Message);
                ok = false;
            }
        }
        yield return null;
        // The number is the length of the list, not the count of successes: one failure among 43
        // files prints "complete:False(43)".
        Log(string.Format(CultureInfo.InvariantCulture, "complete:{0}({1})", ok, Files.Length));
        TimeLine("Unzip time:");
    }

    public void MD5CheckTest() => StartCoroutine(Md5Check());

    IEnumerator Md5Check()
    {
        Begin();
        var manifestPath = GlobalTools.GetLocalAsset(ProjectManifest.FileName, true);
        try
        {
            if (manifestPath is null || !File.Exists(manifestPath)) throw new FileNotFoundException("no manifest");
            LocalProJson = ProjectManifest.Parse(File.ReadAllText(manifestPath));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidDataException)
        {
            // Ends without the "complete" and time lines, and LocalProJson keeps its earlier
            // value.
            Log("load manifest error");
            yield break;
        }
        // All tables are hashed within this one call, so the game stands still until it returns.
        var (compared, diff) = CountDigestDifferences(LocalProJson, md5File);
        yield return null;
        Log(string.Format(CultureInfo.InvariantCulture, "complete:{0}  diff:{1}", compared, diff));
        TimeLine("MD5 time:");
    }

    /// <summary>
    /// How many of the tables were compared and how many differ from the manifest's digest; a table
    /// the manifest does not list, or that is missing here, counts as a difference.
    /// </summary>
    public static (int compared, int diff) CountDigestDifferences(ProjectManifest manifest, IEnumerable<string> names)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        // When the manifest lists a name twice, the first digest counts; Add would throw instead.
        foreach (var a in manifest.Assets) digests.TryAdd(a.FileName, a.Md5);
        int compared = 0, diff = 0;
        foreach (var name in names)
        {
            var file = "Meta/" + name + ".txt";
            // Counted before the checks, so compared equals the number of names given: three names
            // with one missing and one altered give (3, 2).
            compared++;
            var path = GlobalTools.GetLocalAsset(file, true);
            if (path is null || !File.Exists(path) || !digests.TryGetValue(file, out var expected))
            {
                diff++;
                continue;
            }
            // The comparison is exact, so a manifest digest in upper-case hex counts as a
            // difference.
            var md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));
            if (!string.Equals(md5, expected, StringComparison.Ordinal)) diff++;
        }
        return (compared, diff);
    }
}

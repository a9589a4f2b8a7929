using Zorb.Platform;
using Zorb.Platform.Services;
using Zorb.Protocol;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Startup;

/// <summary>
/// The SDK's Android side as a test scripts it: the initialisation answers at once, each login
/// answers the next scripted outcome (a success of the account when none is left), prices answer
/// the given text or fail. Every call is written down.
/// </summary>
sealed class ScriptedSdk : IAndroidBridge, IAndroidObject
{
    public string Account = "acct" + Guid.NewGuid().ToString("N")[..12];
    public readonly Queue<(string answer, string text)> Logins = new();
    public readonly Queue<string?> PriceAnswers = new();
    public readonly List<(string method, string argument)> Calls = new();
    public readonly RecordingAndroidBridge Activity = new();

    public string LoginText => $"{Account}.t{Guid.NewGuid().ToString("N")[..6]}-2-token";

    public IAndroidObject CreateObject(string className) => this;
    public IAndroidObject CurrentActivity => Activity.CurrentActivity;
    public string ClassName => PembSDKAndriodMgr.AndroidClass;

    public void Call(string method, string argument)
    {
        Calls.Add((method, argument));
        switch (method)
        {
            case "SDKInitialize": Answer("SDKInitializeState", "ok"); break;
            case "StartPembLogin":
                var (answer, text) = Logins.Count > 0 ? Logins.Dequeue() : ("StartPembLoginSucceed", LoginText);
                Answer(answer, text);
                break;
            case "QuerySkuLocalPrice":
                var prices = PriceAnswers.Count > 0 ? PriceAnswers.Dequeue() : null;
                if (prices is null) Answer("QuerySkuLocalPriceFail", "");
                else Answer("QuerySkuLocalPriceSucceed", prices);
                break;
        }
    }

    public void Call(string method, byte[] argument) => Calls.Add((method, ""));

    public int Count(string method) => Calls.Count(c => c.method == method);

    static void Answer(string method, string text) => AndroidBridge.SendMessage(PembSDKAndriodMgr.GoName, method, text);
}

/// <summary>The game from its first scene on a headless host, talking to the shared loopback server.</summary>
sealed class LoginWorld : IDisposable
{
    public const string Canvas = "LoginCanvas";
    public const string Agreement = Canvas + "/UserAgreement", AgreeButton = Agreement + "/Card/Agree";
    public const string Notice = Canvas + "/LoginNotice/Panel", NoticeButton = Notice + "/Card/Button";

    public readonly HeadlessHost Host;
    public readonly ScriptedSdk Sdk;
    public readonly HeadlessPushClient Push = new();
    public readonly LoopbackServerFixture Server;

    /// <param name="dataDir">A data folder to start on again; a fresh one when null.</param>
    /// <param name="beforeStart">Runs after the services are in place, before the first scene.</param>
    public LoginWorld(LoopbackServerFixture server, string? dataDir = null, ScriptedSdk? sdk = null, bool isTest = false, Action? beforeStart = null)
    {
        Server = server;
        server.Reset();
        Host = new HeadlessHost(dataDir);
        Host.Device.DeviceId = "login-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig(isTest);
        Sdk = sdk ?? new ScriptedSdk();
        AndroidBridge.Current = Sdk;
        PushClient.Current = Push;
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        beforeStart?.Invoke();
        Host.LoadScene("FirstLoad");
        Until(() => SceneManager.activeSceneName == "Login", "the login scene");
        Until(() => Update is { isFinish: true, paceAnim: null }, "the update screen's hand-over");
        Host.Step(2);
    }

    // Generous: a whole-suite run shares the machine with the window tests.
    public void Until(Func<bool> condition, string what, double realSeconds = 30) => Assert.True(Host.StepUntil(condition, realSeconds: realSeconds), what);

    public bool Showing(string path) => Host.Node(path) is { } n && n.activeInHierarchy;

    public UpdateUICtrl? Update => Host.Node(Canvas + "/Login")?.GetComponent<UpdateUICtrl>();

    public LoginMgr Login => Host.Node(Canvas + "/Login")!.GetComponent<LoginMgr>()!;

    /// <summary>Clicks the agreement (when shown) and the notice through, and waits for the main scene.</summary>
    public void ToMainScene()
    {
        if (Showing(Agreement)) Host.Click(AgreeButton);
        Until(() => Showing(Notice), "the notice");
        Host.Click(NoticeButton);
        Until(() => SceneManager.activeSceneName == "MainScene", "the main scene");
    }

    public List<LocalServer.ServerStore.Request> Arrived(string face) =>
        Server.Store.Requests(face).Where(r => r.device == Host.Device.DeviceId).ToList();

    public List<string> Reports(int id) =>
        Server.Store.LaunchReports().Where(r => r.device == Host.Device.DeviceId && r.reportId == id)
            .Select(r => r.msg[(r.msg.IndexOf(':') + 1)..]).ToList();   // after the launch check id

    public LoginInfoSend LastLogin(string face = LoginMgr.PembFace) => WireJson.Deserialize<LoginInfoSend>(Arrived(face).Last().send)!;

    public void Dispose() => Host.Dispose();

    /// <summary>The notices of the shared server for one test: a login-time notice, or none.</summary>
    public static void SetNotices(LoopbackServerFixture server, bool loginNotice, params PostBean[] board)
    {
        var all = new List<(int, PostBean)>();
        if (loginNotice) all.Add((SystemPostFace.LoginNotice, new PostBean { postId = 1, start = 1_790_000_000_000, title = "Hello", text = "The notice text." }));
        all.AddRange(board.Select(b => (SystemPostFace.BoardNotice, b)));
        SystemPostFace.Replace(server.Store, all);
    }
}

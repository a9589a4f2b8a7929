using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Guide;

/// <summary>The main scene signed in to the loopback server as a player past the tutorial, with the guide's strings in hand.</summary>
public sealed class GuideWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MainSceneWorld World;
    public readonly LoopbackServerFixture Server;
    public readonly long UserId;

    /// <param name="firstRun">The home starts as a new player's: the first tutorial room, then the opening narration.</param>
    public GuideWorld(LoopbackServerFixture server, int variant = 0, int works = 1, int width = 1920, bool firstRun = false, int height = 1080)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height);
        Server = server;
        server.Reset();
        Host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        var p = PlayerData.Instance;
        p.Clean();
        UserId = Players.Create(server.Store, "acct-" + Guid.NewGuid().ToString("N")[..12], 0, variant, 1000).UserId;
        Home.LoopbackSignIn.SignIn(server, UserId);
        p.ConductType = variant;
        p.works = works;
        // Signed in today already, so the home's check leaves the calendar closed over the guide.
        p.InitCheckIn(-1L);
        p.guideDate2 = new string('0', 30);
        p.guideDate3 = new string('0', 6);
        p.guideDate4 = new string('0', 7);
        p.ConnetGuideData(new string(firstRun ? '0' : '2', 43), 1);
        World = new MainSceneWorld(Host, keepPopup: firstRun);
        Idle();
    }

    public GuideMgr Guide => GuideMgr.Instance ?? throw new InvalidOperationException("no guide");
    public PlayerData P => PlayerData.Instance;

    public GameObject Space(int number) => Guide.spaceGuideList[number - 1];

    public void Idle() => Assert.True(Host.StepUntil(() => NetWork.Instance!.CurrentMsg is null && NetWork.Instance.QueueCount == 0), "the client did not go idle");

    /// <summary>The "info_guide" reports of this session as (value, msg), oldest first.</summary>
    public List<(int value, string msg)> GuideReports()
    {
        Idle();
        return Server.Store.Requests("info_guide").Where(r => r.device == Host.Device.DeviceId)
            .Select(r => WireJson.Deserialize<NormalInfoSend>(r.send)!)
            .Select(s => (s.value, s.msg ?? "")).ToList();
    }

    public List<int> LaunchReports() =>
        Server.Store.LaunchReports().Where(r => r.device == Host.Device.DeviceId).Select(r => r.reportId).ToList();

    /// <summary>The common popup's title while it shows, else null.</summary>
    public string? PopupTitle()
    {
        var ui = CommonPopupMgr.Instance?.popupUI;
        return ui != null && ui.gameObject.activeInHierarchy ? ui.txtTitle?.text : null;
    }

    public void Dispose() => Host.Dispose();
}

using Zorb.Game.Tests.Support;
using Zorb.Game.Tests.UI;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Home;

/// <summary>The main scene's home on a headless host, its client talking to the shared loopback server as a signed-in player.</summary>
public sealed class LoopbackHome : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly MainSceneWorld World;

    public LoopbackHome(LoopbackServerFixture server, long userId, string session)
    {
        server.Reset();
        Host.Device.DeviceId = "test-" + Guid.NewGuid().ToString("N");
        ZorbConfig.Current = server.ClientConfig();
        NetWork.Create();
        var p = PlayerData.Instance;
        p.Clean();
        p.UserId = userId;
        p.UserPhoto = "0";
        NetWork.Instance!.session = session;
        p.guideDate1 = new string('2', 43);
        World = new MainSceneWorld(Host);
        Idle();
    }

    public void Idle() => Assert.True(Host.StepUntil(() => NetWork.Instance!.CurrentMsg is null && NetWork.Instance.QueueCount == 0), "the client did not go idle");

    public void Until(Func<bool> condition, string what) => Assert.True(Host.StepUntil(condition), what);

    public FirstUIMgr Home => FirstUIMgr.Instance!;

    /// <summary>The toast's text while it shows.</summary>
    public string? Toast => GuideMgr.Instance!.hint is { } h && h.gameObject.activeSelf ? h.text!.text : null;

    /// <summary>The common popup's title while it shows.</summary>
    public string? PopupTitle => CommonPopupMgr.Instance?.popupGo is { activeSelf: true } ? CommonPopupMgr.Instance.popupUI?.txtTitle?.text : null;

    public void Dispose() => Host.Dispose();
}

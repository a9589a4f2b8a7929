using System.Numerics;
using Zorb.Platform;
using Zorb.Game.Tests.Home;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;

namespace Zorb.Game.Tests.Flowers;

/// <summary>The home on the main scene as a player whose collection is open, against the shared loopback server.</summary>
sealed class FlowerWorld : IDisposable
{
    public static readonly long Jan4 = new DateTimeOffset(2027, 1, 4, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();
    public readonly LoopbackServerFixture Server;
    public readonly LoopbackHome Home;
    public readonly long UserId;

    /// <param name="guide">Characters 22 to 29 of the first guide part (the tutorial's steps); all done by default.</param>
    public FlowerWorld(LoopbackServerFixture server, string guide = "22222222", long now = 0)
    {
        Server = server;
        if (now == 0) now = Jan4;
        UserId = Players.Create(server.Store, "acct" + Guid.NewGuid().ToString("N")[..12], 0, 0, now).UserId;
        var session = Sessions.Issue(server.Store, UserId, now);
        Home = new LoopbackHome(server, UserId, session);
        server.SetClock(now);
        NetWork.Timestamp = now;
        var p = PlayerData.Instance;
        p.flowerIsOpen = 1;
        p.guideDate1 = new string('2', 22) + guide + new string('2', 43 - 30);
        FlowersButton.Instance!.Refresh();
    }

    public Zorb.Platform.Hosting.HeadlessHost Host => Home.Host;
    public FlowersPanel? Panel => FlowersPanel.instance;
    public FlowerDetail? Detail => Panel?.popup?.GetComponent<FlowerDetail>();

    public void Until(Func<bool> condition, string what) => Home.Until(condition, what);
    public void Seconds(double s) => Home.World.Seconds(s);

    /// <summary>Clicks the home's flower button and waits for the grid to have slid in.</summary>
    public FlowersPanel Open()
    {
        Host.Click(FlowersButton.Instance!.gameObject);
        Until(() => Panel is { IsBuilt: true }, "the collection did not open");
        Home.Idle();
        return Panel!;
    }

    public FlowerDetail OpenDetail(int flowerId)
    {
        Host.Click(Panel!.Cell(flowerId)!.gameObject);
        Until(() => Detail is { } d && d.getID() == flowerId && d.transform.localScale.X >= 0.999f, $"the detail of {flowerId} did not show");
        Home.Idle();
        return Detail!;
    }

    public static string Text(int id) => TextContentMeta.GetText(id);

    public void Dispose() => Home.Dispose();
}

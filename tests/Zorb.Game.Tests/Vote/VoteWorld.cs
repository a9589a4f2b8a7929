using Zorb.Protocol;
using Zorb.Platform.Services;
using Zorb.Game.Tests.Home;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;

namespace Zorb.Game.Tests.Vote;

/// <summary>The home on a headless host against the loopback server, with works of other players seeded first and their pictures served.</summary>
public sealed class VoteWorld : IDisposable
{
    public const string VoteButton = "MainCanvas/MainPanel/FirstUI/RightPanel/BtnVote";
    public const long Me = 4_280_001;
    public readonly LoopbackHome Home;
    readonly LoopbackServerFixture server;

    public VoteWorld(LoopbackServerFixture server, params SeedWork[] works)
    {
        this.server = server;
        WorksSeed.Clear(server.Store);
        foreach (var w in works)
        {
            WorksSeed.AddWork(server.Store, w);
            WorksSeed.AddAuthor(server.Store, w.userId, "Author " + w.userId, head: "photo01");
            Picture($"{w.userId}_{w.missionId}");
        }
        Home = new LoopbackHome(server, Me, Sessions.Issue(server.Store, Me, 1000));
    }

    /// <summary>A small JPEG served as a work's picture.</summary>
    public void Picture(string name)
    {
        var dir = Path.Combine(server.FilesDir, "cdn", "works");
        Directory.CreateDirectory(dir);
        var rgba = new byte[64 * 48 * 4];
        Array.Fill(rgba, (byte)180);
        File.WriteAllBytes(Path.Combine(dir, name + ".jpg"), ImageCodec.EncodeJpeg(rgba, 64, 48));
    }

    public static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    public VoteMgr? Panel => MainUI.Instance?.GetFullPanel<VoteMgr>();

    public string Path0(string child) => "MainCanvas/MainPanel/FullPanelRoot/" + Panel!.gameObject.name + "/" + child;

    public void Click(string path) => Assert.NotNull(Home.Host.Click(path));

    /// <summary>The vote_works requests of this player that arrived, as records.</summary>
    public List<NormalInfoSend> Votes() => server.Store.Requests("vote_works").Where(r => r.userId == Me)
        .Select(r => WireJson.Deserialize<NormalInfoSend>(r.send)!).ToList();

    /// <summary>Until the shown work's buttons can be tapped: its picture arrived and the screen has slid in.</summary>
    public void Ready()
    {
        Home.Until(() => ButtonsLive, "the buttons never came");
        Home.Host.StepSeconds(0.6);
    }

    public bool ButtonsLive => Panel?.buttonGroup is { interactable: true };

    public void Dispose()
    {
        Home.Dispose();
        WorksSeed.Clear(server.Store);
    }
}

/*
 * Sets up the main scene with a known player through BuyWorld and gives the user centre tests
 * shortcuts to open it, switch its tabs and read its inventory grid. Paths name nodes of the live
 * scene, and the lookups go through them at every call, so they work once Open has shown the
 * panel. Server-side checks read the request log of the shared server and filter it by this host's
 * device.
 */
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.UserCenter;

/// <summary>The main scene against the loopback server with a player it knows, and the user centre opened on it.</summary>
sealed class CentreWorld : IDisposable
{
    public const string Root = "MainCanvas/MainPanel/PanelRoot/UserCenter(Clone)";
    public const string Tabs = Root + "/Panel/Panel/Tabs";
    public const string Inventory = Root + "/Panel/Panel/Inventory";
    public const string Cells = Inventory + "/Grid/Content/Cells";
    public const string TypeList = Inventory + "/Rail/Types/Content";

    public readonly BuyWorld Buy;
    readonly LoopbackServerFixture server;

    public CentreWorld(LoopbackServerFixture server)
    {
        this.server = server;
        Buy = new BuyWorld(server);
    }

    public HeadlessHost Host => Buy.Host;
    public long UserId => Buy.UserId;
    /// <summary>
    /// Looked up anew at each use and not null-checked: reading it before the page is open throws.
    /// </summary>
    public UserCenterMgr Centre => Host.Node(Root)!.GetComponent<UserCenterMgr>()!;
    public InventoryUI Inv => Host.Node(Inventory)!.GetComponent<InventoryUI>()!;

    /// <summary>Pieces at times, as stocks.</summary>
    public static StockBean[] Stocks(params (int id, int count, long time)[] rows) =>
        rows.Select(r => new StockBean { id = r.id, count = r.count, time = r.time }).ToArray();

    /// <summary>The player owns <paramref name="stocks"/> on both sides.</summary>
    public void Own(StockBean[] stocks)
    {
        // Both sides get their own copies, so a change the client makes to its stock reaches
        // neither the server's record nor the caller's array.
        Buy.Edit(r => r.stocks = stocks.Select(Copy).ToArray());
        PlayerData.Instance.stock = stocks.Select(Copy).ToList();
    }

    static StockBean Copy(StockBean s) => new() { id = s.id, count = s.count, time = s.time };

    /// <summary>Another player the server knows, owning <paramref name="stocks"/>.</summary>
    public AccountBean Other(StockBean[] stocks)
    {
        // Twelve random hex digits keep the name unique when a test creates several players.
        var p = Players.Create(server.Store, "other" + Guid.NewGuid().ToString("N")[..12], 0, 0, NetWork.Timestamp);
        var reply = p.Reply;
        reply.stocks = stocks;
        // The edited reply is written straight into the player's row, as the stocks are not part
        // of creating a player.
        server.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", p.UserId));
        return new AccountBean { userId = p.UserId, name = "Other" };
    }

    public UserCenterMgr Open(AccountBean? account = null, Action? callback = null)
    {
        var centre = Buy.World.UI.ShowPanel<UserCenterMgr>()!;
        centre.Init(account, callback);
        // Gives the panel time to finish opening before requests are waited for.
        Buy.Seconds(0.7);
        // The blog asks for its works first; taps wait behind the request's shade.
        Buy.Idle();
        return centre;
    }

    public void Tab(string name)
    {
        Assert.NotNull(Host.Click(Tabs + "/" + name));
        Host.Step(2);
    }

    public int StockAsks() => server.Store.Requests(InventoryUI.Face).Count(r => r.device == Host.Device.DeviceId);

    /// <summary>The ids the grid's live cells show, in their order.</summary>
    public List<int> Shown() =>
        Live().Select(g => g.GetComponent<FurnitureCell>()!.bean!.id).ToList();

    public FurnitureCell Cell(int index) =>
        Live().ElementAt(index).GetComponent<FurnitureCell>()!;

    IEnumerable<GameObject> Live()
    {
        // Takes active children in sibling order and skips inactive ones, so cells that are
        // switched off do not count as shown.
        var t = Host.Node(Cells)!.transform;
        return Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).gameObject).Where(g => g.activeSelf);
    }

    public void Idle() => Buy.Idle();

    public void Dispose() => Buy.Dispose();
}

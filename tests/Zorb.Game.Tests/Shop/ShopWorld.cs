using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Shop;

/// <summary>The main scene with a player the loopback server knows, both clocks pinned, and the shop a tap away.</summary>
public sealed class ShopWorld : IDisposable
{
    public const string Home = "MainCanvas/MainPanel/FirstUI/RightPanel/BtnShop";
    public const string Shop = "MainCanvas/MainPanel/PanelRoot/ShopView(Clone)";
    public const string Panel = Shop + "/Panel";
    public const string Groups = Panel + "/Views/NewArrivals/Content/Groups";
    public const string TypeView = Panel + "/Views/TypeView";
    public const string Cells = TypeView + "/Grid/Content/Cells";
    public const string Types = TypeView + "/TypeRow/Content";

    public readonly BuyWorld Buy;

    public ShopWorld(LoopbackServerFixture server, DateTime? at = null, TimeZoneInfo? zone = null)
    {
        DeviceClock.Use(() => NetWork.SystemTime, zone ?? TimeZoneInfo.Utc);
        Buy = new BuyWorld(server, at);
        // As a first login leaves a new player: no experience yet.
        PlayerData.Instance.Exp = 0;
    }

    public HeadlessHost Host => Buy.Host;
    public MainUI UI => Buy.World.UI;
    public ShopPanelMgr? Panel_ => ShopPanelMgr.Instance;

    /// <summary>Taps the home's shop button and waits for the new arrivals' first fill.</summary>
    public ShopPanelMgr Open()
    {
        Host.Click(Home);
        Buy.Until(() => ShopPanelMgr.Instance is { } s && s.isActiveAndEnabled && NewArrivalsView.isInitFinish && !NewArrivalsView.isClose, "the shop filled its new arrivals");
        return ShopPanelMgr.Instance!;
    }

    /// <summary>Tab 3, waiting for its first list.</summary>
    public TypeView ByType()
    {
        Host.Click(Panel + "/Tabs/Type");
        var view = ShopPanelMgr.Instance!.typeView!;
        Buy.Until(() => view.isFirst, "the by-type view built its lists");
        Host.Step();
        return view;
    }

    /// <summary>The day groups on screen, in order.</summary>
    public List<ArrivalGroupScr> Days() =>
        Host.Node(Groups)!.GetComponentsInChildren<ArrivalGroupScr>().Where(g => g.gameObject.activeInHierarchy).ToList();

    public List<ItemScr> GridCells() =>
        Host.Node(Cells)!.GetComponentsInChildren<ItemScr>().Where(c => c.gameObject.activeInHierarchy).ToList();

    public void Dispose()
    {
        Buy.Dispose();
        DeviceClock.UseSystem();
    }
}

/*
 * Wraps a BuyWorld for the friend tests and adds what they share: scene paths, card lookup, popup
 * buttons and counts taken from the server's request log. The constructor builds the scene first,
 * then seeds players and authors into the shared store and clears this account's follow history.
 * Call Open before reading Panel or Cards, since both look their nodes up in the live scene.
 * Disposing it disposes the BuyWorld.
 */
using Zorb.Game.Tests.Buying;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Friends;

/// <summary>The main scene against the loopback server with the sample players seeded, and the friend panel's paths.</summary>
sealed class FriendWorld : IDisposable
{
    /// <summary>
    /// Instances carry the (Clone) suffix in their node name, so it belongs to the path and to
    /// those built from it.
    /// </summary>
    public const string Root = "MainCanvas/MainPanel/PanelRoot/FriendSystem(Clone)";
    public const string FriendsButton = "MainCanvas/MainPanel/FirstUI/RightPanel/BtnFriends";
    public const string Rec = Root + "/Panel/Hot/Content/Rec";
    public const string History = Root + "/Panel/Hot/Content/History";
    public const string Followed = Root + "/Panel/Follow/Content";

    public readonly BuyWorld Buy;
    readonly LoopbackServerFixture server;

    public FriendWorld(LoopbackServerFixture server)
    {
        this.server = server;
        Buy = new BuyWorld(server);
        SampleWorks.SeedIfEmpty(server.Store, NetWork.Timestamp);
        SamplePlayers.SeedIfEmpty(server.Store, NetWork.Timestamp);
        // Other tests of the shared server may have emptied the authors the seed left.
        foreach (var (id, name, head, exp, score) in SampleWorks.Players.Concat(SamplePlayers.Extra))
            WorksSeed.AddAuthor(server.Store, id, name, exp, score, head);
        // UserId comes from Buy, so this must follow its creation. It gives the test an empty
        // history whatever PlayerPrefs held before.
        PlayerPrefs.DeleteKey(FriendEdit.HistoryKey(UserId));
    }

    public HeadlessHost Host => Buy.Host;
    public long UserId => Buy.UserId;
    /// <summary>
    /// Looked up anew at each read; it throws while the panel is not in the scene.
    /// </summary>
    public FriendSystemMgr Panel => Host.Node(Root)!.GetComponent<FriendSystemMgr>()!;

    public LoopbackServerFixture Server() => server;

    /// <summary>
    /// The log is shared by the tests on this server, so requests are narrowed to this host's
    /// device.
    /// </summary>
    public int Asks(string face) => server.Store.Requests(face).Count(r => r.device == Host.Device.DeviceId);

    public List<long> Stored() => Zorb.LocalServer.Faces.Follows.Followed(server.Store, UserId);

    /// <summary>The cards under a parent, in order.</summary>
    public List<PersonLabel> Cards(string parent)
    {
        // Leaves out inactive children and cards already destroyed, so a list being rebuilt is not
        // counted twice. Children without a PersonLabel drop out as well.
        var t = Host.Node(parent)!.transform;
        return Enumerable.Range(0, t.childCount).Select(i => t.GetChild(i).gameObject)
            .Where(g => g.activeSelf && !g.IsDestroyed).Select(g => g.GetComponent<PersonLabel>()).OfType<PersonLabel>().ToList();
    }

    /// <summary>
    /// Null when there is no popup manager, no popup built, or a hidden one; tests read null as no
    /// popup.
    /// </summary>
    public string? Popup => CommonPopupMgr.Instance?.popupUI is { } ui && ui.gameObject.activeInHierarchy ? ui.txtTitle?.text : null;

    /// <summary>
    /// Presses the confirming button of a question, such as the one before an unfollow. Enter
    /// presses the other button, which closes a notice such as the cap's.
    /// </summary>
    public void Confirm() => Host.Click(CommonPopupMgr.Instance!.popupUI!.btnConfirm!.gameObject);

    public void Enter() => Host.Click(CommonPopupMgr.Instance!.popupUI!.btnEnter!.gameObject);

    /// <summary>
    /// Fails if the button cannot be clicked, then lets time pass, requests finish and two frames
    /// run, so that the cards are in place on return.
    /// </summary>
    public void Open()
    {
        Assert.NotNull(Host.Click(FriendsButton));
        Buy.Seconds(0.7);
        Buy.Idle();
        Host.Step(2);
    }

    public static AccountBean User(long id, string name = "User") => new() { userId = id, name = name };

    public void Dispose() => Buy.Dispose();
}

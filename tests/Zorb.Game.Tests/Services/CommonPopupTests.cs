/*
 * Drives the shared popup manager in a headless host: a test opens a form, steps the host so the
 * change shows, clicks nodes by path and reads back what is visible. The path constants and Start
 * belong together, because Start creates the root object that the paths begin with. Expected
 * titles and labels come from the text table, so the tests pin which text id lands in which node,
 * not its wording. Several tests also set static state such as NetWork and PlayerData, through
 * which game code reaches the popup.
 */
using System.Globalization;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Services;

public class CommonPopupTests
{
    /// <summary>
    /// An instantiated template gets "(Clone)" after its name, and "Popups" is the object made in
    /// Start; renaming either side makes the lookups by path miss.
    /// </summary>
    const string Popup = "Popups/PublicPopup(Clone)";
    const string Card = Popup + "/Card";
    const string Enter = Card + "/Buttons/EnterHolder/Enter";
    const string Confirm = Card + "/Buttons/ConfirmHolder/Confirm";
    const string Cancel = Card + "/Buttons/CancelHolder/Cancel";
    const string Help = "Popups/HelpPopup(Clone)";

    /// <summary>
    /// Needs a live host, since it writes preferences and creates objects. The language is stored
    /// before the tables load, so that the texts are English, and the closing step lets the new
    /// component start before a test calls it.
    /// </summary>
    static CommonPopupMgr Start(HeadlessHost host)
    {
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        var root = new GameObject("Popups", typeof(RectTransform));
        root.AddComponent<Canvas>();
        var mgr = root.AddComponent<CommonPopupMgr>();
        host.Step();
        return mgr;
    }

    static string T(int id) => TextContentMeta.GetText(id);

    [Theory]
    [InlineData(CommonPopupMgr.PopupPath)]
    [InlineData(CommonPopupMgr.HelpPath)]
    public void The_popup_templates_build(string path)
    {
        // There is no assertion: the test passes when Validate returns without throwing for the
        // template.
        using var host = new HeadlessHost();
        TemplateLoader.Validate(path);
    }

    [Fact]
    public void A_one_button_popup_without_an_action_only_closes()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        // No action is passed, so closing has to come from the button itself and not from a
        // callback.
        mgr.ShowPopup(13018, 13019, 12001);
        host.Step();
        Assert.Equal(T(13018), host.TextOf(Card + "/Title"));
        Assert.Equal(T(13019), host.TextOf(Card + "/Info/Text"));
        Assert.Equal(T(12001), host.TextOf(Enter + "/Label"));
        // The one-button form uses Enter; the two-button form uses Confirm and Cancel instead.
        Assert.False(host.IsVisible(Confirm));
        host.Click(Enter);
        host.Step();
        Assert.False(host.IsVisible(Popup));
    }

    [Fact]
    public void A_closing_button_hides_first_so_a_popup_its_action_opens_stays_up()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        var order = new List<string>();
        // The confirm action notes whether the popup is still up, then opens a second one on the
        // same manager. If hiding came after the action, it would take the new popup down too.
        mgr.ShowPopup(13029, 13030, 12001, 12002,
            () => { order.Add(host.IsVisible(Popup) ? "confirm while shown" : "confirm after hiding"); mgr.ShowPopup(13031, 13032, 12001); },
            () => order.Add("cancel"));
        host.Step();
        Assert.True(host.IsVisible(Cancel));
        Assert.False(host.IsVisible(Enter));
        host.Click(Confirm);
        host.Step();
        // A single entry also proves that the cancel action did not run.
        Assert.Equal(["confirm after hiding"], order);
        Assert.True(host.IsVisible(Popup));
        Assert.Equal(T(13031), host.TextOf(Card + "/Title"));
        // The second popup has one button, so the two buttons of the first form must be switched
        // off again when the popup is reused.
        Assert.True(host.IsVisible(Enter));
        Assert.False(host.IsVisible(Confirm));
        Assert.False(host.IsVisible(Cancel));
    }

    [Fact]
    public void The_error_form_help_opens_a_help_popup_above_and_the_error_stays()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        int confirmed = 0;
        // In this form the Cancel button carries the help label and action, and unlike an ordinary
        // cancel it must leave the error up.
        mgr.ShowErrorPopup(13138, 13139, 12011, 12106, () => confirmed++, () => mgr.ShowHelp(13140, 13141));
        host.Step();
        Assert.Equal(T(12106), host.TextOf(Cancel + "/Label"));
        host.Click(Cancel);
        host.Step();
        Assert.True(host.IsVisible(Popup));
        Assert.True(host.IsVisible(Help));
        Assert.Equal(T(13141), host.TextOf(Help + "/Card/Info"));
        // The help popup lies above the error popup: its shade takes the click.
        Assert.False(host.Hits(Confirm, host.ScreenPointOf(host.Node(Confirm)!)));

        host.Click(Help + "/Card/Close");
        host.Step();
        // Null means that the help node is gone from the tree, not merely hidden.
        Assert.Null(host.Node(Help));
        // With the shade gone the same button can be reached again, and this click both runs the
        // action and closes the error.
        host.Click(Confirm);
        host.Step();
        Assert.Equal(1, confirmed);
        Assert.False(host.IsVisible(Popup));
    }

    [Fact]
    public void The_three_button_error_form_keeps_help_and_closes_on_the_others()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        var calls = new List<string>();
        // Here help sits on Enter, while the labels and actions are passed in the order confirm,
        // cancel, help. Only the Enter click may leave the popup open.
        mgr.ShowErrorPopup(13138, 13139, 12011, 12002, 12106, () => calls.Add("confirm"), () => calls.Add("cancel"), () => calls.Add("help"));
        host.Step();
        Assert.True(host.IsVisible(Enter) && host.IsVisible(Confirm) && host.IsVisible(Cancel));
        host.Click(Enter);
        host.Step();
        Assert.True(host.IsVisible(Popup));
        host.Click(Cancel);
        host.Step();
        Assert.False(host.IsVisible(Popup));
        Assert.Equal(["help", "cancel"], calls);
    }

    [Fact]
    public void The_update_form_cannot_be_dismissed()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        int updates = 0, helps = 0;
        // Confirm runs the update action and Cancel the help action; the popup must outlast both
        // clicks.
        mgr.ShowUpdatePopup(13022, 13024, 12107, 12106, () => updates++, () => helps++);
        host.Step();
        host.Click(Confirm);
        host.Step();
        host.Click(Cancel);
        host.Step();
        Assert.True(host.IsVisible(Popup));
        Assert.Equal((1, 1), (updates, helps));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_exchange_forms_show_their_layout_with_group_separators(bool cash)
    {
        // The expected "1,200" needs a comma as group separator, which depends on the current
        // culture. It is set before the form is built and put back in the finally block so that
        // later tests keep their own.
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var host = new HeadlessHost();
            var mgr = Start(host);
            int confirmed = 0;
            if (cash) mgr.BuyCash(1200, 60000, () => confirmed++, null);
            else mgr.BuyPower(1200, 60000, () => confirmed++, null);
            host.Step();
            // Each exchange form has its own group of nodes, shown in place of the plain Info
            // text.
            var group = cash ? Card + "/BuyCash" : Card + "/BuyPower";
            Assert.True(host.IsVisible(group));
            Assert.False(host.IsVisible(Card + "/Info"));
            Assert.Equal(T(cash ? 13059 : 13061), host.TextOf(Card + "/Title"));
            Assert.Equal("1,200", host.TextOf(group + "/Diamonds"));
            Assert.Equal("60,000", host.TextOf(group + (cash ? "/Cash" : "/Power")));
            Assert.Equal(T(12001), host.TextOf(Confirm + "/Label"));
            host.Click(Confirm);
            host.Step();
            Assert.Equal(1, confirmed);
            Assert.False(host.IsVisible(Popup));
        }
        finally { CultureInfo.CurrentCulture = old; }
    }

    [Fact]
    public void The_log_switch_swaps_the_developer_text_and_does_nothing_without_one()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        // The last argument is the developer text. With null there is nothing to swap to, so the
        // click must leave the message as it is.
        mgr.ShowPopup("T", "message", "OK", null, null);
        host.Step();
        host.Click(Card + "/Log");
        Assert.Equal("message", host.TextOf(Card + "/Info/Text"));
        mgr.ShowPopup("T", "message", "OK", null, "trace");
        host.Step();
        // The switch works both ways: the first click shows the trace, the next one brings the
        // message back.
        host.Click(Card + "/Log");
        Assert.Equal("trace", host.TextOf(Card + "/Info/Text"));
        host.Click(Card + "/Log");
        Assert.Equal("message", host.TextOf(Card + "/Info/Text"));
    }

    [Fact]
    public void The_ban_check_shows_the_time_left_and_stops_the_action()
    {
        using var host = new HeadlessHost();
        Start(host);
        NetWork.Timestamp = 1_000_000;
        // The ban has 90,061,000 ms left: 86,400,000 + 3,600,000 + 60,000 + 1,000, which is one
        // day, one hour, one minute and one second. Hence the four ones in the expected text.
        PlayerData.Instance.BanEndTime = 1_000_000 + 90_061_000;
        // The check has a side effect: it opens the popup itself when the answer is true.
        Assert.True(GlobalTools.IsBanned());
        host.Step();
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, T(13155), 1, 1, 1, 1), host.TextOf(Card + "/Info/Text"));
        Assert.Equal(T(13154), host.TextOf(Card + "/Title"));
        host.Click(Enter);
        host.Step();
        Assert.False(host.IsVisible(Popup));

        // An end time equal to the present moment already counts as over.
        PlayerData.Instance.BanEndTime = 1_000_000;
        Assert.False(GlobalTools.IsBanned());
    }

    [Fact]
    public void The_game_server_client_reaches_the_popup_through_its_narrow_interface()
    {
        using var host = new HeadlessHost();
        var mgr = Start(host);
        // Starting the manager registers it here; the client sees it only as the interface type.
        Assert.Same(mgr, NetWork.Popup);
        int clicks = 0;
        NetWork.Popup!.ShowOneButton(13126, 13127, 12011, () => clicks++);
        host.Step();
        host.Click(Enter);
        host.Step();
        Assert.Equal(1, clicks);
        DestroyManager(mgr, host);
        Assert.Null(NetWork.Popup);
    }

    /// <summary>
    /// Destroying takes effect during a step, so the host must advance before the test can see that
    /// the static reference was cleared.
    /// </summary>
    static void DestroyManager(CommonPopupMgr mgr, HeadlessHost host)
    {
        EngineObject.Destroy(mgr.gameObject);
        host.Step();
    }
}

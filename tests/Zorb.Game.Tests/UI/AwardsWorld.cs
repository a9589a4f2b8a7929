/*
 * Builds a reward popup for tests and records what it asks of the screen manager. AwardsWorld sets
 * up the canvas and its helpers, copies the popup from its template and puts a
 * RecordingAwardsScreens into the static AwardsPopupMgr.Screens, so requests land in Calls as
 * short strings in call order. Tests then read the popup through ActiveCells and Cell, with
 * rewards made by Kinds. Because Screens is static, building a second world replaces the recorder
 * of the first.
 */
using Zorb.Platform.UI;
using Zorb.Protocol;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.UI;

/// <summary>The screen manager's part as the reward popup sees it, recorded.</summary>
sealed class RecordingAwardsScreens : IAwardsScreens
{
    public readonly List<string> Calls = new();
    public AwardsPopupMgr? Popup;
    public int SeasonId { get; set; }

    public AwardsPopupMgr? ShowAwardsPopup()
    {
        Calls.Add("show");
        return Popup;
    }

    public void HidePopup(GameObject popup, Action? callback)
    {
        Calls.Add("hide");
        // The popup is switched off before the callback runs, so a callback that looks at it finds
        // it inactive.
        popup.SetActive(false);
        EngineObject.Destroy(popup);
        callback?.Invoke();
    }

    public void AddDiamAnim(int num) => Calls.Add($"diamonds {num}");
    public void AddGoldAnim(int num) => Calls.Add($"coins {num}");
    public void AddMedalAnim(int num) => Calls.Add($"badges {num}");
    public void AddHeartAnim(int num) => Calls.Add($"power {num}");
}

/// <summary>
/// The reward popup copied from its template under a 1920x1080 canvas, with the tables loaded,
/// the rules object, the common popup and the recorded screen manager in place.
/// </summary>
sealed class AwardsWorld
{
    public const string Root = "Canvas/AwardsPopup(Clone)";
    public const string Card = Root + "/Card";
    public const string Cells = Card + "/GridFrame/Grid/Content";
    public const string Buttons = Card + "/ButtonsFrame/Buttons";

    public readonly HeadlessHost Host;
    public readonly AwardsPopupMgr Popup;
    public readonly AdVideoRule Rules;
    public readonly RecordingAwardsScreens Screens = new();

    public AwardsWorld(HeadlessHost host, Action? beforePopup = null)
    {
        Host = host;
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        MetaManager.Instance.Init(false);
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CommonPopupMgr>();
        Rules = new GameObject("AdVideoRule").AddComponent<AdVideoRule>();
        // The hook runs once the tables, common popup and rules object exist but before the
        // template is loaded, the last chance to change state the popup reads when it is created.
        beforePopup?.Invoke();
        var template = Resources.Load<GameObject>(AwardsPopupMgr.TemplatePath)!;
        Popup = EngineObject.Instantiate(template, canvas.transform).GetComponent<AwardsPopupMgr>()!;
        Screens.Popup = Popup;
        AwardsPopupMgr.Screens = Screens;
        host.Step();
    }

    public static string T(int id) => TextContentMeta.GetText(id);

    public List<GameObject> ActiveCells() =>
        Enumerable.Range(0, Popup.cellParent!.childCount).Select(i => Popup.cellParent.GetChild(i).gameObject).Where(g => g.activeSelf).ToList();

    /// <summary>
    /// The index counts active cells only, so hiding an earlier cell shifts the later ones down.
    /// </summary>
    public AwardsPopupCell Cell(int i) => ActiveCells()[i].GetComponent<AwardsPopupCell>()!;

    /// <summary>A reward of <paramref name="kinds"/> rows: currencies first, then furniture of the sample.</summary>
    public static RewardBean Kinds(int kinds)
    {
        // With 8 kinds the six currencies get 10 to 15 and stocks gets ids 100001 and 100002, one
        // of each. With 6 or fewer, stocks is an empty array, not null.
        var b = new RewardBean();
        var setters = new Action<int>[] { n => b.diamond = n, n => b.gold = n, n => b.badage = n, n => b.power = n, n => b.clover = n, n => b.cash = n };
        for (int i = 0; i < Math.Min(kinds, setters.Length); i++) setters[i](10 + i);
        b.stocks = Enumerable.Range(0, Math.Max(0, kinds - setters.Length)).Select(i => new StockBean { id = 100001 + i, count = 1 }).ToArray();
        return b;
    }
}

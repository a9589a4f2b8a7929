using Zorb.Game;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.App;

/// <summary>
/// The reward popup on its own (content/Scenes/AwardsSample.json, "--scene AwardsSample") until the
/// main scene's screen manager shows it: its button opens a nine-row sign-in reward over a dark
/// shadow, with the sign-in video offered under the loopback server's rules.
/// </summary>
public static class AwardsSample
{
    public const string SceneName = "AwardsSample";

    /// <summary>The sample reward: seven amounts, a portrait frame and one furniture item.</summary>
    public static RewardBean NineRows() => new()
    {
        diamond = 50, gold = 500, badage = 3, power = 10, point = 20, clover = 5, cash = 30,
        frame = [1],
        stocks = [new StockBean { id = 100003, count = 2 }],
    };

    public static void OnSceneLoaded(string scene)
    {
        if (scene != SceneName || GameObject.Find("Canvas") is not { } canvas) return;
        if (NetWork.Instance is null) NetWork.Create();
        var root = canvas.transform.Find("PopupRoot")!;
        var shadow = root.Find("Shadow")!.gameObject;
        var screens = new Screens(root, shadow);
        AwardsPopupMgr.Screens = screens;
        PlayerData.Instance.AdFlags = "1:1:1:1:1";
        AdVideoRule.Instance?.Init([.. OtherRewardFace.Rules.Select(GlobalTools.DeepCopy)]);
        if (AdVideoRule.Instance?.CheckAdBean is { } rule) rule.pu = false;
        canvas.transform.Find("RewardButton")?.GetComponent<Button>()?.onClick.AddListener(() =>
        {
            var popup = screens.ShowAwardsPopup();
            popup?.checkInInit(NineRows(), NetWork.Timestamp, () => Debug.Log("awards sample: popup closed"));
            Debug.Log("awards sample: popup shown");
        });
    }

    /// <summary>A plain stand-in for the screen manager: the popup in front of a shadow, no animation.</summary>
    sealed class Screens(Transform root, GameObject shadow) : IAwardsScreens
    {
        public int SeasonId => 1;

        public AwardsPopupMgr? ShowAwardsPopup()
        {
            var popup = root.GetComponentInChildren<AwardsPopupMgr>(true);
            if (popup is null)
            {
                if (Resources.Load<GameObject>(AwardsPopupMgr.TemplatePath) is not { } template) return null;
                popup = EngineObject.Instantiate(template, root).GetComponent<AwardsPopupMgr>();
            }
            shadow.SetActive(true);
            shadow.transform.SetAsLastSibling();
            popup!.gameObject.SetActive(true);
            popup.transform.SetAsLastSibling();
            return popup;
        }

        public void HidePopup(GameObject popup, Action? callback)
        {
            shadow.SetActive(false);
            popup.SetActive(false);
            EngineObject.Destroy(popup);
            callback?.Invoke();
        }

        public void AddDiamAnim(int num) { }
        public void AddGoldAnim(int num) { }
        public void AddMedalAnim(int num) { }
        public void AddHeartAnim(int num) { }
    }
}

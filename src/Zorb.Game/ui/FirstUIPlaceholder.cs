namespace Zorb.Game;

/// <summary>
/// The stand-in for the home screen: three buttons that try the screen framework in the real
/// window (the reward popup with a sample reward, the common popup, the toast).
/// </summary>
public sealed class FirstUIPlaceholder : MonoBehaviour
{
    // Texts: "Reward popup", "Common popup", "Toast" on the buttons; the toast's sample message.
    public const int ToastTextId = 11953;
    const int PopupTitle = 13089, PopupInfo = 13090, PopupConfirm = 12001, PopupCancel = 12002;

    public Button? btnReward;
    public Button? btnPopup;
    public Button? btnToast;

    /// <summary>
    /// A reward of nine rows: the six currencies, a portrait frame, flower pieces and a sofa. No pass
    /// points: before a login no season runs, and their cell would stay blank.
    /// </summary>
    public static RewardBean SampleReward() => new()
    {
        diamond = 50,
        gold = 1200,
        badage = 3,
        power = 10,
        clover = 5,
        cash = 20,
        frame = [1],
        flowers = [new FlowerPieceBean { id = 900001, count = 3 }],
        stocks = [new StockBean { id = 100003, count = 1 }],
    };

    protected override void Awake()
    {
        btnReward?.onClick.AddListener(OnClickReward);
        btnPopup?.onClick.AddListener(OnClickPopup);
        btnToast?.onClick.AddListener(OnClickToast);
    }

    public void OnClickReward()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowPopup<AwardsPopupMgr>()?.Init(SampleReward(), null, true, false);
    }

    public void OnClickPopup()
    {
        MusicTool.Instance?.PlaySound();
        CommonPopupMgr.Instance?.ShowPopup(PopupTitle, PopupInfo, PopupConfirm, PopupCancel, null, null);
    }

    public void OnClickToast()
    {
        MusicTool.Instance?.PlaySound();
        GuideMgr.Instance?.LightHint(ToastTextId);
    }
}

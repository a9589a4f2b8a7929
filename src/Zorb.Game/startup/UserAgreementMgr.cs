namespace Zorb.Game;

/// <summary>
/// The user agreement of the first start. It is recorded as agreed when the player confirms it,
/// so a start closed before the confirm shows it again.
/// </summary>
public sealed class UserAgreementMgr : MonoBehaviour
{
    public const string AgreedKey = "UserAgreement";
    public const int Info1Text = 99998, Info2Text = 99999;

    public Text? txtInfo1;
    public Text? txtInfo2;
    public Action? callback;
    public Button? btnAgree;

    /// <summary>Whether the player has confirmed the agreement on this install.</summary>
    public static bool Agreed => PlayerPrefs.GetInt(AgreedKey, 0) != 0;

    protected override void Awake()
    {
        if (txtInfo1 != null) txtInfo1.text = TextContentMeta.GetText(Info1Text);
        if (txtInfo2 != null) txtInfo2.text = TextContentMeta.GetText(Info2Text);
        btnAgree?.onClick.AddListener(OnClickAgree);
    }

    public bool IsShowing => gameObject.activeInHierarchy;

    public void Init(Action? callback)
    {
        this.callback = callback;
        gameObject.SetActive(true);
        GlobalTools.DebugLog("agreement: shown", 1);
    }

    public void OnClickAgree()
    {
        MusicTool.Instance?.PlaySound();
        PlayerPrefs.SetInt(AgreedKey, 1);
        PlayerPrefs.Save();
        var c = callback;
        callback = null;
        gameObject.SetActive(false);
        c?.Invoke();
    }

    /// <summary>The hand-over's agreement step: the agreement until it is confirmed, then the continuation.</summary>
    public static void Step(UserAgreementMgr? agreement, Action next)
    {
        if (!Agreed && agreement != null) agreement.Init(next);
        else if (agreement != null && agreement.IsShowing) agreement.Init(next);
        else next();
    }
}

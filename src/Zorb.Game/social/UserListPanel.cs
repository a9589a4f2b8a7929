namespace Zorb.Game;

/// <summary>The host of a user list: close or back by what lies under it, help, and the list emptied when it closes.</summary>
public abstract class UserListPanel : MonoBehaviour, IPanelUIBase
{
    public Button? btnClose, btnBack, btnHelp;

    protected abstract int HelpFaq { get; }
    protected abstract UserListUI? List { get; }

    protected override void Awake()
    {
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(HelpFaq);
    }

    void Buttons(bool isBack)
    {
        btnBack?.gameObject.SetActive(isBack);
        btnClose?.gameObject.SetActive(!isBack);
    }

    public void SkipShow(bool isBack) => Buttons(isBack);
    public void SkipHide() { }
    public void BackShow(bool isBack) => Buttons(isBack);
    public void BackHide() => List?.Clean();
}

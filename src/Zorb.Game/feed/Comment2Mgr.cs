namespace Zorb.Game;

/// <summary>The reply page's panel: back or close by what lies under it, help, and the page cleaned when it closes.</summary>
public sealed class Comment2Mgr : MonoBehaviour, IPanelUIBase
{
    public Button? btnClose, btnBack, btnHelp;
    public Comment2UI? commentUI;

    protected override void Awake()
    {
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickLeftCLose);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    /// <summary>The opening from a notice about a reply.</summary>
    public void Init(Feed1Bean feed, Comment1Bean comment, AccountBean? worksAccount, List<Comment1Bean> comments, long replyId, int lastNum, string txt) =>
        commentUI?.Init(feed, comment, worksAccount, comments, replyId, lastNum, txt);

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickLeftCLose() => OnClickClose();

    public void OnClickHelp()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowFaq(CommentMgr.HelpFaq);
    }

    void Buttons(bool isBack)
    {
        btnBack?.gameObject.SetActive(isBack);
        btnClose?.gameObject.SetActive(!isBack);
    }

    public void SkipShow(bool isBack) => Buttons(isBack);
    public void SkipHide() { }
    public void BackShow(bool isBack) => Buttons(isBack);
    public void BackHide() => commentUI?.Clean();
}

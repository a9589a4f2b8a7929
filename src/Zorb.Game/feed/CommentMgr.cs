namespace Zorb.Game;

/// <summary>The comment page's panel: back or close by what lies under it, help, and the page cleaned when it closes.</summary>
public sealed class CommentMgr : MonoBehaviour, IPanelUIBase
{
    public const int HelpFaq = 10201;

    public Button? btnClose, btnBack, btnHelp;
    public CommentUI? commentUI;

    protected override void Awake()
    {
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickLeftCLose);
        btnHelp?.onClick.AddListener(OnClickHelp);
    }

    /// <summary>A fresh opening from a feed card or an article.</summary>
    public void Init(Feed1Bean feed, AccountBean? account, Action? callback, bool isArticle) => commentUI?.Init(feed, account, callback, isArticle);

    /// <summary>The opening from a message notice, with the comments around the notice's one.</summary>
    public void Init(Feed1Bean feed, AccountBean? account, List<Comment1Bean> comments, long replyId, int lastNum) =>
        commentUI?.Init(feed, account, comments, replyId, lastNum);

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.HidePanel(true);
    }

    public void OnClickLeftCLose() => OnClickClose();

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
    public void BackHide() => commentUI?.Clean();
}

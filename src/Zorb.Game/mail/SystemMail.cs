namespace Zorb.Game;

/// <summary>
/// The system mail view's entry: it receives the mail and its row, sends the claim, and opens when
/// the claim's reply lets it. The blocks and the claim come with the system mails' own screen.
/// </summary>
public sealed class SystemMail : MonoBehaviour
{
    public MailBean? mailBean;
    public MailButtonScr? mailBtn;

    public void Init(MailBean mailBean, MailButtonScr mailBtn)
    {
        this.mailBean = mailBean;
        this.mailBtn = mailBtn;
    }

    /// <summary>The claim's reply: the view may open now.</summary>
    public void ClaimAnswered()
    {
        MailListScr.isPopup = 1;
        OpenPanl();
    }

    public void OpenPanl() => MailViews.Open(this, mailBtn, false);

    /// <summary>Clears what an earlier mail left; called before every new tap on a row.</summary>
    public void CancelLoad() => mailBean = null;
}

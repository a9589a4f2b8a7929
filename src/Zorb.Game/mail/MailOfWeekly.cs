namespace Zorb.Game;

/// <summary>
/// The weekly contest mail view's entry: the contest reply, the mail, the envelope's weekly marker
/// and the row. It opens at the end of its build (<see cref="number"/> 2) or by the list's fallback.
/// </summary>
public sealed class MailOfWeekly : MonoBehaviour
{
    public MailWeeklyBack? mailweek;
    public MailBean? mailBean;
    public MailButtonScr? mailBtn;
    public string weekly = "";
    public string[] weeklys = [];
    /// <summary>Open counter: the build's own call comes with 2, earlier calls wait for the gate.</summary>
    public int number;

    public void MailOfWeeklyInit(MailWeeklyBack mailweek, MailBean mailBean, string weekly, MailButtonScr mailBtn)
    {
        number = 0;
        this.mailweek = mailweek;
        this.mailBean = mailBean;
        this.weekly = weekly;
        this.mailBtn = mailBtn;
        weeklys = MailTexts.Columns(mailBean.value);
    }

    public void OpenPanel()
    {
        number++;
        if (number <= 2 && MailListScr.isPopup != 1) return;
        MailListScr.isPopup = 1;
        MailViews.Open(this, mailBtn, true);
    }

    /// <summary>Clears what an earlier mail left; called before every new tap on a row.</summary>
    public void CancelLoad() => mailweek = null;
}

namespace Zorb.Game;

/// <summary>
/// What the two score mail views share as entries: the settlement, the mail, its row and the two score
/// callbacks. A view reports the work's score through callback1 while it fills itself, and opens when its
/// room picture arrives or the list's fallback lets it.
/// </summary>
public abstract class ScoreMailEntry : MonoBehaviour
{
    public MailSettleBack? m_rewaed;
    public MailBean? userbean;
    public MailButtonScr? mailBtn;
    public Action<float>? callback1;
    public Action<float>? callback;

    public void Init(MailSettleBack bean, MailBean userbean, MailButtonScr mailBtn, Action<float>? callback1, Action<float>? callback)
    {
        m_rewaed = bean;
        this.userbean = userbean;
        this.mailBtn = mailBtn;
        this.callback1 = callback1;
        this.callback = callback;
    }

    /// <summary>The main picture arrived: a waiting view opens now.</summary>
    public void PictureArrived()
    {
        if (MailListScr.isPopup != -1) return;
        MailListScr.isPopup = 1;
        OpenView();
    }

    /// <summary>Opens the view as its own popup type (the registry is by type).</summary>
    protected abstract void OpenView();

    /// <summary>Clears what an earlier mail left; called before every new tap on a row.</summary>
    public void CancelLoad() => m_rewaed = null;
}

namespace Zorb.Game;

/// <summary>The design works page of the user centre. Its works grid comes with the news hub; until then it shows its empty-list label.</summary>
public sealed class DesignWorkUI : MonoBehaviour
{
    public GameObject? nullGo;
    public ScrollRect? scroll;
    public AccountBean? account;
    public int mode;
    public int worksType = 1;

    public void Init(AccountBean? account, int mode)
    {
        this.account = account;
        this.mode = mode;
        nullGo?.SetActive(true);
    }

    public void ToTop()
    {
        if (scroll != null) scroll.verticalNormalizedPosition = 1;
    }

    public void Clean() { }

    public void ChangeWorkType(int type) => worksType = type;
}

namespace Zorb.Game;

/// <summary>A help popup: a title and a longer help text, destroyed by its close button.</summary>
public sealed class HelpPopupUI : MonoBehaviour
{
    public Text? txtTitle;
    public Text? txtInfo;
    public Button? btnClose;

    protected override void Awake() => btnClose?.onClick.AddListener(OnClickClose);

    public void Init(int titleId, int infoId)
    {
        CommonPopupUI.Write(txtTitle, TextContentMeta.GetText(titleId));
        CommonPopupUI.Write(txtInfo, TextContentMeta.GetText(infoId));
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        gameObject.SetActive(false);
        Destroy(gameObject);
    }
}

namespace Zorb.Game;

/// <summary>
/// The submission popup of a design mission: the room's live preview, how long the work will be
/// open to votes, the design's value, a description from three presets or typed, share and submit.
/// </summary>
public sealed partial class PopupShareMgr : MonoBehaviour
{
    public RawImage? rawPhoto;
    public Text? txtAwait;
    public Text? txtGold, txtDiamond, txtMedal;
    public Text? txtExp;
    public Text? txtPlace;
    public InputField? inpInfo;
    public Toggle? tog1, tog2, tog3;
    public ToggleGroup? togGroup;
    public GameObject? fbButton;
    public GameObject? cloaseButton;
    public GameObject? fingerGroup;
    public GameObject? loadGo;
    public GameObject? guidetxt;
    public Button? enterSubimtBtn;
    /// <summary>The room being submitted; not owned.</summary>
    public ShopViewCore? view;
    public Texture2D? scenePhoto;
    /// <summary>The diamond and coin prices of the placed pieces.</summary>
    public int diam, cash;
    /// <summary>The daily-task kind chosen from the power shortage popup.</summary>
    public int taskType;

    public void Init(ShopViewCore view)
    {
        this.view = view;
    }
}

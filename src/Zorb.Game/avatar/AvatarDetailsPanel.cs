/*
 * Fills another player's page from the account and clothes ids given to Init: one cell per known
 * item, then the name, frame and portrait, the portrait arriving later through
 * RemoteTextureManager. Awake wires the buttons and sets the panel's width once from the screen
 * rate. The panel navigation calls the Skip and Back methods, which choose between the back and
 * close buttons and drop the cells when the page is hidden on the way back. Init turns the cash
 * label on and OnClickClose turns it off, so the two belong together.
 */
using Zorb.Protocol;

namespace Zorb.Game;

/// <summary>
/// Another player's avatar page: their name, portrait and frame, the clothes they wear (each opens
/// the item popup), beside the avatar, which a drag turns.
/// </summary>
public sealed class AvatarDetailsPanel : MonoBehaviour, IPanelUIBase
{
    public const int HelpFaq = 10901;

    public Button? btnClose, btnBack, btnHelp;
    public RectTransform? parentRt, panelRect;
    public GameObject? cellGo;
    public Texture2D? defaultTex;
    public RawImage? rawPhoto, rawFrame;
    public Text? nameTxt;
    public AccountBean? account;
    public int Rate;

    protected override void Awake()
    {
        btnClose?.onClick.AddListener(OnClickClose);
        btnBack?.onClick.AddListener(OnClickClose);
        btnHelp?.onClick.AddListener(OnClickHelp);
        Rate = RateAdaptation.Instance?.Rate ?? 0;
        if (panelRect != null) panelRect.sizeDelta = new Vector2(Width(Rate), panelRect.sizeDelta.Y);
    }

    /// <summary>
    /// Only rate 1 gets the wider panel; all other rates, including the 0 used when there is no
    /// RateAdaptation, get 1438.
    /// </summary>
    public static float Width(int rate) => rate == 1 ? 1532 : 1438;

    public void Init(AccountBean account, List<int> slotList)
    {
        this.account = account;
        PersonRotation.Instance?.Init();
        FirstUIMgr.Instance?.ChangeCashLabelShow(true);
        if (slotList.Count > 0) InitCells(slotList);
        InitInfo();
    }

    /// <summary>One cell per item with a row, reusing the cells there; an id without a row makes none.</summary>
    void InitCells(List<int> slotList)
    {
        if (parentRt == null) return;
        // Counts the cells filled, not the ids read, so a skipped id leaves no gap: of three ids
        // with the middle one unknown, the others take cells 0 and 1. Children from n upwards are
        // removed at the end.
        int n = 0;
        foreach (var id in slotList)
        {
            if (AvatarClothesMeta.Get(id) is not { } row) continue;
            AvaActivityCell? cell = n < parentRt.childCount ? parentRt.GetChild(n).GetComponent<AvaActivityCell>() : null;
            if (cell == null && cellGo != null) cell = Instantiate(cellGo, parentRt).GetComponent<AvaActivityCell>();
            if (cell == null) continue;
            cell.gameObject.SetActive(true);
            cell.Init(row, AvaActivityCell.WornType);
            n++;
        }
        for (int i = parentRt.childCount - 1; i >= n; i--) Destroy(parentRt.GetChild(i).gameObject);
    }

    void InitInfo()
    {
        if (account == null) return;
        if (nameTxt != null) nameTxt.text = account.name;
        if (rawFrame != null)
        {
            // The row is looked up here so that the null-forgiving lookup below is only reached
            // when it exists; otherwise the frame is hidden.
            bool framed = account.frameId > 0 && PortraitFrameMeta.Get(account.frameId) is not null;
            rawFrame.gameObject.SetActive(framed);
            if (framed) rawFrame.texture = GlobalTools.LoadImg("PassPic/" + PortraitFrameMeta.Get(account.frameId)!.FramePic, ".png");
        }
        if (rawPhoto == null) return;
        // Set before the request, so the placeholder shows while the portrait loads and remains if
        // none comes.
        rawPhoto.texture = defaultTex;
        RemoteTextureManager.Instance?.AddPhotoPicTask(account.head, rawPhoto, texture =>
        {
            // A missing portrait, or the loader's "none", keeps the placeholder.
            if (rawPhoto == null || texture == null || texture.name == "none") return;
            rawPhoto.texture = texture;
        });
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        FirstUIMgr.Instance?.ChangeCashLabelShow(false);
        MainUI.Instance?.HidePanel(true);
        // The avatar beside the feed is a later screen's; its turn resets with it.
    }

    public void OnClickHelp() => MainUI.Instance?.ShowFaq(HelpFaq);

    protected override void OnDisable()
    {
        // Stops a portrait still loading from being delivered to a page no longer shown.
        if (RemoteTextureManager.Instance is { } pictures && rawPhoto != null) pictures.CancelTask(rawPhoto);
    }

    public void SkipShow(bool isBack) => Buttons(isBack);
    public void SkipHide() { }
    public void BackShow(bool isBack) => Buttons(isBack);

    /// <summary>
    /// Empties the list, so the next Init builds its cells from the template again.
    /// </summary>
    public void BackHide()
    {
        if (parentRt == null) return;
        for (int i = parentRt.childCount - 1; i >= 0; i--) Destroy(parentRt.GetChild(i).gameObject);
    }

    void Buttons(bool isBack)
    {
        // Exactly one of the two shows, and both run OnClickClose; isBack changes only which one
        // the player sees.
        btnBack?.gameObject.SetActive(isBack);
        btnClose?.gameObject.SetActive(!isBack);
    }
}

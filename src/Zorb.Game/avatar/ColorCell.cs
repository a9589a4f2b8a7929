/*
 * Shows one hair or skin colour as a picture and applies it to the avatar when tapped. Init,
 * RefreshPhoto and OnEnable request the picture through Photo, with photoPath and arrived
 * recording what was asked for and whether it came. Refresh compares the cell's colour with the
 * one it is given for the select mark, and with the saved outfit for the in-use mark.
 */
namespace Zorb.Game;

/// <summary>A hair or skin colour: its picture on the worn hair (or the skin), tap to apply.</summary>
public sealed class ColorCell : MonoBehaviour
{
    public const int HairType = 0, SkinType = 1;

    public RawImage? rawPhoto;
    public Text? nameTxt;
    public GameObject? loadingGo, selectGo, inuseGo;
    public Button? setBtn, detailBtn;
    public AvatarViewCore? view;
    public AvatarColorMeta? meta;
    public string photoPath = "";
    public Action<string[]>? callback;
    public int type;
    /// <summary>
    /// arrived goes false with each new request and true when its texture is set; OnEnable reads it
    /// to decide whether to ask again.
    /// </summary>
    bool wired, arrived;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        setBtn?.onClick.AddListener(OnClickSet);
        detailBtn?.onClick.AddListener(OnClickDetail);
    }

    public void Init(AvatarViewCore view, AvatarColorMeta meta, string filePath, Action<string[]>? callback, int type)
    {
        Wire();
        this.view = view;
        this.meta = meta;
        this.callback = callback;
        this.type = type;
        Show(selectGo, false);
        Photo(filePath + "-" + meta.NameId);
        if (nameTxt != null) nameTxt.text = meta.Name;
        // The cell is compared with its own colour, so the select mark comes on and stays until
        // Refresh is given a colour that differs.
        Refresh(meta.ColorValue);
    }

    /// <summary>
    /// Only the picture's path and the compared colour come from row; meta stays the one Init
    /// stored.
    /// </summary>
    public void RefreshPhoto(AvatarColorMeta row, string filePath)
    {
        Photo(filePath + "-" + row.NameId);
        Refresh(row.ColorValue);
    }

    void Photo(string path)
    {
        // The path is stored before the request because the callback compares against it and drops
        // a picture asked for under an earlier path.
        photoPath = path;
        arrived = false;
        Show(loadingGo, true);
        if (rawPhoto == null) return;
        rawPhoto.texture = null;
        rawPhoto.enabled = false;
        if (RemoteTextureManager.Instance is not { } pictures) return;
        pictures.CancelTask(rawPhoto);
        pictures.AddAvatarSmallPicTask(path, rawPhoto, texture =>
        {
            if (rawPhoto == null || photoPath != path) return;
            rawPhoto.texture = texture;
            rawPhoto.enabled = true;
            arrived = true;
            Show(loadingGo, false);
        });
    }

    /// <summary>Whether a colour is the cell's: every one of the cell's components agrees, extra ones ignored.</summary>
    public static bool Matches(string[]? colour, string[] cell)
    {
        // Components are compared place by place: colour 1, 2, 3 matches a cell of 1, 2, but
        // colour 1, 2 does not match a cell of 1, 2, 3. An empty cell matches nothing.
        if (colour == null || cell.Length == 0) return false;
        int k = 0;
        for (int i = 0; i < colour.Length && i < cell.Length; i++)
            if (colour[i] == cell[i]) k++;
        return k != 0 && k == cell.Length;
    }

    public void Refresh(string[] color)
    {
        if (meta == null) return;
        bool select = Matches(color, meta.ColorValue);
        Show(selectGo, select);
        Show(inuseGo, InUse(select, meta, view?.oldSlotList, type));
    }

    /// <summary>
    /// The first saved entry for the slot with a non-empty msg decides, its parts split at '|'.
    /// With no such entry, the colour whose NameId is 1 counts as the saved one. Either way the
    /// cell must also be selected.
    /// </summary>
    public static bool InUse(bool select, AvatarColorMeta meta, List<AvatarSlotBean>? saved, int type)
    {
        int slot = type == HairType ? AvatarRules.Hair : AvatarRules.Skin;
        if (saved != null)
            foreach (var b in saved)
                if (b.slot == slot && b.msg.Length > 0) return select && Matches(b.msg.Split('|'), meta.ColorValue);
        return select && meta.NameId == 1;
    }

    public void OnClickSet()
    {
        if (meta == null || view == null) return;
        MusicTool.Instance?.PlaySound();
        Show(selectGo, true);
        if (type == SkinType) view.SetSkinColor(meta.ColorValue);
        else view.SetHairColor(meta.ColorValue);
        // Runs after the view has taken the colour, so the listener finds it already applied.
        callback?.Invoke(meta.ColorValue);
    }

    public void OnClickDetail()
    {
        if (meta == null) return;
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowPopup<AvatarBuyItemPopup>()?.Init(meta, photoPath);
    }

    // A cell hidden before its picture came let the request go; the skin section shows its cells
    // again without asking, so the cell asks for it itself.
    protected override void OnEnable()
    {
        if (meta != null && !arrived && photoPath.Length > 0) Photo(photoPath);
    }

    protected override void OnDisable()
    {
        // If the picture had not come yet, arrived is still false and OnEnable requests it again.
        if (RemoteTextureManager.Instance is { } pictures && rawPhoto != null) pictures.CancelTask(rawPhoto);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}

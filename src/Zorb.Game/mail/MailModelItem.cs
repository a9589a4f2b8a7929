/*
 * Fills the tile through one of two Init overloads, each of which stores its bean, clears the
 * other, looks up the item's meta and hands the picture name to Load and the display name to
 * FormatNameTxt. Btn later picks the purchase popup by whichever bean is set, so before an Init a
 * tap only plays the sound.
 */
namespace Zorb.Game;

/// <summary>A reward tile of a system mail: a furniture or clothing item's thumbnail and name; a tap opens its purchase popup.</summary>
public sealed class MailModelItem : MonoBehaviour
{
    /// <summary>The width in font units a name is fitted to.</summary>
    public const float NameWidth = 275;

    public RawImage? image_model;
    public Text? m_text;
    public GameObject? loadingGo;
    public Button? button;
    public StockBean? bean;
    public AvatarStockBean? avatarBean;

    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        // Awake and both Init overloads call this in whatever order they run; the flag keeps a tap
        // from firing Btn twice.
        if (wired) return;
        wired = true;
        button?.onClick.AddListener(Btn);
    }

    public void Init(StockBean bean)
    {
        Wire();
        this.bean = bean;
        avatarBean = null;
        var meta = FurnitureMeta.Get(bean.id);
        Load(meta?.FurnitureFileName, (loader, name, owner, done) => loader.AddFunitureSmallPicTask(name, owner, done));
        FormatNameTxt(meta is null ? "" : FurnitureNameMeta.GetName(meta.FurnitureNameId));
    }

    public void Init(AvatarStockBean bean)
    {
        Wire();
        avatarBean = bean;
        this.bean = null;
        var meta = AvatarClothesMeta.Get(bean.id);
        Load(meta?.File, (loader, name, owner, done) => loader.AddAvatarSmallPicTask(name, owner, done));
        FormatNameTxt(meta?.Name ?? "");
    }

    /// <summary>
    /// The task argument picks the furniture or clothing queue. The image goes along as owner, the
    /// same key OnDisable cancels by.
    /// </summary>
    void Load(string? name, Action<RemoteTextureManager, string, EngineObject?, Action<Texture2D>> task)
    {
        loadingGo?.SetActive(true);
        // Alpha 0 hides the untextured image, which would otherwise draw as a white box, until the
        // callback restores it.
        if (image_model != null) { image_model.texture = null; image_model.color = new(1, 1, 1, 0); }
        if (string.IsNullOrEmpty(name) || RemoteTextureManager.Instance is not { } loader) return;
        var pic = image_model;
        task(loader, name, pic, tex =>
        {
            // The image may have been destroyed while the picture was loading.
            if (pic == null) return;
            pic.texture = tex;
            pic.color = new(1, 1, 1, 1);
            loadingGo?.SetActive(false);
        });
    }

    /// <summary>The name, cut with "..." where it reaches <see cref="NameWidth"/> in the label's font.</summary>
    public void FormatNameTxt(string name)
    {
        if (m_text == null) return;
        // The full name stays if no font is found to measure with.
        m_text.text = name;
        var font = m_text.fontAsset ?? FontLibrary.Default;
        if (font is null) return;
        m_text.text = SystemMailBlocks.FitName(name, NameWidth,
            c => font.GetCharacterInfo(c, out var ci, m_text.fontSize, m_text.fontStyle) ? ci.advance : 0);
    }

    public void Btn()
    {
        MusicTool.Instance?.PlaySound();
        if (bean is { id: > 0 } s)
        {
            // An id without meta opens nothing.
            if (FurnitureMeta.Get(s.id) is not { } meta) return;
            MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(meta, 1, 0, null);
        }
        else if (avatarBean is { id: > 0 } a && AvatarClothesMeta.Get(a.id) is { } cloth)
            MainUI.Instance?.ShowPopup<AvatarBuyItemPopup>(true)?.Init(cloth, false, null);
    }

    protected override void OnDisable()
    {
        if (image_model != null) RemoteTextureManager.Instance?.CancelTask(image_model);
    }
}

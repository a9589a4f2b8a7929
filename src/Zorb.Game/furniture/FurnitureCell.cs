using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One cell of the inventory grid: thumbnail, name cut to fit, price, the owned count on the
/// player's own page and one badge; a tap opens the buy panel. Cells are pooled and refilled
/// completely by every <see cref="Init"/>.
/// </summary>
public sealed class FurnitureCell : MonoBehaviour
{
    public const int NameWidth = 275;

    public RawImage? rimPhoto;
    public RawImage? rimPass;
    public Text? txtName;
    public Image? imgPrice;
    public Text? txtPrice;
    public Text? txtCount;
    public GameObject? limitLabel, newLabel, hotLabel, prizeLabel, passLabel;
    public GameObject? loadingGo;
    public Sprite? sprGold, sprDiamond;
    public StockBean? bean;
    public FurnitureMeta? meta;
    public bool isSelf;

    Button? button;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        button = GetComponent<Button>();
        button?.onClick.AddListener(OnClick);
    }

    public void Init(StockBean bean, bool isSelf)
    {
        Wire();
        this.bean = bean;
        this.isSelf = isSelf;
        meta = FurnitureMeta.Get(bean.id);
        if (meta is null) return;

        if (rimPhoto != null)
        {
            var photo = rimPhoto;
            RemoteTextureManager.Instance?.CancelTask(photo.gameObject);
            photo.texture = null;
            photo.enabled = false;
            loadingGo?.SetActive(true);
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(meta.FurnitureFileName, photo.gameObject, texture =>
            {
                if (!photo) return;
                loadingGo?.SetActive(false);
                photo.texture = texture;
                photo.enabled = true;
            });
        }

        var (diamonds, price) = FurnitureSale.Price(meta);
        if (imgPrice != null) imgPrice.sprite = diamonds ? sprDiamond : sprGold;
        if (txtPrice != null) txtPrice.text = price;

        txtCount?.transform.parent?.gameObject.SetActive(isSelf);
        if (txtCount != null) txtCount.text = bean.count.ToString(CultureInfo.InvariantCulture);

        if (txtName != null) MissionItem.FormatTxtLength(txtName, FurnitureNameMeta.GetName(meta.FurnitureNameId), NameWidth);
        InitLabel(meta);
    }

    void InitLabel(FurnitureMeta meta)
    {
        var shown = ModelGrid.Badges(meta, true);
        passLabel?.SetActive(shown.pass);
        limitLabel?.SetActive(shown.limited);
        newLabel?.SetActive(shown.isNew);
        hotLabel?.SetActive(shown.hot);
        prizeLabel?.SetActive(shown.prize);
        if (!shown.pass || rimPass == null) return;
        var picture = ActivityPassMeta.Get(FurnitureSale.Season(meta)) is { } season
            ? GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png") : null;
        rimPass.texture = picture;
        rimPass.enabled = picture != null;
    }

    public void OnClick()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null || bean is null) return;
        var panel = MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true);
        if (panel is null) return;
        Debug.Log($"inventory: buy panel for furniture {meta.FurnitureId}");
        int level = LevelPrizeMeta.GetLv(PlayerData.Instance.Exp);
        int needed = GlobalTools.GetFurnitureLV(meta.FurnitureId);
        if (level < needed)
        {
            panel.Init(meta, FurnitureSale.Locked, needed, null);
            return;
        }
        panel.Init(meta, FurnitureSale.Buyable, 0, BoughtCallback(bean, isSelf));
    }

    /// <summary>
    /// What a purchase from the panel writes: on the own page the count of the row the panel was
    /// opened for, and the cell's count while the cell still shows that row (it may have been
    /// refilled meanwhile); another user's row is never written.
    /// </summary>
    Action<int> BoughtCallback(StockBean row, bool own) => count =>
    {
        if (own) row.count = count;
        if (this && ReferenceEquals(bean, row) && txtCount != null) txtCount.text = count.ToString(CultureInfo.InvariantCulture);
    };

    protected override void OnDisable()
    {
        if (rimPhoto != null) RemoteTextureManager.Instance?.CancelTask(rimPhoto.gameObject);
    }
}

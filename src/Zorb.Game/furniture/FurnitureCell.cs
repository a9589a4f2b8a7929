using System.Globalization;
using System.Runtime.CompilerServices;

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
    Action<Texture2D>? onThumbnail;
    bool wired;

    // Scrolling refills cells every few frames: what they write is made once per piece, name and count.
    static readonly ConditionalWeakTable<FurnitureMeta, string> prices = new();
    static readonly Dictionary<(string name, int size), string> fittedNames = new();
    static readonly string[] numbers = new string[1000];

    static FurnitureCell() => Engine.RegisterReset(() =>
    {
        prices.Clear();
        lock (fittedNames) fittedNames.Clear();
    });

    static string Number(int n)
    {
        if ((uint)n >= (uint)numbers.Length) return n.ToString(CultureInfo.InvariantCulture);
        return numbers[n] ??= n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name cut to <see cref="NameWidth"/> by the text's own advances, once per name and size.</summary>
    static void FitName(Text text, string name)
    {
        var key = (name, text.fontSize);
        string? fitted;
        lock (fittedNames)
            if (fittedNames.TryGetValue(key, out fitted))
            {
                text.text = fitted;
                return;
            }
        // Without a font nothing can be measured: the name stays whole, and is measured once one is there.
        if (text.fontAsset is null)
        {
            text.text = name;
            return;
        }
        MissionItem.FormatTxtLength(text, name, NameWidth);
        lock (fittedNames) fittedNames[key] = text.text;
    }

    void OnThumbnail(Texture2D texture)
    {
        if (rimPhoto == null) return;
        loadingGo?.SetActive(false);
        rimPhoto.texture = texture;
        rimPhoto.enabled = true;
    }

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
            // A new request cancels the one this cell made before, so the one callback serves them all.
            RemoteTextureManager.Instance?.CancelTask(rimPhoto.gameObject);
            rimPhoto.texture = null;
            rimPhoto.enabled = false;
            loadingGo?.SetActive(true);
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(meta.FurnitureFileName, rimPhoto.gameObject, onThumbnail ??= OnThumbnail);
        }

        bool diamonds = meta.PriceDiamond1 > 0;
        if (imgPrice != null) imgPrice.sprite = diamonds ? sprDiamond : sprGold;
        if (txtPrice != null) txtPrice.text = prices.GetValue(meta, static m => FurnitureSale.Price(m).text);

        txtCount?.transform.parent?.gameObject.SetActive(isSelf);
        if (txtCount != null) txtCount.text = Number(bean.count);

        if (txtName != null) FitName(txtName, FurnitureNameMeta.GetName(meta.FurnitureNameId));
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
        if (this && ReferenceEquals(bean, row) && txtCount != null) txtCount.text = Number(count);
    };

    protected override void OnDisable()
    {
        if (rimPhoto != null) RemoteTextureManager.Instance?.CancelTask(rimPhoto.gameObject);
    }
}

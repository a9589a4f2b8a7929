/*
 * Fills one slot from the counts and furniture id given to Init, which may be called again on the
 * same slot. Coins and diamonds use textures held by the component, while furniture is looked up
 * in the catalogue and its small picture arrives later through a callback. The stored furnitureId
 * decides whether a tap in OnClick does anything.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>One prize slot of a series card: the series' coins or diamonds, or one of its furniture prizes.</summary>
public sealed class WeeklyPrize : MonoBehaviour
{
    public RawImage? rawPrize;
    public Text? txtName, txtPrice;
    public GameObject? diamGo, goldGo, prizeLoadGo;
    public Texture2D? texDiam, texGold;
    public Button? button;
    public int furnitureId;
    bool wired;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from both Awake and Init because either may run first; the flag keeps a tap from
    /// being handled twice.
    /// </summary>
    void Wire()
    {
        if (wired) return;
        wired = true;
        button?.onClick.AddListener(OnClick);
    }

    // The slot's picture has its own owner, apart from the card's, so a card's room picture never supersedes it.
    EngineObject Owner => rawPrize != null ? rawPrize : this;

    /// <summary>
    /// Owner is the same object Init passes when it requests the picture, so this cancels that very
    /// request.
    /// </summary>
    protected override void OnDisable() => RemoteTextureManager.Instance?.CancelTask(Owner);

    /// <summary>A name longer than 10 characters shows its first 9 and "...".</summary>
    public static string CutName(string name) => name.Length > 10 ? name[..9] + "..." : name;

    public void Init(int furnitureId, int diamCount, int goldCount)
    {
        Wire();
        this.furnitureId = furnitureId;
        prizeLoadGo?.SetActive(false);
        RemoteTextureManager.Instance?.CancelTask(Owner);
        // Diamonds win when both counts are positive: 5 diamonds and 200 coins show "5" with the
        // diamond mark.
        if (diamCount > 0 || goldCount > 0)
        {
            bool diam = diamCount > 0;
            // Zero makes OnClick return early, since a currency slot has no item to open.
            this.furnitureId = 0;
            Show(diam ? texDiam : texGold);
            if (txtName != null) txtName.text = TextContentMeta.GetText(diam ? 11051 : 11052);
            // Digits are grouped the same way on every device, so 12500 reads "12,500".
            if (txtPrice != null) txtPrice.text = (diam ? diamCount : goldCount).ToString("N0", CultureInfo.InvariantCulture);
            diamGo?.SetActive(diam);
            goldGo?.SetActive(!diam);
            return;
        }
        var item = FurnitureMeta.Get(furnitureId);
        if (item is null)
        {
            Debug.LogWarning($"series prize: furniture {furnitureId} has no catalogue row; its slot is hidden");
            this.furnitureId = 0;
            gameObject.SetActive(false);
            return;
        }
        // Blanks what the slot showed before; the picture callback restores full alpha when the
        // new texture lands.
        Show(null);
        prizeLoadGo?.SetActive(true);
        if (rawPrize != null)
        {
            var raw = rawPrize;
            RemoteTextureManager.Instance?.AddFunitureSmallPicTask(item.FurnitureFileName, raw, tex =>
            {
                prizeLoadGo?.SetActive(false);
                raw.texture = tex;
                raw.color = new(1, 1, 1, 1);
            });
        }
        if (txtName != null) txtName.text = CutName(FurnitureNameMeta.GetName(item.FurnitureNameId));
        // A positive diamond price decides the currency; otherwise the PriceDollar1 amount is
        // shown, even when it is 0.
        bool diamonds = item.PriceDiamond1 > 0;
        if (txtPrice != null) txtPrice.text = (diamonds ? item.PriceDiamond1 : item.PriceDollar1).ToString("N0", CultureInfo.InvariantCulture);
        diamGo?.SetActive(diamonds);
        goldGo?.SetActive(!diamonds);
    }

    void Show(Texture2D? tex)
    {
        if (rawPrize == null) return;
        rawPrize.texture = tex;
        rawPrize.color = new(1, 1, 1, tex != null ? 1 : 0);
    }

    /// <summary>A furniture slot opens the item's detail popup, without buying.</summary>
    public void OnClick()
    {
        if (furnitureId <= 0) return;
        if (AdVideoRule.Instance is { } rules) rules.IsLoad = false;
        MusicTool.Instance?.PlaySound();
        if (FurnitureMeta.Get(furnitureId) is not { } meta) return;
        MainUI.Instance?.ShowPopup<BuyItemPanelMgr>(true)?.Init(meta, 0, 0, null);
    }
}

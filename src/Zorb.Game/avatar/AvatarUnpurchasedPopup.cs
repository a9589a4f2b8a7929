/*
 * Walks the player through buying what the outfit wears but the player lacks, offering the first
 * such item on each Init. Init collects the ids from the core's worn-item map and, when there are
 * none, closes and answers 0 at once. A sale updates the core before the popup closes, so that the
 * next Init no longer finds the item. Cancelling hands the item to cancleBack, while closing calls
 * neither callback.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// Offers the worn items not owned yet, one at a time, before an outfit is saved: a purchase shows
/// the reward popup, whose button hands back to the save bar (1: the next item, 0: save).
/// </summary>
public sealed class AvatarUnpurchasedPopup : MonoBehaviour
{
    public RawImage? rawPhoto;
    public Text? nameTxt, valueTxt;
    public GameObject? loadingGo;
    public Button? buyBtn, cancleBtn, closeBtn;

    public AvatarClothesMeta? meta;
    /// <summary>
    /// Rebuilt by each Init; entry 0 is the item on offer, and a count above 1 means another
    /// follows.
    /// </summary>
    public readonly List<int> needBuyList = new();
    Action<AvatarClothesMeta>? cancleBack;
    Action<int>? enterBack;
    AvatarViewCore? core;

    protected override void Awake()
    {
        buyBtn?.onClick.AddListener(OnClickBuy);
        cancleBtn?.onClick.AddListener(OnClickCancle);
        closeBtn?.onClick.AddListener(OnClickClose);
    }

    public void Init(AvatarViewCore core, Action<AvatarClothesMeta>? cancleBack, Action<int>? enterBack)
    {
        this.core = core;
        this.cancleBack = cancleBack;
        this.enterBack = enterBack;
        needBuyList.Clear();
        // Empty slots, owned items and ids without a row are skipped. The row check is what allows
        // the non-null assertion on the first entry below.
        foreach (var id in core.slotClothDic.Values)
            if (id != 0 && !PlayerData.Instance.IsHaveAvatar(id) && AvatarClothesMeta.Get(id) != null) needBuyList.Add(id);
        if (needBuyList.Count == 0)
        {
            // Nothing left to buy: the save goes on.
            Close(() => enterBack?.Invoke(0));
            return;
        }
        meta = AvatarClothesMeta.Get(needBuyList[0])!;
        if (valueTxt) valueTxt!.text = meta.Price.ToString("N0", CultureInfo.InvariantCulture);
        if (nameTxt) nameTxt!.text = meta.Name;
        if (rawPhoto) rawPhoto!.texture = null;
        if (loadingGo) loadingGo!.SetActive(true);
        if (RemoteTextureManager.Instance is { } pictures && rawPhoto)
            pictures.AddAvatarPicTask(meta.File, rawPhoto, texture =>
            {
                // The picture can arrive late, so the targets are tested again inside the
                // callback.
                if (loadingGo) loadingGo!.SetActive(false);
                if (rawPhoto) rawPhoto!.texture = texture;
            });
    }

    public void OnClickBuy()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null || core is null) return;
        var item = meta;
        // Taken before the sale, while the offered item is still in the list: 3 entries give true,
        // a single one gives false.
        bool more = needBuyList.Count > 1;
        AvatarPurchase.Buy(item, buyBtn, result =>
        {
            // An unsold item leaves the popup open for another try; a cleaned core must not be
            // written to.
            if (!result.Sold || core.cleaned) return;
            core.AddOwend(item.ClothID);
            if (core.slotDic.TryGetValue(item.Slot, out var record)) record.needPurchase = false;
            var add = result.Back!.add ?? new RewardBean();
            var back = enterBack;
            Close(() =>
            {
                // Without a reward popup the answer is given directly, otherwise the save would
                // stall waiting for its button.
                if (MainUI.Instance?.ShowPopup<AvatarAwardPopup>(true) is { } award) award.Init(add, () => back?.Invoke(more ? 1 : 0));
                else back?.Invoke(more ? 1 : 0);
            });
        });
    }

    public void OnClickCancle()
    {
        MusicTool.Instance?.PlaySound();
        var item = meta;
        var back = cancleBack;
        Close(() => { if (item != null) back?.Invoke(item); });
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        Close(null);
    }

    /// <summary>
    /// The follow-up runs through HidePopup when there is a MainUI; without one the object is
    /// destroyed and the follow-up runs at once.
    /// </summary>
    void Close(Action? then)
    {
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, then, true, true);
        else
        {
            Destroy(gameObject);
            then?.Invoke();
        }
    }

    /// <summary>
    /// Drops the picture request still tied to this image when the popup is hidden.
    /// </summary>
    protected override void OnDisable()
    {
        if (rawPhoto) RemoteTextureManager.Instance?.CancelTask(rawPhoto);
    }
}

/*
 * Shows one clothing item, or one colour, and drives its purchase. Init for an item asks StateFor
 * which button to show and which type a press has, starts the picture and sets the tags from
 * TagsFor; the colour form clears meta, which turns presses into no-ops. OnClickBuy acts on type:
 * a purchase goes to AvatarPurchase.Buy and comes back in OnBought, which fades in the owned
 * button and runs the caller's callback, while the other states only give a hint. Disabling the
 * popup cancels its picture task.
 */
using System.Collections;
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One clothing item large, with its name, price, tags and a state button: buy, owned, or not
/// obtainable here with a hint. Opened by a wardrobe cell, a mail and the avatar gift activity; its
/// colour form previews a hair or skin colour. Closing destroys it.
/// </summary>
public sealed class AvatarBuyItemPopup : MonoBehaviour
{
    /// <summary>
    /// These are the values of type, which decides what a press does. They are not all indexes into
    /// buttonList: PassItem and LimitedItem both use the third button, as NotHere does.
    /// </summary>
    public const int Buy = 0, Owned = 1, NotHere = 2, PassItem = 3, LimitedItem = 4;
    public const int NotOnSaleText = 14018, PassText = 14063, LimitedText = 14062;
    /// <summary>
    /// 7 days x 86,400 seconds.
    /// </summary>
    public const long NewSeconds = 604_800;
    public const float FadeStep = 0.05f;

    /// <summary>The state buttons: 0 buy, 1 owned, 2 not obtainable here.</summary>
    public List<GameObject> buttonList = new();
    public RawImage? rawPhoto, rawPass;
    public Text? nameTxt, valueTxt;
    public GameObject? cashGo, newGo, limitGo, passLimitGo, loadingGo;
    public Button? buyBtn, closeBtn;
    public Image? ownedButtonImg;

    public AvatarClothesMeta? meta;
    public int type;
    Action? callback;
    public bool isAvatar;
    /// <summary>
    /// False from a buy press until its answer, so it acts as "ready for another press" rather than
    /// as the result of the last purchase.
    /// </summary>
    public bool isBuySuccess = true;

    static PlayerData P => PlayerData.Instance;

    protected override void Awake()
    {
        // Every state button gets the same handler; type, not the button pressed, picks the
        // action.
        foreach (var go in buttonList)
            if (go && go.GetComponent<Button>() is { } b) b.onClick.AddListener(OnClickBuy);
        closeBtn?.onClick.AddListener(OnClickClose);
    }

    /// <summary>Which state buttons show and what they do, by the item's sale code.</summary>
    public readonly record struct State(int type, bool buy, bool owned, bool notHere, bool switched);

    /// <summary>
    /// Limit 101 can be bought once released, and an owned one reads Owned whether released or not.
    /// Limit 102 and anything above 200 never show the buy button. For example, Limit 203, not
    /// owned and with isAvatar true, gives PassItem with all three buttons hidden; with isAvatar
    /// false the third one shows.
    /// </summary>
    public static State StateFor(AvatarClothesMeta meta, bool owned, bool isAvatar, DateTime now)
    {
        if (meta.Limit == 101)
        {
            bool released = meta.IsActivate != 0 && AvatarRules.ActivateDate(meta) <= AvatarRules.NowNumber(now);
            if (released && !owned) return new State(Buy, true, false, false, true);
            return owned ? new State(Owned, false, true, false, true) : new State(NotHere, false, false, true, true);
        }
        if (meta.Limit == 102 || meta.Limit > 200)
            return new State(meta.Limit == 102 ? LimitedItem : PassItem, false, owned, !isAvatar && !owned, true);
        // With switched false, InitButtonStatus leaves the buttons as they are and a press still
        // buys.
        return new State(Buy, false, false, false, false);
    }

    /// <summary>Tags: limited; new for 7 days from 00:00 of its release day unless limited; a pass item's season.</summary>
    public static (bool isNew, bool limited, bool pass) TagsFor(AvatarClothesMeta meta, DateTime now)
    {
        bool limited = meta.Limit == 102;
        bool isNew = false;
        var p = meta.ActiceDate.Split('-');
        // The ranges are checked first because the DateTime constructor throws on a day the month
        // does not have, such as day 31 of month 2. A date that fails any check just gives no new
        // tag.
        if (!limited && p.Length >= 3 && int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out int y)
            && int.TryParse(p[1], NumberStyles.None, CultureInfo.InvariantCulture, out int m) && int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out int d)
            && y >= 1 && m is >= 1 and <= 12 && d >= 1 && d <= DateTime.DaysInMonth(y, m))
        {
            // Subtracting DateTimes ignores their kind, so now has to be UTC as well. The tag
            // starts at exactly 0 seconds and is gone at 604,800, the first moment of the eighth
            // day.
            double since = (now - new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Utc)).TotalSeconds;
            isNew = since >= 0 && since < NewSeconds;
        }
        return (isNew, limited, meta.Limit > 200);
    }

    public void Init(AvatarClothesMeta meta, bool isAvatar, Action? callback)
    {
        this.meta = meta;
        this.isAvatar = isAvatar;
        this.callback = callback;
        isBuySuccess = true;
        type = Buy;
        InitButtonStatus();
        LoadPicture(meta.File);
        Show(cashGo, true);
        if (nameTxt) nameTxt!.text = meta.Name;
        if (valueTxt) valueTxt!.text = meta.Price.ToString("N0", CultureInfo.InvariantCulture);
        InitTag();
    }

    /// <summary>The colour form: the colour's picture and name, no price and no state button.</summary>
    public void Init(AvatarColorMeta colorMeta, string filePath)
    {
        // A null meta makes OnClickBuy stop after its sound, so the colour form cannot start a
        // purchase.
        meta = null;
        foreach (var b in buttonList) Show(b, false);
        LoadPicture(filePath);
        Show(cashGo, false);
        if (valueTxt) valueTxt!.text = "";
        if (nameTxt) nameTxt!.text = colorMeta.Name;
    }

    void LoadPicture(string name)
    {
        Show(loadingGo, true);
        // Clears the last item's picture, so it does not stand under the loading mark as if it
        // were this one.
        if (rawPhoto) rawPhoto!.texture = null;
        if (RemoteTextureManager.Instance is not { } pictures || !rawPhoto) return;
        pictures.AddAvatarPicTask(name, rawPhoto, texture =>
        {
            Show(loadingGo, false);
            // The texture arrives later, when the image may already be destroyed, so it is checked
            // again.
            if (rawPhoto) rawPhoto!.texture = texture;
        });
    }

    void InitButtonStatus()
    {
        if (meta is null) return;
        var s = StateFor(meta, P.IsHaveAvatar(meta.ClothID), isAvatar, NetWork.SystemTime);
        type = s.type;
        if (!s.switched) return;
        for (int i = 0; i < buttonList.Count; i++) Show(buttonList[i], i switch { 0 => s.buy, 1 => s.owned, _ => s.notHere });
    }

    void InitTag()
    {
        if (meta is null) return;
        var (isNew, limited, pass) = TagsFor(meta, NetWork.SystemTime);
        Show(limitGo, limited);
        Show(newGo, isNew);
        Show(passLimitGo, pass);
        // The remainder gives the season's id: Limit 203 reads season 3. Without a row for it the
        // tag keeps its present picture.
        if (pass && rawPass && ActivityPassMeta.Get(meta.Limit % 200) is { } season)
            rawPass!.texture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
    }

    public void OnClickBuy()
    {
        MusicTool.Instance?.PlaySound();
        if (meta is null) return;
        switch (type)
        {
            case Buy:
                // Drops further presses while a purchase is waiting for its answer.
                if (!isBuySuccess) return;
                // Cleared before the call, so that an answer arriving inside Buy is not
                // overwritten afterwards.
                isBuySuccess = false;
                // Short of cash no request went out: the button stays ready.
                if (!AvatarPurchase.Buy(meta, buyBtn, OnBought)) isBuySuccess = true;
                break;
            case NotHere: MainUI.Instance?.AvatarLightHint(NotOnSaleText); break;
            case PassItem: MainUI.Instance?.AvatarLightHint(PassText); break;
            case LimitedItem: MainUI.Instance?.AvatarLightHint(LimitedText); break;
        }
    }

    void OnBought(AvatarPurchaseResult result)
    {
        isBuySuccess = true;
        // The answer can come after the popup was closed and destroyed; starting a coroutine on it
        // would then fail. A purchase that did not sell leaves the buy button ready for another
        // try.
        if (!result.Sold || !this) return;
        StartCoroutine(FadeOwned());
        callback?.Invoke();
    }

    /// <summary>The owned button fades in over the buy button, one physics step at a time.</summary>
    IEnumerator FadeOwned()
    {
        // Set before the fade begins: OnClickBuy has no case for Owned, so a press during or after
        // the fade buys nothing.
        type = Owned;
        if (buttonList.Count > 1) Show(buttonList[1], true);
        if (ownedButtonImg)
        {
            var img = ownedButtonImg!;
            img.color = new Color(1, 1, 1, 0);
            // Steps of 0.05 take about 20 physics steps to reach full opacity. The image is tested
            // on each round because the popup may close in the middle of the fade.
            while (img && img.color.a < 1)
            {
                img.color = new Color(1, 1, 1, Math.Min(1, img.color.a + FadeStep));
                yield return new WaitForFixedUpdate();
            }
            if (img) img.color = new Color(1, 1, 1, 1);
        }
        // The buy button stays underneath until the fade is over, so no gap shows while the owned
        // one is still transparent.
        if (buttonList.Count > 0) Show(buttonList[0], false);
    }

    public void OnClickClose()
    {
        MusicTool.Instance?.PlaySound();
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
    }

    protected override void OnDisable()
    {
        if (rawPhoto) RemoteTextureManager.Instance?.CancelTask(rawPhoto);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}

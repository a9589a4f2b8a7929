/*
 * Fills one clothing cell and opens the item popup from its buttons. Init stores the item and
 * type, sets price, badges and name at once, and queues the thumbnail, which arrives later through
 * a callback. The stored type then decides what the badges show and what a click does.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>A clothing cell of a gift pack (type 0) or of the clothes another player wears (type 1).</summary>
public sealed class AvaActivityCell : MonoBehaviour
{
    public const int PackType = 0, WornType = 1;

    public RawImage? rawPhoto, rawPass;
    public Text? nameTxt, valueTxt;
    public GameObject? loadingGo, limitGo, newGo, passGo;
    public Button? button, detailBtn;
    public AvatarClothesMeta? meta;
    public Action? callback;
    public int type;
    /// <summary>
    /// Keeps the listeners from being added twice, since both Awake and Init call Wire.
    /// </summary>
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        button?.onClick.AddListener(OnClick);
        detailBtn?.onClick.AddListener(OnClickDetail);
    }

    public void Init(AvatarClothesMeta meta, int type)
    {
        Wire();
        this.meta = meta;
        this.type = type;
        if (valueTxt != null) valueTxt.text = meta.Price.ToString("N0", CultureInfo.InvariantCulture);
        InitLabel();
        Show(loadingGo, true);
        if (rawPhoto != null)
        {
            // Hides the former item's picture until the new one arrives.
            rawPhoto.texture = null;
            rawPhoto.enabled = false;
            if (RemoteTextureManager.Instance is { } pictures)
            {
                // Drops the download still pending for the cell's previous item.
                pictures.CancelTask(rawPhoto);
                // Copied to a local because the meta field may hold another item by the time the
                // callback compares them.
                int id = meta.ClothID;
                pictures.AddAvatarSmallPicTask(meta.File, rawPhoto, texture =>
                {
                    // A reused cell shows only the picture of the item it holds now.
                    if (rawPhoto == null || this.meta?.ClothID != id) return;
                    rawPhoto.texture = texture;
                    rawPhoto.enabled = true;
                    Show(loadingGo, false);
                });
            }
        }
        FormatNameTxt();
    }

    public void InitLabel()
    {
        if (meta == null) return;
        if (type == PackType)
        {
            Show(limitGo, true);
            Show(newGo, false);
            Show(passGo, false);
            return;
        }
        if (type != WornType) return;
        bool limited = meta.Limit == 102;
        Show(limitGo, limited);
        // The limited badge wins over the new badge, so the two never show together.
        Show(newGo, !limited && ShowLabelData(meta.ActiceDate));
        bool pass = meta.Limit > 200;
        Show(passGo, pass);
        // The remainder gives the season's key: a Limit of 203 looks up 3.
        if (pass && rawPass != null && ActivityPassMeta.Get(meta.Limit % 200) is { } season)
            rawPass.texture = GlobalTools.LoadImg("PassPic/" + season.TierPointPicRank, ".png");
    }

    public static bool ShowLabelData(string dataString) => ModelGrid.ShowLabelDate(dataString);

    public void FormatNameTxt()
    {
        if (nameTxt == null || meta == null) return;
        var text = nameTxt;
        // A character the font cannot supply counts as zero width.
        nameTxt.text = NameFitting.Fit(meta.Name, ClothCell.NameWidth,
            c => text.fontAsset is { } font && font.GetCharacterInfo(c, out var info, text.fontSize, text.fontStyle) ? info.advance : 0f);
    }

    public void OnClick()
    {
        // In a pack only the detail button opens the popup.
        if (type != WornType || meta == null) return;
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowPopup<AvatarBuyItemPopup>()?.Init(meta, false, null);
    }

    public void OnClickDetail()
    {
        if (meta == null) return;
        MusicTool.Instance?.PlaySound();
        MainUI.Instance?.ShowPopup<AvatarBuyItemPopup>()?.Init(meta, type == PackType, null);
    }

    protected override void OnDisable()
    {
        // Stops a download for a hidden cell; only Init queues one again.
        if (RemoteTextureManager.Instance is { } pictures && rawPhoto != null) pictures.CancelTask(rawPhoto);
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null && go.activeSelf != on) go.SetActive(on);
    }
}

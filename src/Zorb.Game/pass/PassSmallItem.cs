/*
 * Shows one merged prize entry and holds the details for its click. Init stores the entry, blanks
 * what the last one left and calls InitPhoto, which picks a branch by the number range of the item
 * code. Icon and Local set the picture within the call, while Remote starts a download that ends
 * in Arrived. Since the object is reused, Init and OnDisable both cancel a running download before
 * it can reach the wrong entry.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One merged entry of a pass prize list (points purchase, preview, level-up): its picture, count and
/// the details its click shows. Entry objects are reused, so every fill sets every detail anew.
/// </summary>
public sealed class PassSmallItem : MonoBehaviour, IPassIcons
{
    public RawImage? photo;
    public Text? countTxt;
    public GameObject? flashAniGo;
    public GameObject? loadingGo;
    public Sprite? diamondImg, coinImg, powerImg, badgeImg, cloverImg;
    public int type;
    public PassSmallBean? bean;
    public ActivityPassMeta? passMeta;
    public string descript = "";
    public string? furnitureValue;
    public bool isCoin, isCash;
    public int iconType;
    public Action? callback;
    public string? furnitureName;

    /// <summary>
    /// Explicit members, reached only through an IPassIcons reference such as the one
    /// PassPhoto.Fill takes.
    /// </summary>
    Sprite? IPassIcons.Diamond => diamondImg;
    Sprite? IPassIcons.Coin => coinImg;
    Sprite? IPassIcons.Power => powerImg;
    Sprite? IPassIcons.Medal => badgeImg;
    Sprite? IPassIcons.Clover => cloverImg;

    public void Init(int type, PassSmallBean bean, ActivityPassMeta? passMeta, Action? callback)
    {
        this.type = type;
        this.bean = bean;
        this.passMeta = passMeta;
        this.callback = callback;
        // The picture helpers write only when they have a texture, so without this reset a failed
        // load would leave the previous entry's picture on show.
        if (photo != null)
        {
            RemoteTextureManager.Instance?.CancelTask(photo.gameObject);
            photo.texture = null;
            photo.enabled = false;
        }
        // Entries listed without an amount carry count 0 and get a blank: a single frame shows " "
        // in the preview but "1" on level-up, where AddSmall counts it.
        if (countTxt != null) countTxt.text = bean.count > 0 ? bean.count.ToString(CultureInfo.InvariantCulture) : " ";
        // Has to precede InitPhoto, which turns the loading object on again for a download.
        loadingGo?.SetActive(false);
        flashAniGo?.SetActive(false);
        InitPhoto();
    }

    /// <summary>The picture and details by item code; each branch sets every detail field.</summary>
    public void InitPhoto()
    {
        int count = bean?.count ?? 0;
        // Reset first because several branches set only some fields, or none when the meta row is
        // missing.
        descript = "";
        furnitureValue = null;
        furnitureName = null;
        isCoin = isCash = false;
        iconType = PassPhoto.Plain;
        switch (type)
        {
            case PassPrizes.ItemDiamonds: Icon(diamondImg); descript = PassPhoto.Amount(count, 11051); break;
            case PassPrizes.ItemCoins: Icon(coinImg); descript = PassPhoto.Amount(count, 11052); break;
            case PassPrizes.ItemPower: Icon(powerImg); descript = PassPhoto.Amount(count, 11053); break;
            case PassPrizes.ItemMedals: Icon(badgeImg); descript = PassPhoto.Amount(count, count < 2 ? 11210 : 11123); break;
            case PassPrizes.ItemClover:
                Icon(cloverImg);
                descript = PassPhoto.Amount(count, count < 2 ? 11580 : 11583);
                iconType = PassPhoto.SmallClover;
                break;
            case PassPrizes.ItemPoints:
                // Points take their picture from the pass itself, so without passMeta the photo
                // stays hidden.
                if (passMeta != null) Local("PassPic/" + passMeta.TierPointPicOn);
                break;
            // From here the code is the item's own id: 1000 to 9999 is clothing, 100000 to 899999
            // furniture, 900000 and up a flower. Moving a bound changes which meta table is asked.
            case >= 1000 and <= 9999:
                if (AvatarClothesMeta.Get(type) is { } c)
                {
                    var info = new CellInfo();
                    PassPhoto.Cloth(info, c);
                    Take(info);
                    // The photo! is sound because Remote tests photo before it runs this delegate.
                    Remote(loader => loader.AddAvatarSmallPicTask(c.File, photo!.gameObject, Arrived));
                }
                break;
            case >= 100000 and <= 899999:
                if (FurnitureMeta.Get(type) is { } f)
                {
                    var info = new CellInfo();
                    PassPhoto.Furniture(info, f);
                    Take(info);
                    Remote(loader => loader.AddFunitureSmallPicTask(f.FurnitureFileName, photo!.gameObject, Arrived));
                }
                break;
            case >= 900000:
                // The code doubles as the file name: 900012 loads "PassPic/900012_f".
                Local("PassPic/" + type.ToString(CultureInfo.InvariantCulture) + "_f");
                descript = PassPhoto.Amount(count, 11552);
                break;
            // Takes each code not matched above, such as 50 or 20000, as a portrait frame id;
            // FrameKind is set even when no row is found.
            default:
                if (PortraitFrameMeta.Get(type) is { } frame)
                {
                    Local("PassPic/" + frame.FramePic + "_part");
                    descript = TextContentMeta.GetText(frame.NameID);
                }
                iconType = PassPhoto.FrameKind;
                break;
        }
    }

    /// <summary>
    /// Copies the details out of the CellInfo that the shared PassPhoto helpers fill, replacing the
    /// values InitPhoto has just reset.
    /// </summary>
    void Take(CellInfo info)
    {
        descript = info.descript;
        furnitureValue = info.furnitureValue;
        isCoin = info.isCoin;
        isCash = info.isCash;
        iconType = info.type;
        furnitureName = info.furnitureName;
    }

    void Icon(Sprite? sprite)
    {
        if (photo == null || sprite == null) return;
        photo.texture = sprite.texture;
        photo.enabled = true;
    }

    /// <summary>
    /// Loads within the call, so no loading look is needed; when no image is found the photo stays
    /// disabled.
    /// </summary>
    void Local(string path)
    {
        if (photo == null || GlobalTools.LoadImg(path, "png") is not { } tex) return;
        photo.texture = tex;
        photo.enabled = true;
    }

    void Remote(Action<RemoteTextureManager> ask)
    {
        if (photo == null || RemoteTextureManager.Instance is not { } loader) return;
        // Turned on before asking, so that it still ends up off if the loader answers within the
        // call.
        loadingGo?.SetActive(true);
        ask(loader);
    }

    /// <summary>
    /// Overwrites whatever picture is there, unlike PassPhoto.Arrived, so it relies on outdated
    /// requests having been cancelled.
    /// </summary>
    void Arrived(Texture2D texture)
    {
        if (photo == null) return;
        loadingGo?.SetActive(false);
        photo.texture = texture;
        photo.enabled = true;
    }

    /// <summary>The details popup is a later screen: the tap is answered, then the owner's action runs.</summary>
    public void OnClickCell()
    {
        MusicTool.Instance?.PlaySound();
        FirstUIMgr.Unbuilt("PassPopupCheckPrizes", $"({descript})");
        // The callback is kept after the tap, so each further tap runs it again until Init
        // replaces it.
        callback?.Invoke();
    }

    /// <summary>
    /// Stops a download for an entry no longer shown; the next Init requests its picture anew.
    /// </summary>
    protected override void OnDisable()
    {
        if (photo != null) RemoteTextureManager.Instance?.CancelTask(photo.gameObject);
    }
}

/*
 * Shows one reward. Init first blanks the cell, then chooses by the reward's id: coins and cash
 * get an icon and an amount, anything else is looked up as clothing, whose thumbnail OnPicture
 * puts in when it arrives.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>One entry of the avatar reward popup: avatar cash, coins or a clothing item with its thumbnail.</summary>
public sealed class AvatarAwardCell : MonoBehaviour
{
    public RawImage? pic;
    public GameObject? loadingGo;
    public Text? nameTxt;
    public GameObject? cashIcon, coinIcon;
    /// <summary>The number of entries of the popup, and the name width that follows from it.</summary>
    public int listCount;
    /// <summary>
    /// Set only for clothing entries; coins and cash leave it as it was.
    /// </summary>
    public float length;

    /// <summary>
    /// More entries leave less room for each name: two allow 346, four or more 204.
    /// </summary>
    public static float NameWidth(int listCount) => listCount switch { 1 => 416, 2 => 346, 3 => 306, _ => 204 };

    public void Init(AwardsPopupBean bean, int listCount)
    {
        this.listCount = listCount;
        // Cleared first, so a refilled cell does not show its former picture.
        if (pic) { pic!.texture = null; pic.enabled = false; }
        Write(" ");
        Show(loadingGo, false);
        Show(cashIcon, false);
        Show(coinIcon, false);
        switch (bean.id)
        {
            case AvatarAwardPopup.CoinId:
                Show(coinIcon, true);
                Write(AvatarAwardPopup.Amount(bean.count, AvatarAwardPopup.CoinText));
                break;
            case AvatarAwardPopup.CashId:
                Show(cashIcon, true);
                Write(AvatarAwardPopup.Amount(bean.count, AvatarAwardPopup.CashText));
                break;
            default:
                if (AvatarClothesMeta.Get(bean.id) is not { } row)
                {
                    // The key contains the id, so each unknown item is logged on its own.
                    Debug.LogOnce($"avatar.award.{bean.id}", $"avatar award: item {bean.id} has no row; its cell stays blank");
                    break;
                }
                Show(loadingGo, true);
                if (RemoteTextureManager.Instance is { } loader && pic) loader.AddAvatarSmallPicTask(row.File, pic, OnPicture);
                length = NameWidth(listCount);
                // Without a text component there is no font to measure with, so the name is left
                // unfitted.
                Write(nameTxt ? NameFitting.Fit(row.Name, length, Advance) : row.Name);
                break;
        }
    }

    void OnPicture(Texture2D texture)
    {
        // The image may be gone by the time the download ends.
        if (!pic) return;
        pic!.texture = texture;
        pic.enabled = true;
        Show(loadingGo, false);
    }

    float Advance(char c)
    {
        // Not null here, because Init passes this method on only when nameTxt exists.
        var text = nameTxt!;
        return text.fontAsset is { } font && font.GetCharacterInfo(c, out var info, text.fontSize, text.fontStyle) ? info.advance : 0f;
    }

    protected override void OnDisable()
    {
        // Cancels the thumbnail request when the cell is hidden.
        if (RemoteTextureManager.Instance is { } loader && pic) loader.CancelTask(pic);
    }

    void Write(string text)
    {
        if (nameTxt) nameTxt!.text = text;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go) go!.SetActive(on);
    }
}

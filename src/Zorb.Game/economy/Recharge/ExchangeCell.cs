using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// One pack of the coin or power section: its amount and diamond price. With too few diamonds the
/// click opens the diamond shortage popup, whose purchase repeats the click.
/// </summary>
public class ExchangeCell : MonoBehaviour
{
    public Text? txtName, txtValue1, txtValue2;
    public GameObject? value1Go, value2Go;
    public Button? button;
    public ShopConvertMeta? convert;
    public Action<ShopConvertMeta>? callback;

    protected override void Awake() => button?.onClick.AddListener(OnClick);

    public void Init(ShopConvertMeta convert, int unitText, Action<ShopConvertMeta> callback)
    {
        this.convert = convert;
        this.callback = callback;
        if (txtName != null) txtName.text = string.Format(CultureInfo.CurrentCulture, "{0:N0} {1}", convert.Num, TextContentMeta.GetText(unitText));
        string price = convert.Diamonds.ToString("N0", CultureInfo.CurrentCulture);
        if (txtValue1 != null) txtValue1.text = price;
        if (txtValue2 != null) txtValue2.text = price;
        Refresh();
    }

    public void Refresh()
    {
        value1Go?.SetActive(true);
        value2Go?.SetActive(false);
    }

    public void OnClick()
    {
        MusicTool.Instance?.PlaySound();
        if (convert is null) return;
        int diamonds = PlayerData.Instance.Diamond;
        if (diamonds >= convert.Diamonds)
        {
            callback?.Invoke(convert);
            return;
        }
        Shortage(convert.Diamonds - diamonds);
    }

    /// <summary>Offers the missing diamonds; a purchase there repeats this click.</summary>
    void Shortage(int missing) => MainUI.Instance?.ShowPopup<EnoughDiamondsPopup>()?.Init(missing, OnClick);
}

/// <summary>A coin pack's cell.</summary>
public sealed class CashCell : ExchangeCell { }

/// <summary>A power pack's cell.</summary>
public sealed class PowerCell : ExchangeCell { }

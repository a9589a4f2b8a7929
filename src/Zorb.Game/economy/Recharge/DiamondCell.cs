/*
 * Fills one store cell from a shop table row and passes that row to a callback on tap. Init stores
 * both and draws the price and badges; Refresh, also callable later, redraws only the amount and
 * bonus texts.
 */
using System.Globalization;

namespace Zorb.Game;

/// <summary>One diamond pack: its diamonds (with the bonus), the bonus label, its badge and local price.</summary>
public sealed class DiamondCell : MonoBehaviour
{
    public Text? txtPrize, txtName, txtValue;
    public GameObject? prizeGo, mostGo, bestGo, backGo;
    public Button? button;
    public ShopRechargeMeta? recharge;
    public Action<ShopRechargeMeta>? callback;
    public bool isFirst;

    /// <summary>
    /// Hooked once here, not in Init, so filling the cell again adds no second listener; OnClick
    /// reads the current row.
    /// </summary>
    protected override void Awake() => button?.onClick.AddListener(OnClick);

    public void Init(ShopRechargeMeta recharge, Action<ShopRechargeMeta> callback)
    {
        this.recharge = recharge;
        this.callback = callback;
        if (txtValue != null) txtValue.text = LocalPrices.Display(recharge.GoogleplayId, recharge.Price);
        // Tag 1 shows mostGo with backGo, tag 2 bestGo alone; other values hide all three.
        mostGo?.SetActive(recharge.Tag == 1);
        bestGo?.SetActive(recharge.Tag == 2);
        backGo?.SetActive(recharge.Tag == 1);
        Refresh();
    }

    /// <summary>
    /// Does nothing until Init has stored a row.
    /// </summary>
    public void Refresh()
    {
        if (recharge is not { } r) return;
        string unit = TextContentMeta.GetText(11051);
        // With Diamonds 500 and Give 50 the name shows 550; the label takes its figure from Ratio,
        // not Give.
        if (r.Give != 0)
        {
            prizeGo?.SetActive(true);
            if (txtPrize != null) txtPrize.text = string.Format(CultureInfo.CurrentCulture, "{0} {1}", r.Ratio, TextContentMeta.GetText(11146));
            if (txtName != null) txtName.text = string.Format(CultureInfo.CurrentCulture, "{0:N0} {1}", r.Diamonds + r.Give, unit);
        }
        else
        {
            prizeGo?.SetActive(false);
            if (txtName != null) txtName.text = string.Format(CultureInfo.CurrentCulture, "{0:N0} {1}", r.Diamonds, unit);
        }
    }

    /// <summary>Shows the cell only when its diamonds cover the shortfall.</summary>
    public void HideCell(int diamondsCount) =>
        gameObject.SetActive(recharge is { } r && r.Diamonds + r.Give >= diamondsCount);

    public void OnClick()
    {
        MusicTool.Instance?.PlaySound();
        if (AdVideoRule.Instance is { } rule) rule.IsLoad = false;
        if (recharge is not null) callback?.Invoke(recharge);
    }
}

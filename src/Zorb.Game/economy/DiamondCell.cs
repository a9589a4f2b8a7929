using System.Globalization;

namespace Zorb.Game;

/// <summary>One diamond pack of the stores: amount, bonus, badges and its price; a tap hands the row to the seller.</summary>
public sealed class DiamondCell : MonoBehaviour
{
    public const int DiamondsText = 11051, BonusText = 11146;

    public Text? txtPrize, txtName, txtValue;
    public GameObject? prizeGo, mostGo, bestGo, backGo;
    /// <summary>The price button; a tap buys.</summary>
    public Button? buyBtn;
    public ShopRechargeMeta? recharge;
    public Action<ShopRechargeMeta>? callback;
    public bool isFirst;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        buyBtn?.onClick.AddListener(OnClick);
    }

    public void Init(ShopRechargeMeta recharge, Action<ShopRechargeMeta>? callback)
    {
        Wire();
        this.recharge = recharge;
        this.callback = callback;
        if (txtValue != null) txtValue.text = LocalPrices.Display(recharge.GoogleplayId, recharge.Price);
        mostGo?.SetActive(recharge.Tag == 1);
        bestGo?.SetActive(recharge.Tag == 2);
        backGo?.SetActive(recharge.Tag == 1);
        Refresh();
    }

    /// <summary>The amount line, with the bonus folded in and its label shown when the pack has one.</summary>
    public void Refresh()
    {
        if (recharge is not { } r) return;
        string unit = TextContentMeta.GetText(DiamondsText);
        if (r.Give != 0)
        {
            prizeGo?.SetActive(true);
            if (txtPrize != null) txtPrize.text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", r.Ratio, TextContentMeta.GetText(BonusText));
            if (txtName != null) txtName.text = string.Format(CultureInfo.InvariantCulture, "{0:N0} {1}", r.Diamonds + r.Give, unit);
        }
        else
        {
            prizeGo?.SetActive(false);
            if (txtName != null) txtName.text = string.Format(CultureInfo.InvariantCulture, "{0:N0} {1}", r.Diamonds, unit);
        }
    }

    /// <summary>Shown exactly when the pack alone covers the shortfall.</summary>
    public void HideCell(int diamondsCount)
    {
        if (recharge is { } r) gameObject.SetActive(r.Diamonds + r.Give >= diamondsCount);
    }

    public void OnClick()
    {
        MusicTool.Instance?.PlaySound();
        if (AdVideoRule.Instance is { } rules) rules.IsLoad = false;
        if (recharge is { } r) callback?.Invoke(r);
    }
}

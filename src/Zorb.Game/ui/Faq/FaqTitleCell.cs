namespace Zorb.Game;

/// <summary>A second-level title of the FAQ popup: switched on, it shows its entry's text in the right pane.</summary>
public sealed class FaqTitleCell : MonoBehaviour
{
    public Toggle? toggle;
    public Text? txtOn, txtOff;
    /// <summary>The check mark, shown while the cell is on.</summary>
    public GameObject? OnCheck;
    public LayoutElement? checkLayout, bankLayout;
    public TextFaqMeta? FaqMeta;
    public Action<TextFaqMeta>? callback;

    // The template's widths, for a screen no wider than 16:9.
    float checkWidth, bankWidth;

    protected override void Awake()
    {
        toggle?.onValueChanged.AddListener(OnClick);
        (checkWidth, bankWidth) = (checkLayout?.preferredWidth ?? 0, bankLayout?.preferredWidth ?? 0);
        Fit();
        RateAdaptation.Resized += Fit;
    }

    protected override void OnDestroy() => RateAdaptation.Resized -= Fit;

    void Fit()
    {
        if (checkLayout != null) checkLayout.preferredWidth = RateAdaptation.WideWidth(0.406f, checkWidth);
        if (bankLayout != null) bankLayout.preferredWidth = RateAdaptation.WideWidth(0.409f, bankWidth);
    }

    public void Init(TextFaqMeta row, ToggleGroup? group, Action<TextFaqMeta> show)
    {
        FaqMeta = row;
        callback = show;
        if (toggle != null)
        {
            toggle.group = group;
            toggle.SetIsOnWithoutNotify(false);
        }
        if (txtOn != null) txtOn.text = row.Title;
        if (txtOff != null) txtOff.text = row.Title;
        Looks(false);
    }

    public void OnClick(bool isOn)
    {
        // The on look first: the click sounds for a row whose check mark shows once it is chosen.
        toggle?.SetIsOnWithoutNotify(isOn);
        Looks(isOn);
        if (!isOn) return;
        if (OnCheck != null && OnCheck.activeSelf) MusicTool.Instance?.PlaySound();
        if (FaqMeta != null) callback?.Invoke(FaqMeta);
    }

    /// <summary>Switched without its handler (a sibling was chosen).</summary>
    public void SetOff()
    {
        toggle?.SetIsOnWithoutNotify(false);
        Looks(false);
    }

    public bool isOn => toggle != null && toggle.isOn;

    void Looks(bool on)
    {
        txtOn?.gameObject.SetActive(on);
        txtOff?.gameObject.SetActive(!on);
        OnCheck?.SetActive(on);
    }
}

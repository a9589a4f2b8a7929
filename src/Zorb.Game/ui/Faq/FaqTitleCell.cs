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

    protected override void Awake()
    {
        toggle?.onValueChanged.AddListener(OnClick);
        if (RateAdaptation.Instance is { Rate: 1 } shape)
        {
            if (checkLayout != null) checkLayout.preferredWidth = 0.406f * shape.GameWidth;
            if (bankLayout != null) bankLayout.preferredWidth = 0.409f * shape.GameWidth;
        }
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
        if (isOn)
        {
            if (OnCheck != null && OnCheck.activeSelf) MusicTool.Instance?.PlaySound();
            if (FaqMeta != null) callback?.Invoke(FaqMeta);
        }
        toggle?.SetIsOnWithoutNotify(isOn);
        Looks(isOn);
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

namespace Zorb.Game;

/// <summary>The view of the shared popup: title, message or exchange layout, and up to three buttons.</summary>
public sealed class CommonPopupUI : MonoBehaviour
{
    public Text? txtTitle;
    public Text? txtInfo;
    public Text? txtDiam1;
    public Text? txtCash;
    public Text? txtDiam2;
    public Text? txtPower;
    public Text? txtEnter;
    public Text? txtConfirm;
    public Text? txtCancel;
    public Button? btnEnter;
    public Button? btnConfirm;
    public Button? btnCancel;
    /// <summary>The developer text's switch; optional.</summary>
    public Button? btnLog;
    public GameObject? infoGo;
    public GameObject? buyCashGo;
    public GameObject? buyPowerGo;
    public Action? enterEvent;
    public Action? confirmEvent;
    public Action? cancelEvent;
    public string? logInfo;
    public string? info;

    protected override void Awake()
    {
        btnEnter?.onClick.AddListener(OnClickEnter);
        btnConfirm?.onClick.AddListener(OnClickConfirm);
        btnCancel?.onClick.AddListener(OnClickCancel);
        btnLog?.onClick.AddListener(OnClickLog);
    }

    public void OnClickEnter()
    {
        MusicTool.Instance?.PlaySound();
        enterEvent?.Invoke();
    }

    public void OnClickConfirm()
    {
        MusicTool.Instance?.PlaySound();
        confirmEvent?.Invoke();
    }

    public void OnClickCancel()
    {
        MusicTool.Instance?.PlaySound();
        cancelEvent?.Invoke();
    }

    /// <summary>Swaps the developer text into the message area and back; nothing without one.</summary>
    public void OnClickLog()
    {
        if (string.IsNullOrEmpty(logInfo) || txtInfo is null) return;
        if (string.IsNullOrEmpty(info))
        {
            info = txtInfo.text;
            txtInfo.text = logInfo;
        }
        else
        {
            txtInfo.text = info;
            info = "";
        }
    }

    /// <summary>Shows exactly the given buttons (through their parents).</summary>
    internal void ShowButtons(bool enter, bool confirm, bool cancel)
    {
        SetShown(btnEnter, enter);
        SetShown(btnConfirm, confirm);
        SetShown(btnCancel, cancel);
    }

    /// <summary>Shows one of the message area and the two exchange layouts.</summary>
    internal void ShowGroup(GameObject? shown)
    {
        infoGo?.SetActive(infoGo == shown);
        buyCashGo?.SetActive(buyCashGo == shown);
        buyPowerGo?.SetActive(buyPowerGo == shown);
    }

    static void SetShown(Button? button, bool shown)
    {
        if (button is null) return;
        var holder = button.transform.parent is { } p && p.GetComponent<CommonPopupUI>() is null ? p.gameObject : button.gameObject;
        holder.SetActive(shown);
    }

    internal static void Write(Text? text, string value)
    {
        if (text is not null) text.text = value;
    }
}

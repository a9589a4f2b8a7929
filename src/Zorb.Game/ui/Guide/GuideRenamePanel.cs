namespace Zorb.Game;

/// <summary>The tutorial's rename step: the typed name is checked, sent with "edit_face" and kept only when the server takes it.</summary>
public sealed class GuideRenamePanel : MonoBehaviour
{
    public InputField? input;
    public Text? text;
    public Button? confirm;

    public const int MaxNameLength = 20;
    public const int EmptyToast = 14002, ColonToast = 14015, LongToast = 14009, FailedToast = 14087;

    protected override void Awake() => confirm?.onClick.AddListener(OnClickConfirm);

    protected override void Start()
    {
        string name = PlayerData.Instance.UserName;
        if (input != null) input.text = name;
        if (text != null) text.text = name;
    }

    /// <summary>The toast that refuses a name, in the order the checks run; null for a name that may be sent.</summary>
    public static int? Refusal(string name) =>
        name.Length == 0 ? EmptyToast
        : name.Contains(':') ? ColonToast
        : name.Length > MaxNameLength ? LongToast
        : null;

    public void OnClickConfirm()
    {
        MusicTool.Instance?.PlaySound();
        string name = input?.text ?? "";
        if (Refusal(name) is { } toast)
        {
            GuideMgr.Instance?.LightHint(toast);
            return;
        }
        var request = WireJson.Serialize(new NormalInfoSend { value = 0, msg = name });
        NetWork.Instance?.NetWortRequest("edit_face", request, bean => Answered(bean, name));
    }

    void Answered(BackBean? bean, string name)
    {
        // Only a taken name is applied: a refused or lost answer keeps the old one and says so.
        if (bean is null || !WireJson.TryDeserialize<NormalInfoBack>(bean.back, out var back) || back.state != NormalInfoBack.Success)
        {
            GuideMgr.Instance?.LightHint(FailedToast);
            return;
        }
        PlayerData.Instance.UserName = name;
        if (this != null) gameObject.SetActive(false);
    }
}

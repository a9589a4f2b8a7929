namespace Zorb.Game;

/// <summary>The question on leaving the dressing room with unsaved changes: 1 saves and leaves, 0 leaves; close stays.</summary>
public sealed class AvatarNoticePopup : MonoBehaviour
{
    public const int Leave = 0, SaveAndLeave = 1;

    public Action<int>? callback;
    public Button? closeBtn, cancleBtn, enterBtn;

    protected override void Awake()
    {
        closeBtn?.onClick.AddListener(OnClickClose);
        cancleBtn?.onClick.AddListener(OnClickCancle);
        enterBtn?.onClick.AddListener(OnClickEnter);
    }

    public void Init(Action<int> callback) => this.callback = callback;

    public void OnClickClose() => Close(null);
    public void OnClickCancle() => Close(Leave);
    public void OnClickEnter() => Close(SaveAndLeave);

    /// <summary>Closes with the closing animation (which destroys it), then answers.</summary>
    void Close(int? answer)
    {
        MusicTool.Instance?.PlaySound();
        var done = callback;
        Action? after = answer is { } a && done != null ? () => done(a) : null;
        if (MainUI.Instance is { } ui) { ui.HidePopup(gameObject, after, isDestroy: true); return; }
        gameObject.SetActive(false);
        Destroy(gameObject);
        after?.Invoke();
    }
}

namespace Zorb.Game;

/// <summary>
/// Asked when the player leaves a room with something in it, until the player confirms once:
/// confirm marks the reminder seen and leaves; close stays in the room.
/// </summary>
public sealed class DesignReminderPopup : MonoBehaviour
{
    public Action? callback;
    public Button? btnConfirm, btnClose;
    bool wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (wired) return;
        wired = true;
        btnConfirm?.onClick.AddListener(OnReminderClose);
        btnClose?.onClick.AddListener(OnClose);
    }

    public void Init(Action callback)
    {
        Wire();
        this.callback = callback;
    }

    public void OnReminderClose()
    {
        MusicTool.Instance?.PlaySound();
        var p = PlayerData.Instance;
        // Saved locally only; the flag reaches the server with the guide's next report.
        p.SetGuideDigits(4, 0, "1", report: false);
        var then = callback;
        callback = null;
        Hide();
        then?.Invoke();
    }

    public void OnClose()
    {
        MusicTool.Instance?.PlaySound();
        callback = null;
        Hide();
    }

    void Hide()
    {
        if (MainUI.Instance is { } ui) ui.HidePopup(gameObject, null, true, true);
        else Destroy(gameObject);
    }
}

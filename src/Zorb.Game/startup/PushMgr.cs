namespace Zorb.Game;

/// <summary>
/// Connects the app to the push-messaging client: once it reports ready, the token registration
/// and the handlers are switched on and the permission asked. The token is kept under
/// "NewFireToken" for the next login; messages are only logged. The token is never logged.
/// </summary>
public class PushMgr : MonoBehaviour
{
    public const string NewTokenKey = "NewFireToken";

    static PushMgr() => Engine.RegisterReset(() => Instance = null);

    public static PushMgr? Instance { get; private set; }

    /// <summary>The client's readiness; "unavailable for another reason" until the check answers.</summary>
    public PushDependencyStatus dependencyStatus = PushDependencyStatus.UnavailableOther;
    IPushClient? client;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        client = PushClient.Current;
        var c = client;
        c.CheckAndFixDependenciesAsync().ContinueWith(task =>
        {
            var status = task.IsCompletedSuccessfully ? task.Result : PushDependencyStatus.UnavailableOther;
            // The continuation may run off the main thread: the engine is touched only there.
            MainThread.Post(() =>
            {
                if (!this) return;
                dependencyStatus = status;
                if (status == PushDependencyStatus.Available) InitializePush();
                else Debug.LogError($"push: the client cannot run ({status}); no token this run");
            });
        }, TaskScheduler.Default);
    }

    public void InitializePush()
    {
        if (client is null) return;
        client.TokenRegistrationOnInitEnabled = true;
        client.MessageReceived += OnMessageReceived;
        client.TokenReceived += OnTokenReceived;
        GlobalTools.DebugLog("push: ready", 1);
        client.RequestPermissionAsync().ContinueWith(t =>
            GlobalTools.DebugLog(t.IsCompletedSuccessfully && t.Result ? "push: notifications allowed" : "push: notifications not allowed", 1),
            TaskScheduler.Default);
    }

    /// <summary>A token from the client, on any thread; it is stored on the main thread.</summary>
    public virtual void OnTokenReceived(object? sender, PushTokenEventArgs token)
    {
        var value = token.Token ?? "";
        MainThread.Post(() =>
        {
            PlayerPrefs.SetString(NewTokenKey, value);
            PlayerPrefs.Save();
            GlobalTools.DebugLog("push: token received", 1);
        });
    }

    public virtual void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        var m = e.Message;
        GlobalTools.DebugLog("push: message received", 1);
        if (m.Notification is { } n) GlobalTools.DebugLog($"push: title {n.Title}, body {n.Body}", 1);
        if (!string.IsNullOrEmpty(m.From)) GlobalTools.DebugLog($"push: from {m.From}", 1);
        if (!string.IsNullOrEmpty(m.Link)) GlobalTools.DebugLog($"push: link {m.Link}", 1);
        foreach (var (key, value) in m.Data) GlobalTools.DebugLog($"push: data {key} = {value}", 1);
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        if (client is null) return;
        client.MessageReceived -= OnMessageReceived;
        client.TokenReceived -= OnTokenReceived;
    }
}

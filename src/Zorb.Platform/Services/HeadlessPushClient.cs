namespace Zorb.Platform.Services;

/// <summary>
/// The headless push client: answers with the status it is given and raises tokens and messages
/// only when a test asks, from the calling thread (a test may call from a pool thread).
/// </summary>
public sealed class HeadlessPushClient : IPushClient
{
    public PushDependencyStatus Status = PushDependencyStatus.Available;
    public bool GrantPermission = true;
    public int PermissionRequests { get; private set; }

    public bool TokenRegistrationOnInitEnabled { get; set; }

    public event EventHandler<PushTokenEventArgs>? TokenReceived;
    public event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <summary>How many handlers listen to the token event (a test checks the unsubscription).</summary>
    public int TokenListeners => TokenReceived?.GetInvocationList().Length ?? 0;

    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(Status);

    public Task<bool> RequestPermissionAsync()
    {
        PermissionRequests++;
        return Task.FromResult(GrantPermission);
    }

    public void RaiseToken(string token) => TokenReceived?.Invoke(this, new PushTokenEventArgs(token));

    public void RaiseMessage(PushMessage message) => MessageReceived?.Invoke(this, new PushMessageEventArgs(message));
}

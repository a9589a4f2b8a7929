namespace Zorb.Platform.Services;

/// <summary>
/// The push-messaging client. Its answers are task continuations and its events may be raised on
/// any thread: callers hand what they keep to the main thread themselves.
/// </summary>
public interface IPushClient
{
    /// <summary>Checks, and where it can repairs, what the client needs; answers its readiness status.</summary>
    Task<PushDependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Whether the client registers for a token by itself once it runs.</summary>
    bool TokenRegistrationOnInitEnabled { get; set; }

    /// <summary>Asks the player for the permission to show notifications; answers whether it was granted.</summary>
    Task<bool> RequestPermissionAsync();

    /// <summary>The device's push token, reported once it is known and whenever it changes.</summary>
    event EventHandler<PushTokenEventArgs>? TokenReceived;

    /// <summary>A push message came.</summary>
    event EventHandler<PushMessageEventArgs>? MessageReceived;
}

/// <summary>The client's readiness; <see cref="Available"/> is 0.</summary>
public enum PushDependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdateRequired,
    UnavailableUpdating,
    UnavailableOther,
}

public sealed class PushTokenEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>One push message: its sender, an optional link and notification, and its data entries.</summary>
public sealed class PushMessage
{
    public string From = "";
    public string? Link;
    public PushNotification? Notification;
    public Dictionary<string, string> Data = new();
}

public sealed class PushNotification
{
    public string Title = "";
    public string Body = "";
}

public sealed class PushMessageEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>The host's push client; the headless form until a host installs another.</summary>
public static class PushClient
{
    static IPushClient? current;

    static PushClient() => Engine.RegisterReset(() => current = null);

    public static IPushClient Current
    {
        get => current ??= new HeadlessPushClient();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

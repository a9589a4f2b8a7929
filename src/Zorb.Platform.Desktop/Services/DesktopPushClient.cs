using System.Security.Cryptography;
using Zorb.Platform;
using Zorb.Platform.Services;

namespace Zorb.Platform.Desktop.Services;

/// <summary>
/// The desktop's push client: always ready, the permission granted, one token per install (kept
/// in the data folder, so a second start reports the same token). The token is reported on a pool
/// thread, as a real client does, a moment after the events are subscribed. No message ever comes.
/// </summary>
public sealed class DesktopPushClient : IPushClient
{
    const string TokenFile = "push/token";

    bool registration;

    public event EventHandler<PushTokenEventArgs>? TokenReceived;
    public event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add { }
        remove { }
    }

    public static DesktopPushClient Install()
    {
        var client = new DesktopPushClient();
        PushClient.Current = client;
        return client;
    }

    public bool TokenRegistrationOnInitEnabled
    {
        get => registration;
        set
        {
            if (value && !registration) _ = Task.Run(async () =>
            {
                await Task.Delay(200).ConfigureAwait(false);
                string? token = InstallToken();
                if (token is not null) TokenReceived?.Invoke(this, new PushTokenEventArgs(token));
            });
            registration = value;
        }
    }

    public Task<PushDependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(() => PushDependencyStatus.Available);

    public Task<bool> RequestPermissionAsync() => Task.Run(() => true);

    /// <summary>The install's token: read from the data folder, or made and stored on first use.</summary>
    static string? InstallToken()
    {
        try
        {
            var path = EngineServices.Files.DataFile(TokenFile);
            if (File.Exists(path))
            {
                var kept = File.ReadAllText(path).Trim();
                if (kept.Length == 64 && kept.All(Uri.IsHexDigit)) return kept;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(32)).ToLowerInvariant();
            var temp = path + ".tmp";
            File.WriteAllText(temp, token);
            File.Move(temp, path, overwrite: true);
            return token;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"push stand-in: no token this run ({e.GetType().Name})");
            return null;
        }
    }
}

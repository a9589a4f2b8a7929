using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Desktop.Sdk;
using Zorb.Platform.Desktop.Services;

namespace Zorb.App;

/// <summary>Starts the first scene of the app once the desktop host is up.</summary>
public static class Boot
{
    /// <summary>The scene shown when none is asked for: the game's first scene.</summary>
    public const string DefaultScene = "FirstLoad";

    // Text ids of the wire's "Still no connection" popup ("Please check your network and try again.") and "OK".
    const int NoServerTitle = 13138, NoServerInfo = 13139, NoServerConfirm = 12001;

    public static void Start(string? scene, LoopbackServer? server)
    {
        // Every address the game uses for the loopback server follows the port it bound for this run.
        if (server is not null && server.Port != server.ConfiguredPort) ZorbConfig.Current.loopbackPort = server.Port;
        SceneLoader.Install();
        PembSdkStandIn.Install(SdkOptions(ZorbConfig.Current));
        DesktopRewardedVideo.Install();
        DesktopGalleryPicker.Install();
        DesktopPushClient.Install();
        SceneManager.sceneLoaded += SampleScreen.OnSceneLoaded;
        SceneManager.LoadScene(string.IsNullOrEmpty(scene) ? DefaultScene : scene);
        server?.Started.ContinueWith(t =>
        {
            if (!t.Result) MainThread.Post(() => SayServerUnreachable(PopupWaitFrames));
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The payment stand-in's options: unless its file names a place, paid orders are reported to the
    /// game server the game talks to (embedded or standalone), at the server's order report address.
    /// </summary>
    public static DesktopSdkOptions SdkOptions(ZorbConfig config)
    {
        var options = DesktopSdkOptions.Load();
        if (options.ordersUrl.Length == 0 && Uri.TryCreate(config.FaceUrl(config.serverHost, ""), UriKind.Absolute, out var face))
            options.ordersUrl = face.GetLeftPart(UriPartial.Authority) + Zorb.LocalServer.PaidOrders.Route;
        return options;
    }

    // The scene's popup manager may not exist yet when the failure is known: wait for it a while.
    const int PopupWaitFrames = 300;

    // The start failure is in the log; the player learns it the way the wire tells of a server that does not answer.
    static void SayServerUnreachable(int framesLeft)
    {
        if (NetWork.Popup is { } popup) popup.ShowOneButton(NoServerTitle, NoServerInfo, NoServerConfirm, () => { });
        else if (framesLeft > 0) MainThread.Post(() => SayServerUnreachable(framesLeft - 1));
        else Debug.LogError("the game server is unreachable and no popup could say so");
    }
}

using Zorb.Platform;
using Zorb.Platform.Desktop.Sdk;
using Zorb.Platform.Desktop.Services;

namespace Zorb.App;

/// <summary>Starts the first scene of the app once the desktop host is up.</summary>
public static class Boot
{
    /// <summary>The scene shown when none is asked for: the game's first scene.</summary>
    public const string DefaultScene = "FirstLoad";

    public static void Start(string? scene)
    {
        SceneLoader.Install();
        PembSdkStandIn.Install();
        DesktopRewardedVideo.Install();
        DesktopPushClient.Install();
        SceneManager.sceneLoaded += SampleScreen.OnSceneLoaded;
        SceneManager.sceneLoaded += AwardsSample.OnSceneLoaded;
        SceneManager.LoadScene(string.IsNullOrEmpty(scene) ? DefaultScene : scene);
    }
}

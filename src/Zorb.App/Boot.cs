using Zorb.Platform;
using Zorb.Platform.Desktop.Sdk;
using Zorb.Platform.Desktop.Services;

namespace Zorb.App;

/// <summary>Starts the first scene of the app once the desktop host is up.</summary>
public static class Boot
{
    /// <summary>The scene shown when none is asked for, until the game's own first scene exists.</summary>
    public const string DefaultScene = SampleScreen.SceneName;

    public static void Start(string? scene)
    {
        SceneLoader.Install();
        PembSdkStandIn.Install();
        DesktopRewardedVideo.Install();
        SceneManager.sceneLoaded += SampleScreen.OnSceneLoaded;
        SceneManager.LoadScene(string.IsNullOrEmpty(scene) ? DefaultScene : scene);
    }
}

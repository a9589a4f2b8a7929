namespace Zorb.Platform;

/// <summary>The running application: frame rate, folders, the platform and its notices.</summary>
public static class Application
{
    public static int targetFrameRate { get; set; } = 30;
    public static bool isPlaying => true;
    public static bool quitRequested { get; private set; }
    public static string version { get; set; } = "1.0.0";
    public static string platform { get; set; } = "Desktop";

    public static string persistentDataPath => EngineServices.Files.DataPath;
    public static string streamingAssetsPath => EngineServices.Files.ContentPath;
    public static string systemLanguage => EngineServices.Device.SystemLanguage;

    /// <summary>Raised when the platform warns of low memory.</summary>
    public static event Action? lowMemory;

    /// <summary>Raised with true when the app gains focus and false when it loses it.</summary>
    public static event Action<bool>? focusChanged;

    /// <summary>Raised before the app quits, so state can be saved.</summary>
    public static event Action? quitting;

    public static void OpenURL(string url) => EngineServices.Device.OpenUrl(url);

    public static void Quit() => quitRequested = true;

    internal static void RaiseLowMemory() => lowMemory?.Invoke();
    internal static void RaiseFocus(bool focused) => focusChanged?.Invoke(focused);
    internal static void RaiseQuitting() => quitting?.Invoke();

    internal static void Reset()
    {
        quitRequested = false;
        targetFrameRate = 30;
        lowMemory = null;
        focusChanged = null;
        quitting = null;
    }
}

/// <summary>Rendering quality switches the game sets at start; the 3D renderer reads the shadow ones.</summary>
public static class QualitySettings
{
    public static int vSyncCount { get; set; }
    public static int antiAliasing { get; set; }
    public static int masterTextureLimit { get; set; }
    public static int qualityLevel { get; set; }
    public static ShadowResolution shadowResolution { get; set; } = ShadowResolution.Medium;
    public static ShadowProjection shadowProjection { get; set; } = ShadowProjection.StableFit;
}

public enum ShadowResolution { Low, Medium, High, VeryHigh }

public enum ShadowProjection { CloseFit, StableFit }

namespace Zorb.Platform;

/// <summary>The size in pixels the UI is drawn at: the device's screen unless the host says otherwise.</summary>
public static class Screen
{
    static int overrideWidth, overrideHeight;

    static Screen() => Engine.RegisterReset(() => overrideWidth = overrideHeight = 0);

    public static int width => overrideWidth > 0 ? overrideWidth : EngineServices.Device?.ScreenWidth ?? 1920;
    public static int height => overrideHeight > 0 ? overrideHeight : EngineServices.Device?.ScreenHeight ?? 1080;

    /// <summary>Called by a host that draws at a size other than the device's (a resized window); 0 clears it.</summary>
    public static void SetSize(int w, int h)
    {
        overrideWidth = Math.Max(0, w);
        overrideHeight = Math.Max(0, h);
    }
}

namespace Zorb.Platform.UI;

/// <summary>Hooks the UI into the frame loop once: input and events early, canvases and layout before drawing.</summary>
internal static class UIRuntime
{
    static bool hooked;

    public static void EnsureHooked()
    {
        if (hooked) return;
        hooked = true;
        Engine.EarlyUpdate += EarlyUpdate;
        Engine.PreRender += PreRender;
    }

    static void EarlyUpdate()
    {
        Canvas.UpdateRootCanvases();
        Input.ProcessFrame();
        EventSystem.existing?.EndOfInput();
    }

    static void PreRender() => Refresh();

    /// <summary>Brings canvases and dirty layouts up to date, as just before drawing.</summary>
    internal static void Refresh()
    {
        Canvas.UpdateRootCanvases();
        LayoutRebuilder.RebuildDirty();
    }
}

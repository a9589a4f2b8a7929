namespace Zorb.Window.Tests;

/// <summary>A small hidden window in this process, for tests of GPU-side caches that need a live GL context.</summary>
public sealed class HiddenGlWindow : IDisposable
{
    public HiddenGlWindow() => InProcessWindow.Open(64, 64, "Zorb GL test", Raylib_cs.ConfigFlags.HiddenWindow);

    public void Dispose() => InProcessWindow.Close();
}

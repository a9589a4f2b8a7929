namespace Zorb.Window.Tests;

/// <summary>A shown window in this process, for tests that read back what the renderer drew.</summary>
public sealed class VisibleGlWindow : IDisposable
{
    public VisibleGlWindow(int width, int height) => InProcessWindow.Open(width, height, "Zorb render test", 0);

    public void Dispose() => InProcessWindow.Close();
}

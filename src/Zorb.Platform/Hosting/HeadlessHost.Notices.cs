namespace Zorb.Platform.Hosting;

public sealed partial class HeadlessHost
{
    /// <summary>Raises the platform's low-memory warning, as a phone short of memory would.</summary>
    public void RaiseLowMemory() => Application.RaiseLowMemory();

    /// <summary>Raises the focus notice: false as the app goes to the background, true as it returns.</summary>
    public void RaiseFocus(bool focused) => Application.RaiseFocus(focused);
}

namespace Zorb.Platform.Services;

/// <summary>A device with a fixed screen; side effects that would leave the process are logged instead.</summary>
public sealed class HeadlessDevice(int width = 1920, int height = 1080) : IDevice
{
    public int ScreenWidth { get; set; } = width;
    public int ScreenHeight { get; set; } = height;
    public float Dpi { get; set; } = 96f;
    public int SystemMemoryMB { get; set; } = 8192;
    public string SystemLanguage { get; set; } = "English";
    public string DeviceId { get; set; } = "headless-device";
    public bool NetworkReachable { get; set; } = true;
    /// <summary>Tests set mobile data here; unset, the network counts as local when reachable.</summary>
    public NetworkReachability? ReachabilityOverride { get; set; }
    public NetworkReachability Reachability => ReachabilityOverride ?? (NetworkReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable);
    public string Clipboard { get; set; } = "";
    public readonly List<string> OpenedUrls = new();

    public void OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        Debug.Log($"open url: {url}");
    }
}

namespace Zorb.Platform.Services;

/// <summary>The three-valued reachability of the network.</summary>
public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>What the game may ask about the device it runs on.</summary>
public interface IDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    /// <summary>Physical memory in megabytes.</summary>
    int SystemMemoryMB { get; }
    /// <summary>The system language as an English name ("English", "Japanese", ...).</summary>
    string SystemLanguage { get; }
    /// <summary>A stable id of this installation, kept in the data folder.</summary>
    string DeviceId { get; }
    bool NetworkReachable { get; }
    /// <summary>How the network is reached; a device that cannot tell mobile data apart reports the local network when reachable.</summary>
    NetworkReachability Reachability => NetworkReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    /// <summary>Opens an address outside the app (a browser); the headless host only logs it.</summary>
    void OpenUrl(string url);
    /// <summary>Text on the clipboard, for paste into input fields.</summary>
    string Clipboard { get; set; }
}

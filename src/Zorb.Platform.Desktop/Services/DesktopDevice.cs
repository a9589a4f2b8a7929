using System.Diagnostics;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Services;

/// <summary>
/// The desktop as the game sees it: the screen shape measured when the window opened, the
/// system language, memory, the clipboard through the window, and web addresses opened in the
/// user's browser.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    public DesktopDevice(int screenWidth, int screenHeight, string deviceId)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        DeviceId = deviceId;
    }

    public int ScreenWidth { get; }
    public int ScreenHeight { get; }
    public float Dpi => 96f * Raylib.GetWindowScaleDPI().X;
    public int SystemMemoryMB => DeviceInfo.PhysicalMemoryMB();
    public string SystemLanguage { get; } = DeviceInfo.SystemLanguage();
    public string DeviceId { get; }
    public bool NetworkReachable => DeviceInfo.NetworkReachable();

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>Only web addresses leave the app, handed to xdg-open as one argument (never through a shell).</summary>
    public void OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogWarning($"open url refused (not an http or https address): {url}");
            return;
        }
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"could not open {url}: {e.Message}");
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);
}

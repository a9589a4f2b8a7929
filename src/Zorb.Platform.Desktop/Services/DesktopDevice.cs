using System.Diagnostics;
using System.Globalization;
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
    public int SystemMemoryMB => (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    public string SystemLanguage => LanguageName(CultureInfo.CurrentUICulture);
    public string DeviceId { get; }
    public bool NetworkReachable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

    public string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>The English name of a culture's language ("Japanese"); the invariant culture counts as English.</summary>
    public static string LanguageName(CultureInfo culture)
    {
        while (!culture.IsNeutralCulture && !culture.Equals(CultureInfo.InvariantCulture)) culture = culture.Parent;
        if (culture.Equals(CultureInfo.InvariantCulture)) return "English";
        var name = culture.EnglishName;
        int paren = name.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? name[..paren] : name;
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

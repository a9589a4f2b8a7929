/*
 * Exercises two static checks directly, with no app process started: the parser that turns an
 * argument array into options, and the test an address must pass to be opened outside the app.
 */
using Zorb.Platform.Desktop.Hosting;
using Zorb.Platform.Desktop.Services;

namespace Zorb.Window.Tests;

/// <summary>The app's command line and the device's address check, which need no window.</summary>
public sealed class DesktopOptionsTests
{
    [Fact]
    public void The_command_line_sets_the_frame_budget_screenshot_scene_and_size()
    {
        var o = DesktopOptions.Parse(["--data-dir", "d", "--frames", "12", "--screenshot", "s.png", "--scene", "Login", "--size", "800x600"]);
        Assert.Equal(("d", 12, "s.png", "Login", 800, 600), (o.DataDir, o.Frames, o.Screenshot, o.Scene, o.Width, o.Height));
        // Zero can only mean that no frame budget was given, since an explicit `--frames 0` is
        // refused below.
        Assert.Equal(0, DesktopOptions.Parse([]).Frames);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--size", "800")]
    [InlineData("--size", "800x")]
    [InlineData("--fullscreen")]
    public void A_bad_command_line_is_refused_with_its_reason(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));
        // The first argument is the option itself, so `--frames ten` must fail with a message
        // containing `--frames`.
        Assert.Contains(args[0], e.Message);
    }

    /// <summary>
    /// A loopback address with a port passes, so the host need not be remote.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/page", true)]
    [InlineData("http://127.0.0.1:8080/x", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    public void Only_web_addresses_may_be_opened_outside_the_app(string url, bool allowed) =>
        Assert.Equal(allowed, DesktopDevice.IsWebAddress(url));
}

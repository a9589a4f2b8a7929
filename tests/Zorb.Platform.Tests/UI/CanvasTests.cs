/*
 * Checks that a canvas fits its reference size to the screen and still covers it exactly. Each
 * test sets up a host and a canvas, changes a setting, and runs one Step before it reads the scale
 * and the rects.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// A match of 0 uses the width ratio, 1 the height ratio, and values between blend them as
    /// powers. For 2560 by 1080 at 0.5 the ratios to 1920 by 1080 are 1.3333 and 1, so the scale is
    /// their geometric mean, 1.1547, and the width 2560 / 1.1547, about 2217.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0f, 1f, 1920, 1080)]
    [InlineData(1280, 720, 0f, 0.6667f, 1920, 1080)]
    [InlineData(2340, 1080, 1f, 1f, 2340, 1080)]
    [InlineData(2048, 1536, 0f, 1.0667f, 1920, 1440)]
    [InlineData(2048, 1536, 1f, 1.4222f, 1440, 1080)]
    [InlineData(2560, 1080, 0.5f, 1.1547f, 2217, 935)]
    public void Canvas_scales_the_reference_to_the_screen_by_its_match(int sw, int sh, float match, float scale, float w, float h)
    {
        using var host = UITest.Host(sw, sh);
        var canvas = UITest.Canvas();
        canvas.matchWidthOrHeight = match;
        host.Step();

        Assert.Equal(scale, canvas.scaleFactor, 3);
        var rect = canvas.rectTransform.rect;
        Assert.Equal(w, rect.width, 0);
        Assert.Equal(h, rect.height, 0);
        var screen = canvas.rectTransform.WorldRect();
        Assert.Equal(new Rect(0, 0, sw, sh).ToString(), Round(screen).ToString());
    }

    [Fact]
    public void A_host_size_overrides_the_device_screen()
    {
        using var host = UITest.Host(1920, 1080);
        var canvas = UITest.Canvas();
        Screen.SetSize(960, 540);
        host.Step();
        Assert.Equal(0.5f, canvas.scaleFactor, 4);
        Assert.Equal(960, canvas.rectTransform.WorldRect().width, 1);
    }

    static Rect Round(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));
}

using Zorb.Platform.Desktop.Hosting;

namespace Zorb.Window.Tests;

/// <summary>Sizes no screen could hold, or the game could not lay out in, are refused before any window exists.</summary>
public sealed class CommandLineBoundsTests
{
    [Theory]
    [InlineData("100x100")]
    [InlineData("319x600")]
    [InlineData("800x239")]
    [InlineData("20000x600")]
    [InlineData("800x99999")]
    public void A_size_outside_the_sane_bounds_is_refused_with_the_bounds(string size)
    {
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--size", size]));
        Assert.Contains("320x240", e.Message);
    }

    [Fact]
    public void Help_is_an_option_of_its_own()
    {
        Assert.True(DesktopOptions.Parse(["--help"]).Help);
        Assert.True(DesktopOptions.Parse(["-h"]).Help);
        Assert.Contains("--data-dir", DesktopOptions.Usage);
    }
}

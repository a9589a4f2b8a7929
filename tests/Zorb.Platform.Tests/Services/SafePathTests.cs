using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class SafePathTests
{
    static readonly string Root = Path.Combine(Path.GetTempPath(), "zorb-root");

    [Theory]
    [InlineData("..")]
    [InlineData("a/../../b")]
    [InlineData("/etc/passwd")]
    [InlineData("C:\\x")]
    [InlineData("C:x")]
    [InlineData("a\\b")]
    [InlineData("nul\u0001")]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("a//b")]
    [InlineData("a/")]
    [InlineData("./a")]
    public void PathsThatCouldLeaveTheirRootAreRefused(string relative)
    {
        var e = Assert.Throws<UnsafePathException>(() => SafePath.Combine(Root, relative));
        Assert.Equal(relative, e.PathText);
        Assert.False(SafePath.TryCombine(Root, relative, out _));
    }

    [Theory]
    [InlineData("FurniturePicCache/chair_01.png", "FurniturePicCache", "chair_01.png")]
    [InlineData("settings.json", "settings.json")]
    [InlineData("Meta/English/TextContent.txt", "Meta", "English", "TextContent.txt")]
    public void PlainNestedPathsStayInsideTheRoot(string relative, params string[] segments)
    {
        var expected = Path.Combine([Path.GetFullPath(Root), .. segments]);

        Assert.Equal(expected, SafePath.Combine(Root, relative));
        Assert.True(SafePath.TryCombine(Root, relative, out var full));
        Assert.Equal(expected, full);
    }

    [Theory]
    [InlineData("room_3.jpg", true)]
    [InlineData(".hidden", true)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("tab\tname", false)]
    [InlineData(null, false)]
    public void ASafeNameIsOnePlainName(string? name, bool safe) => Assert.Equal(safe, SafePath.IsSafeName(name));
}

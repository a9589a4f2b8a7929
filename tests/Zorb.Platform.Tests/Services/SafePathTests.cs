/*
 * Pins the rules SafePath applies to names and relative paths. Combine throws UnsafePathException
 * where TryCombine returns false, and IsSafeName judges a single name. The same answers are
 * expected on every platform, so drive letters, backslashes and Windows device names are refused
 * on Linux too. The link test builds real folders, because a link can lead out of a root that the
 * text of the path stays inside.
 */
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class SafePathTests
{
    static readonly string Root = Path.Combine(Path.GetTempPath(), "zorb-root");

    /// <summary>
    /// The path a/../../b enters a, returns to the root and then climbs above it. Spellings that
    /// would stay inside, such as ./a, a/ and a//b, are refused as well.
    /// </summary>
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
        // Combine returns an absolute path with the platform's separators, so the expected value
        // is built from the full root and separate segments.
        var expected = Path.Combine([Path.GetFullPath(Root), .. segments]);

        Assert.Equal(expected, SafePath.Combine(Root, relative));
        Assert.True(SafePath.TryCombine(Root, relative, out var full));
        Assert.Equal(expected, full);
    }

    /// <summary>
    /// Two dots inside a name are enough to refuse it, while one leading dot is fine. Null gives
    /// false and does not throw.
    /// </summary>
    [Theory]
    [InlineData("room_3.jpg", true)]
    [InlineData(".hidden", true)]
    [InlineData("a..b", false)]
    [InlineData("a/b", false)]
    [InlineData("tab\tname", false)]
    [InlineData(null, false)]
    public void ASafeNameIsOnePlainName(string? name, bool safe) => Assert.Equal(safe, SafePath.IsSafeName(name));

    /// <summary>
    /// Windows reserves device names in any letter case and with any extension, and counts a
    /// superscript 1 as a digit; CONSOLE.txt merely begins like one. It also drops trailing dots
    /// and spaces, so "room." would open "room". Bidi marks change how a name is displayed: the
    /// photo case is shown as photoexe.jpg although it ends in .exe.
    /// </summary>
    public static TheoryData<string, bool> NamesForEveryPlatform => new()
    {
        { "CON", false },
        { "nul.txt", false },
        { "Com1.jpg", false },
        { "LPT\u00B9", false },
        { "CONSOLE.txt", true },
        { "con_table.jpg", true },
        { "room.", false },
        { "room ", false },
        { " room", true },
        { "photo\u202Egpj.exe", false },
        { "a\u2066b", false },
        { "\u200Fx", false },
        { new string('a', SafePath.MaxNameBytes), true },
        { new string('a', SafePath.MaxNameBytes + 1), false },
        { new string('\u00E9', SafePath.MaxNameBytes / 2 + 1), false },   // two UTF-8 bytes each
    };

    /// <summary>
    /// The length limit counts UTF-8 bytes, not characters: the accented case has about half as
    /// many characters as the limit but is still over it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NamesForEveryPlatform))]
    public void DeviceNamesTrailingDotsBidiMarksAndOverlongNamesAreRefused(string name, bool safe) =>
        Assert.Equal(safe, SafePath.IsSafeName(name));

    [Fact]
    public void ARefusedNameIsQuotedShortInTheMessage()
    {
        var name = new string('x', 5000) + "/a";
        var e = Assert.Throws<UnsafePathException>(() => SafePath.Combine(Root, name));
        // The exception keeps all 5002 characters for code to use; only the message is cut, and it
        // states the full length.
        Assert.Equal(name, e.PathText);
        Assert.InRange(e.Message.Length, 200, 2 * SafePath.MaxQuotedChars + 100);
        Assert.Contains("(5002 characters)", e.Message);
    }

    // Each case: a link inside the root, where it points, and whether a path through it is accepted.
    [Theory]
    [InlineData("outside", false)]
    [InlineData("inside", true)]
    [InlineData("missing outside", false)]
    public void APathThatLeavesTheRootThroughALinkIsRefused(string target, bool accepted)
    {
        var root = Path.Combine(Path.GetTempPath(), "zorb-links-" + Guid.NewGuid().ToString("N"));
        var outside = root + "-outside";
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "cache"));
            Directory.CreateDirectory(outside);
            // The folder not-yet is never made, so that link dangles. It must be refused all the
            // same, since something created there later would lie outside the root.
            var pointsTo = target switch
            {
                "outside" => outside,
                "inside" => Path.Combine(root, "cache"),
                _ => Path.Combine(outside, "not-yet"),
            };
            Directory.CreateSymbolicLink(Path.Combine(root, "pictures"), pointsTo);

            Assert.Equal(accepted, SafePath.TryCombine(root, "pictures/room_3.jpg", out _));
            if (!accepted) Assert.Contains("through a link", Assert.Throws<UnsafePathException>(() => SafePath.Combine(root, "pictures/room_3.jpg")).Message);
        }
        finally
        {
            // Deleting the root removes the link but not what it points to, so the outside folder
            // needs its own delete.
            Directory.Delete(root, true);
            Directory.Delete(outside, true);
        }
    }
}

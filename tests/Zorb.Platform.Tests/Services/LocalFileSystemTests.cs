/*
 * Checks how LocalFileSystem chooses the data folder and keeps relative names under their roots.
 * The choice is tested through a lookup function, so the real environment plays no part.
 */
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class LocalFileSystemTests
{
    /// <summary>
    /// The order is --data-dir, ZORB_DATA_DIR, XDG_DATA_HOME, then HOME. Empty variables count as
    /// unset, a relative XDG_DATA_HOME is ignored, and --data-dir without a value is passed over.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "/tmp/a" }, "/tmp/e", "/tmp/x", "/tmp/a")]
    [InlineData(new[] { "--data-dir=/tmp/a" }, "/tmp/e", "/tmp/x", "/tmp/a")]
    [InlineData(new[] { "--windowed" }, "/tmp/e", "/tmp/x", "/tmp/e")]
    [InlineData(new string[0], "", "/tmp/x", "/tmp/x/zorb")]
    [InlineData(new string[0], "", "relative/xdg", "/players/p/.local/share/zorb")]
    [InlineData(new[] { "--data-dir" }, "", "", "/players/p/.local/share/zorb")]
    public void TheDataFolderComesFromTheArgumentThenTheEnvironment(string[] args, string zorbDataDir, string xdg, string expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["ZORB_DATA_DIR"] = zorbDataDir, ["XDG_DATA_HOME"] = xdg, ["HOME"] = "/players/p" };

        Assert.Equal(expected, LocalFileSystem.ResolveDataPath(args, k => env.GetValueOrDefault(k)));
    }

    [Fact]
    public void FilesFromOutsideNamesAreCheckedAgainstTheirRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "zorb-fs-" + Guid.NewGuid().ToString("N"));
        try
        {
            IFileSystem fs = new LocalFileSystem(root, Path.Combine(root, "content"));
            Assert.Equal(Path.Combine(root, "SystemPicCache", "a.jpg"), fs.DataFile("SystemPicCache/a.jpg"));
            // The path climbs from root/content to root. That is still inside the data root, but
            // each method accepts only its own.
            Assert.Throws<UnsafePathException>(() => fs.ContentFile("../settings.json"));
        }
        finally { Directory.Delete(root, true); }
    }
}

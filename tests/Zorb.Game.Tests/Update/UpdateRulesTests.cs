/*
 * Checks the rules of the update: which files are downloaded, how staged files are installed, and
 * when a manifest or its signature is accepted. The file tests stage content under CacheAssets and
 * let UpdateFiles compare it with a server manifest or install it into UpdateAssets, both below a
 * temporary root made for each case. The second class covers the text that the update screen shows
 * for progress, speed, size and the path of a big update.
 */
using System.Text;
using Zorb.Platform.Hosting;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

public sealed class UpdateRulesTests : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("zorb-update-").FullName;
    string Staging => Path.Combine(root, "CacheAssets");
    string Installed => Path.Combine(root, "UpdateAssets");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// FileSize2 is FileSize plus 1000, so a total shows at once which of the two was added. The
    /// text must be ASCII, since its length in characters is used as its size in bytes.
    /// </summary>
    static ManifestAsset Asset(string name, string text) =>
        new() { FileName = name, Md5 = ManifestSignature.Md5Hex(Encoding.UTF8.GetBytes(text)), FileSize = text.Length, FileSize2 = 1000 + text.Length };

    void Stage(string name, byte[] bytes)
    {
        var path = Path.Combine(Staging, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The third number may differ or be absent, but the first two must be there and equal; text
    /// that is not a number gives false, not an exception.
    /// </summary>
    [Theory]
    [InlineData("1.23.0", "1.23.0", true)]
    [InlineData("1.23.0", "1.23.7", true)]
    [InlineData("1.23.0", "1.22.9", false)]
    [InlineData("1.23.0", "2.23.0", false)]
    [InlineData("1.23.0", "1.23", true)]
    [InlineData("1.23.0", "1", false)]
    [InlineData("1.23.0", "", false)]
    [InlineData("1.23.0", "a.b.c", false)]
    public void BigVersionMatchesOnTheFirstTwoNumbers(string a, string b, bool equal) =>
        Assert.Equal(equal, UpdateFiles.IsBigVerEquality(a, b));

    [Fact]
    public void DownloadListHoldsChangedFilesNotStagedAndNoEscapingNames()
    {
        var local = new ProjectManifest { Assets = [Asset("Meta/Same.txt", "s"), Asset("Meta/Old.txt", "o")] };
        // The list mixes unchanged, changed and new files with staged ones and with names that are
        // empty, absolute or climb out of the folder. The last kind must not appear in either
        // result.
        var server = new ProjectManifest
        {
            Assets =
            [
                Asset("Meta/Same.txt", "s"), Asset("Meta/Old.txt", "o2"), Asset("Script/New.lua", "n"),
                Asset("Script/Staged.lua", "st"), Asset("Script/BadStage.lua", "right"), Asset("Meta/Zipped.txt", "z"),
                Asset("../escape.txt", "e"), Asset("/etc/passwd", "p"), Asset("Meta/../../x.txt", "x"), Asset("", "e"), Asset(@"Meta\..\y.txt", "y"),
            ],
        };
        Stage("Script/Staged.lua", Encoding.UTF8.GetBytes("st"));
        // These bytes do not match the manifest's digest for "right", so the file must be
        // downloaded again although it is staged.
        Stage("Script/BadStage.lua", Encoding.UTF8.GetBytes("half"));
        // A zipped table is staged under the .zip extension in place of .txt, and holds the right
        // contents once inflated.
        Stage("Meta/Zipped.zip", ContentManifest.Gzip(Encoding.UTF8.GetBytes("z")));

        // With useZip, the staged archive counts as Zipped.txt being present, so that file is not
        // listed.
        var zipped = UpdateFiles.CreateDownloadList(local, server, Staging, useZip: true, out var zipBytes);
        Assert.Equal(["Meta/Old.txt", "Script/New.lua", "Script/BadStage.lua"], zipped.Select(a => a.FileName));
        Assert.Equal(1002 + 1 + 5, zipBytes);   // gzip size for tables, plain size otherwise

        // Without useZip the staged archive does not count, so Zipped.txt is listed as well. All
        // sizes are plain: 2 for "o2", 1 for "n", 5 for "right" and 1 for "z".
        var plain = UpdateFiles.CreateDownloadList(local, server, Staging, useZip: false, out var plainBytes);
        Assert.Equal(["Meta/Old.txt", "Script/New.lua", "Script/BadStage.lua", "Meta/Zipped.txt"], plain.Select(a => a.FileName));
        Assert.Equal(2 + 1 + 5 + 1, plainBytes);
    }

    [Fact]
    public void AnInterruptedInstallLeavesTheOldManifestNamingTheOldContent()
    {
        Directory.CreateDirectory(Path.Combine(Installed, "Meta"));
        File.WriteAllText(Path.Combine(Installed, ProjectManifest.FileName), "old manifest");
        File.WriteAllText(Path.Combine(Installed, "Meta", "A.txt"), "old a");
        Stage("Meta/A.txt", Encoding.UTF8.GetBytes("new a"));
        Stage("Meta/B.txt", Encoding.UTF8.GetBytes("new b"));
        Stage(ProjectManifest.FileName, Encoding.UTF8.GetBytes("new manifest"));
        // A folder where B must go makes the copy fail half way.
        Directory.CreateDirectory(Path.Combine(Installed, "Meta", "B.txt"));
        var server = new ProjectManifest { Assets = [Asset("Meta/A.txt", "new a"), Asset("Meta/B.txt", "new b")] };

        Assert.ThrowsAny<IOException>(() => UpdateFiles.Install(Staging, Installed, server));
        // The manifest has to be copied after the files it names. Copied first, it would claim new
        // contents that the failed install never put in place, and a later comparison would skip
        // them.
        Assert.Equal("old manifest", File.ReadAllText(Path.Combine(Installed, ProjectManifest.FileName)));
        // Staging is kept after a failure, so the install can be tried again from it.
        Assert.True(File.Exists(Path.Combine(Staging, ProjectManifest.FileName)));
    }

    [Fact]
    public void InstallSkipsAStagedFileOfTheWrongDigest()
    {
        Stage("Meta/A.txt", Encoding.UTF8.GetBytes("damaged"));
        Stage(ProjectManifest.FileName, Encoding.UTF8.GetBytes("m"));
        // A wrong digest does not stop the install: the file is left out, the call returns
        // normally and the staging folder is still removed.
        UpdateFiles.Install(Staging, Installed, new ProjectManifest { Assets = [Asset("Meta/A.txt", "good")] });
        Assert.False(File.Exists(Path.Combine(Installed, "Meta", "A.txt")));
        Assert.False(Directory.Exists(Staging));
    }

    /// <summary>
    /// Assets must be present and an array. An empty array is enough, while a missing or null one,
    /// another JSON root or text that is not JSON gives null without an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"Version\":\"1.23.7\"}", false)]
    [InlineData("{\"Version\":\"1.23.7\",\"Assets\":null}", false)]
    [InlineData("[1]", false)]
    [InlineData("<html>", false)]
    [InlineData("{\"Version\":\"1.23.7\",\"Assets\":[]}", true)]
    public void AManifestWithoutAssetsDoesNotParse(string json, bool parses) =>
        Assert.Equal(parses, UpdateFiles.TryParseManifest(Encoding.UTF8.GetBytes(json)) is not null);

    [Fact]
    public void GzipInflationIsBounded()
    {
        // Zero bytes compress to very little, so the size of the input tells nothing and the bound
        // has to apply to the inflated output. Each byte decodes to one character, hence the
        // length of 100,000 under the default bound.
        var big = ContentManifest.Gzip(new byte[100_000]);
        Assert.Null(UpdateFiles.DecompressByteToString(big, maxBytes: 50_000));
        Assert.Equal(100_000, UpdateFiles.DecompressByteToString(big)!.Length);
    }

    [Fact]
    public void PackagedManifestAndTableListAreCurrent()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        // Both files are rebuilt in memory from the content folder and compared with the ones on
        // disk, so any change to the content requires them to be generated again.
        var (manifest, metaList) = ContentManifest.Build(content);
        // Comparing inside Assert.True lets a failure show the command to run instead of a
        // difference between two long texts.
        Assert.True(manifest == File.ReadAllText(Path.Combine(content, ProjectManifest.FileName)),
            "content/Project.manifest is stale: run tools/PackWriter manifest content");
        Assert.Equal(metaList, File.ReadAllText(Path.Combine(content, UpdateMgr.MetaListName)));
    }

    [Fact]
    public void SignatureChecksTheExactBytesUnderTheConfiguredKey()
    {
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        using var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var pub = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var bytes = Encoding.UTF8.GetBytes("{\"Version\":\"1.23.7\",\"Assets\":[]}");
        var sig = ManifestSignature.Sign(bytes, key);
        Assert.True(ManifestSignature.Verify(bytes, sig, pub));
        // The signature covers the raw bytes: one added newline breaks it, although the JSON means
        // the same.
        Assert.False(ManifestSignature.Verify([.. bytes, (byte)'\n'], sig, pub));
        Assert.False(ManifestSignature.Verify(bytes, ManifestSignature.Sign(bytes, other), pub));
        Assert.False(ManifestSignature.Verify(bytes, sig, ""));
        // A signature that is not valid base64 gives false and does not throw.
        Assert.False(ManifestSignature.Verify(bytes, "not base64!", pub));
    }
}

/// <summary>
/// These are static functions from values to text, so no host or loaded table is set up for them.
/// </summary>
public class UpdateScreenRulesTests
{
    /// <summary>
    /// The bar's full width is 690: 345 is half of it, 689 / 690 rounds to 99.86%, and a width of
    /// 700 is held at 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.00%")]
    [InlineData(345f, "50.00%")]
    [InlineData(689f, "99.86%")]
    [InlineData(690f, "100.00%")]
    [InlineData(700f, "100.00%")]
    public void PercentCountsAgainst690(float width, string shown) => Assert.Equal(shown, UpdateUICtrl.PercentText(width));

    /// <summary>
    /// Kilobytes are shown whole, so 500 bytes a second reads as 0KB/S, and megabytes have two
    /// decimals. Only the end of the line is compared.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "B/S")]
    [InlineData(500f, "0KB/S")]
    [InlineData(2048f, "2KB/S")]
    [InlineData(3f * 1024 * 1024, "3.00MB/S")]
    public void SpeedLineUnits(float bytesPerSecond, string expectedEnd) => Assert.EndsWith(expectedEnd, UpdateUICtrl.SpeedText(bytesPerSecond));

    /// <summary>
    /// "KB/S" also ends in "B/S", so the first case above cannot tell the two units apart; this
    /// test does.
    /// </summary>
    [Fact]
    public void SpeedBelowOneByteASecondIsInBytes() => Assert.DoesNotContain("KB", UpdateUICtrl.SpeedText(0.5f));

    /// <summary>
    /// The first argument is in bytes and the second in kilobytes. A total of 1000 stays in KB,
    /// while 2048 puts both numbers in MB. 9999999 bytes would be about 9.54MB, but the amount
    /// shown never passes the total.
    /// </summary>
    [Theory]
    [InlineData(512f * 1024, 1000f, "512KB/1000KB")]
    [InlineData(2048f * 1024, 2048f, "2.00MB/2.00MB")]
    [InlineData(9999999f, 2048f, "2.00MB/2.00MB")]
    public void SizeLine(float down, float allKb, string shown) => Assert.Equal(shown, UpdateUICtrl.PaceText(down, allKb));

    /// <summary>
    /// The number before the first dash is the type, and the text after it runs up to the next
    /// dash, so "-v2.apk" is not part of the result. Without a dash the type is 0 and the text is
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("0-com.zorb.game", 0, "com.zorb.game")]
    [InlineData("1-https://example.invalid/app-v2.apk", 1, "https://example.invalid/app")]
    [InlineData("x", 0, "")]
    public void BigUpdatePathSplitsAtTheFirstDash(string path, int type, string apk) =>
        Assert.Equal((type, apk), UpdateUICtrl.SplitBigUpdate(path));
}

/*
 * Covers the pack format from writer to disk: an outer pack whose records are themselves packs,
 * each unpacked into a folder named after its record. The tests build packs with NrbfPack, place
 * them with WritePack, run GZipCompress.DeCompressFirst and read the output folder. Some call
 * GZipCompress.Read directly to look at records without writing files. Names that would leave the
 * output folder, damaged packs and the size bound are checked the same way.
 */
using System.Text;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// Download and AssetsPack are derived from this root, and tests look directly in it for files
    /// that escaped.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("zorb-pack-").FullName;
    string Download => Path.Combine(root, "temporary");
    string AssetsPack => Path.Combine(root, "AssetsPack");

    public void Dispose() => Directory.Delete(root, recursive: true);

    static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    string WritePack(byte[] pack)
    {
        Directory.CreateDirectory(Download);
        var path = Path.Combine(Download, "Android_FirstDownLoad.bytes");
        File.WriteAllBytes(path, pack);
        return path;
    }

    [Fact]
    public void NestedPackUnpacksEachInnerPackIntoItsFolderAndDeletesEveryPack()
    {
        // Recorded names may be full build paths, of which only the last part is used: this record
        // becomes Config.txt, and its folder Meta comes from the outer record.
        var meta = NrbfPack.Write([(@"C:\build\Meta\Config.txt", B("a\tb")), ("Plain.txt", B("plain"))]);
        var rim = NrbfPack.Write([(@"C:\build\RimBack\r.png", [1, 2, 3])]);
        var path = WritePack(NrbfPack.Write([(@"C:\build\out\Meta", meta), (@"C:\build\out\RimBack", rim)]));

        new GZipCompress().DeCompressFirst(path, Download, AssetsPack);

        Assert.Equal("a\tb", File.ReadAllText(Path.Combine(AssetsPack, "Meta", "Config.txt")));
        Assert.Equal("plain", File.ReadAllText(Path.Combine(AssetsPack, "Meta", "Plain.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(Path.Combine(AssetsPack, "RimBack", "r.png")));
        // The download folder must end up empty, so neither the outer pack nor an inner one may
        // remain there.
        Assert.Empty(Directory.GetFiles(Download));
    }

    [Fact]
    public void ALaterRecordOfTheSameNameReplacesTheEarlierOne()
    {
        // Both paths end in a.txt and so aim at the same file; records take effect in their order,
        // and the last one wins.
        var inner = NrbfPack.Write([(@"C:\old\a.txt", B("old")), (@"C:\new\a.txt", B("new"))]);
        var path = WritePack(NrbfPack.Write([("Meta", inner)]));
        new GZipCompress().DeCompressFirst(path, Download, AssetsPack);
        Assert.Equal("new", File.ReadAllText(Path.Combine(AssetsPack, "Meta", "a.txt")));
    }

    [Fact]
    public void FolderBuildRoundTripsThroughTheReader()
    {
        var src = Directory.CreateDirectory(Path.Combine(root, "src"));
        Directory.CreateDirectory(Path.Combine(src.FullName, "Meta"));
        File.WriteAllText(Path.Combine(src.FullName, "Meta", "T.txt"), "x");
        // A subfolder becomes one outer record whose buffer is again a complete pack, so reading
        // it takes two calls.
        var outer = GZipCompress.Read(NrbfPack.FromFolder(src.FullName));
        var inner = GZipCompress.Read(Assert.Single(outer).FileBuffer);
        Assert.Equal("Meta", outer[0].OutputName);
        Assert.Equal("T.txt", Assert.Single(inner).OutputName);
    }

    /// <summary>
    /// A null name means the record is not written. The last part after a backslash must be a plain
    /// file name: a dot name, an empty one, or one with a forward slash or a drive colon gives
    /// null. "../../evil.txt" is thus refused, not cut down to evil.txt.
    /// </summary>
    [Theory]
    [InlineData(@"C:\a\..", null)]
    [InlineData(@"C:\a\.", null)]
    [InlineData(@"C:\a\", null)]
    [InlineData("../../evil.txt", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("C:evil", null)]
    [InlineData(@"C:\a\ok.txt", "ok.txt")]
    [InlineData("whole.txt", "whole.txt")]
    public void RecordNamesResolveToOnePlainName(string recorded, string? written) =>
        Assert.Equal(written, new SerializeFileInfo(recorded, []).OutputName);

    [Fact]
    public void EscapingRecordsAreSkippedAndNothingLandsOutside()
    {
        var inner = NrbfPack.Write([("../../../escaped.txt", B("x")), (@"C:\ok.txt", B("ok"))]);
        // The same inner pack is also listed under "..", which would unpack it beside AssetsPack.
        // That record is skipped without an error, and Meta is still written with its one
        // acceptable file.
        var path = WritePack(NrbfPack.Write([("Meta", inner), ("..", inner)]));
        new GZipCompress().DeCompressFirst(path, Download, AssetsPack);
        Assert.Equal("ok", File.ReadAllText(Path.Combine(AssetsPack, "Meta", "ok.txt")));
        Assert.False(File.Exists(Path.Combine(root, "escaped.txt")));
        Assert.Single(Directory.GetDirectories(AssetsPack));
    }

    /// <summary>
    /// The three cases fail at different depths: at the header, after the 17-byte header but before
    /// the list is complete, and only once the outer pack has been read and its inner one is
    /// opened.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedPacks => new()
    {
        { "not nrbf", B("PK\u0003\u0004 not a pack") },
        { "truncated", NrbfPack.Write([("Meta", NrbfPack.Write([("a.txt", B("abc"))]))])[..40] },
        { "damaged inner", NrbfPack.Write([("Meta", B("garbage"))]) },
    };

    [Theory]
    [MemberData(nameof(DamagedPacks))]
    public void DamagedPackIsDeletedWithItsOutput(string why, byte[] pack)
    {
        var path = WritePack(pack);
        Assert.Throws<PackFormatException>(() => new GZipCompress().DeCompressFirst(path, Download, AssetsPack));
        Assert.False(File.Exists(path), why);
        // In the inner-pack case the outer record is sound, so this also shows that a folder
        // started for it does not remain.
        Assert.False(Directory.Exists(Path.Combine(AssetsPack, "Meta")), why);
        Assert.Empty(Directory.GetFiles(Download));
    }

    [Fact]
    public void UnpackedSizeIsCountedAcrossInnerPacks()
    {
        var inner = NrbfPack.Write([("a.bin", new byte[600]), ("b.bin", new byte[600])]);
        // In plain bytes one inner pack holds 1200 and the two together 2400, against a bound of
        // 2000. Files are charged by disk blocks, so the charge is never below those figures.
        var path = WritePack(NrbfPack.Write([("Meta", inner), ("RimBack", inner)]));
        var reader = new GZipCompress { MaxUnpackedBytes = 2000 };
        Assert.Throws<PackFormatException>(() => reader.DeCompressFirst(path, Download, AssetsPack));
        // Both folders must be gone, whichever of them was being written when the bound was met.
        Assert.False(Directory.Exists(Path.Combine(AssetsPack, "Meta")));
        Assert.False(Directory.Exists(Path.Combine(AssetsPack, "RimBack")));
    }

    [Fact]
    public void RecordOfAnotherTypeIsRefused()
    {
        var pack = NrbfPack.Write([("a.txt", B("a"))]);
        var text = Encoding.UTF8.GetString(pack).Replace("+SerializeFileInfo", "+SerializeFileEvil");
        Assert.Throws<PackFormatException>(() => GZipCompress.Read(Encoding.UTF8.GetBytes(text)));
    }
}

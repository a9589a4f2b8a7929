/*
 * Feeds damaged and oversized packs to GZipCompress.DeCompressFirst and checks that it fails only
 * with PackFormatException and leaves neither the pack nor any output behind. Redirected and
 * Inside build packs with wrong object references, WritePack puts a pack where the reader expects
 * it, and the tests then look at the download and output folders. Other tests lower the reader's
 * file and byte bounds to show what is counted against them.
 */
using System.Text;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

/// <summary>Packs the reader must refuse whole, and packs that unpack past the disk's share.</summary>
public sealed class PackDamageTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each case works in a root of
    /// its own, which Dispose removes.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("zorb-packdamage-").FullName;
    string Download => Path.Combine(root, "temporary");
    string AssetsPack => Path.Combine(root, "AssetsPack");

    public void Dispose() => Directory.Delete(root, recursive: true);

    static byte[] B(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Overwrites an earlier pack of the same name, so a test can call it in a loop.
    /// </summary>
    string WritePack(byte[] pack)
    {
        Directory.CreateDirectory(Download);
        var path = Path.Combine(Download, "Android_FirstDownLoad.bytes");
        File.WriteAllBytes(path, pack);
        return path;
    }

    static byte[] SamplePack => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "firstpack", "Android_FirstDownLoad.bytes"));

    /// <summary>
    /// A one-record pack whose record's member points at another object of the stream instead of
    /// its own string or bytes. The writer numbers the list 1, its items 2, the record 4, its name 5, its bytes 6.
    /// </summary>
    static byte[] Redirected(string member, int toId)
    {
        var pack = NrbfPack.Write([("x", [])]);
        // The name "x": BinaryObjectString, id 5, length 1, 'x'; the bytes: ArraySinglePrimitive, id 6, length 0, byte type.
        byte[] name = [6, 5, 0, 0, 0, 1, (byte)'x'], bytes = [15, 6, 0, 0, 0, 0, 0, 0, 0, 2];
        var target = member == "fileName" ? name : bytes;
        int at = pack.AsSpan().IndexOf(target);
        // Guards the helper itself: if the writer's layout changed, the search would miss, and the
        // case would no longer test what its name says.
        Assert.True(at > 0, "the record's " + member + " is where the writer puts it");
        // Record code 9 is a member reference with a four-byte little-endian id. Only the low byte
        // is filled, so toId must stay below 256; 77 gives 9, 77, 0, 0, 0.
        byte[] reference = [9, (byte)toId, 0, 0, 0];
        // The reference takes five bytes in place of seven for the name or ten for the bytes.
        return [.. pack[..at], .. reference, .. pack[(at + target.Length)..]];
    }

    /// <summary>An outer pack holding one inner pack that is itself damaged in this way.</summary>
    static byte[] Inside(byte[] inner) => NrbfPack.Write([(@"C:\build\out\Meta", inner)]);

    /// <summary>
    /// The ids follow the writer's numbering, and 77 belongs to no object in the pack. The last
    /// case keeps 17 bytes, which is the whole header record: one type byte and four 32-bit
    /// integers.
    /// </summary>
    public static TheoryData<string, byte[]> ReaderFailures => new()
    {
        { "bytes that refer to the list itself", Redirected("fileBuffer", 1) },
        { "bytes that refer to the list's items", Redirected("fileBuffer", 2) },
        { "a name that refers to the record itself", Redirected("fileName", 4) },
        { "a reference to nothing", Redirected("fileBuffer", 77) },
        { "an inner pack whose bytes refer to its list", Inside(Redirected("fileBuffer", 1)) },
        { "an inner pack whose name refers to its bytes", Inside(Redirected("fileName", 6)) },
        { "an empty file", [] },
        { "the header only", NrbfPack.Write([])[..17] },
    };

    [Theory]
    [MemberData(nameof(ReaderFailures))]
    public void EveryFailureOfTheReaderIsADamagedPackDeletedWithItsOutput(string why, byte[] pack)
    {
        var path = WritePack(pack);
        // The exception is recorded, not expected by type, so that a wrong one is reported
        // together with the case it came from.
        var e = Record.Exception(() => new GZipCompress().DeCompressFirst(path, Download, AssetsPack));
        Assert.True(e is PackFormatException, why + ": " + e);
        Assert.False(File.Exists(path), why);
        // An output folder that exists but is empty is accepted; only entries in it count as
        // left-overs.
        Assert.False(Directory.Exists(AssetsPack) && Directory.EnumerateFileSystemEntries(AssetsPack).Any(), why);
    }

    [Fact]
    public void EveryByteOfTheSamplePackDamagedEitherUnpacksOrFailsAsADamagedPackLeavingNothing()
    {
        var sample = SamplePack;
        // The fixed seed repeats the same damage on each run, so the byte index in a failure
        // message can be followed up.
        var rng = new Random(42);
        // Three passes over the sample try each position with three random changes.
        for (int n = 0; n < 3 * sample.Length; n++)
        {
            int i = n % sample.Length;
            // A fresh copy keeps the damage to one byte at a time.
            var pack = (byte[])sample.Clone();
            // The mask runs from 1 to 255; a mask of 0 would leave the byte as it was.
            pack[i] ^= (byte)rng.Next(1, 256);
            var path = WritePack(pack);
            var e = Record.Exception(() => new GZipCompress().DeCompressFirst(path, Download, AssetsPack));
            // Damage inside a file's contents can still give a readable pack, so success is
            // allowed, but no other exception type is.
            Assert.True(e is null or PackFormatException, $"byte {i}: {e}");
            Assert.False(File.Exists(path), $"byte {i}: the pack is gone either way");
            if (e is not null) Assert.False(Directory.Exists(AssetsPack) && Directory.EnumerateFileSystemEntries(AssetsPack).Any(), $"byte {i}");
            // Output of a pack that did unpack must go, or the next failing round would find it
            // and be blamed for it.
            if (Directory.Exists(AssetsPack)) Directory.Delete(AssetsPack, recursive: true);
        }
    }

    [Fact]
    public void ManySmallFilesMeetTheFileBoundBeforeTheDiskFills()
    {
        // Five folders share one inner pack by content: 5 x 300 files, next to nothing in bytes.
        var inner = NrbfPack.Write([.. Enumerable.Range(0, 300).Select(i => ($"f{i}.txt", Array.Empty<byte>()))]);
        // One inner pack holds 300 files, well under the bound of 1000. Three make 900 and the
        // fourth passes it, so the count has to run on across inner packs.
        var path = WritePack(NrbfPack.Write([.. Enumerable.Range(0, 5).Select(i => ($"Dir{i}", inner))]));
        var reader = new GZipCompress { MaxUnpackedFiles = 1000 };
        var e = Assert.Throws<PackFormatException>(() => reader.DeCompressFirst(path, Download, AssetsPack));
        Assert.Contains("1000 files", e.Message);
        Assert.False(File.Exists(path));
        Assert.False(Directory.Exists(AssetsPack) && Directory.EnumerateFileSystemEntries(AssetsPack).Any());
    }

    [Fact]
    public void EachFileCountsWhatItTakesOnTheDisk()
    {
        // 400 empty files are 400 blocks on the disk, though they hold no byte.
        var path = WritePack(NrbfPack.Write([("Meta", NrbfPack.Write([.. Enumerable.Range(0, 400).Select(i => ($"e{i}", Array.Empty<byte>()))]))]));
        // The bound is one block short of what 400 files need, so it is passed only if an empty
        // file is charged a full block.
        var reader = new GZipCompress { MaxUnpackedBytes = 399L * GZipCompress.DiskBlockBytes };
        Assert.Throws<PackFormatException>(() => reader.DeCompressFirst(path, Download, AssetsPack));
        Assert.False(Directory.Exists(Path.Combine(AssetsPack, "Meta")));
        // Sizes round up to whole blocks with a minimum of one: 0 bytes and exactly one block both
        // cost one, and a single byte more costs two.
        Assert.Equal(GZipCompress.DiskBlockBytes, GZipCompress.DiskBytes(0));
        Assert.Equal(GZipCompress.DiskBlockBytes, GZipCompress.DiskBytes(GZipCompress.DiskBlockBytes));
        Assert.Equal(2 * GZipCompress.DiskBlockBytes, GZipCompress.DiskBytes(GZipCompress.DiskBlockBytes + 1));
    }

    [Fact]
    public void TheSamplePackIsFarWithinEveryBound()
    {
        var path = WritePack(SamplePack);
        // Only the file bound is lowered; the byte bound keeps its default. The sample passes with
        // room for just two files.
        new GZipCompress { MaxUnpackedFiles = 2 }.DeCompressFirst(path, Download, AssetsPack);
        Assert.True(File.Exists(Path.Combine(AssetsPack, "RimBack", "About.txt")));
    }
}

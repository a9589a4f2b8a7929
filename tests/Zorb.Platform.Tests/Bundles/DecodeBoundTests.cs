/*
 * Builds small files whose pictures decode to large sizes and checks how bundle loading and model
 * reading treat them. FlatPng writes a picture, TexturedModel puts pictures on a model's materials
 * and Zip packs entries into a bundle. The tests hand the result to Bundle.LoadFromMemory,
 * GltfReader.Read or a BundleRequest. Where decoding itself is in question, Allocated measures the
 * managed bytes spent, which tells a refusal made before decoding from one made after it. Other
 * cases cover shared pictures, unused materials and models the library fails on.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Platform.Tests.Render3D;
using Zorb.SceneBuilder;

namespace Zorb.Platform.Tests.Bundles;

/// <summary>Bundles and models bounded by the pixels their pictures decode to, read from the headers first.</summary>
public class DecodeBoundTests
{
    /// <summary>A flat grey PNG of the size: tiny on disk, whole pixels once decoded.</summary>
    internal static byte[] FlatPng(int width, int height, byte grey = 128)
    {
        var raw = new MemoryStream();
        // The zlib stream must be closed before raw is read below, because closing it writes the
        // last block and the checksum.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            // A PNG row starts with a filter byte. It stays 0 (no filter) and the grey values
            // follow from index 1, so the one buffer serves for all rows.
            var row = new byte[width + 1];
            Array.Fill(row, grey, 1, width);
            for (int y = 0; y < height; y++) z.Write(row);
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        void Chunk(string type, ReadOnlySpan<byte> data)
        {
            var head = new byte[4];
            // The length counts the data alone, while the CRC further down covers the type and the
            // data together.
            BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
            png.Write(head);
            var body = Encoding.ASCII.GetBytes(type).Concat(data.ToArray()).ToArray();
            png.Write(body);
            BinaryPrimitives.WriteUInt32BigEndian(head, Crc32.HashToUInt32(body));
            png.Write(head);
        }
        // Bytes 9 to 12 stay zero: greyscale colour type, the standard compression and filter
        // methods, no interlace.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; // 8-bit grey, no interlace
        Chunk("IHDR", ihdr);
        Chunk("IDAT", raw.ToArray());
        Chunk("IEND", []);
        return png.ToArray();
    }

    /// <summary>A model of <paramref name="materials"/> boxes, each its own material, the materials using the pictures in turn.</summary>
    internal static byte[] TexturedModel(int materials, params byte[][] pictures)
    {
        var w = new GlbWriter();
        // Red rises in steps of 1/materials, so no two boxes have the same colour: eight boxes run
        // from 0 to 0.875.
        for (int i = 0; i < materials; i++) w.Box($"b{i}", new Vector3(i, 0, 0), Vector3.One, new Vector4(i / (float)materials, 0, 0, 1));
        var root = ModelRoot.ParseGLB(new ArraySegment<byte>(w.Write()));
        var images = pictures.Select(p => root.UseImage(new MemoryImage(p))).ToList();
        // The index wraps round the pictures: three materials with three pictures take one each,
        // eight materials with one picture all share it.
        for (int i = 0; i < root.LogicalMaterials.Count; i++)
            root.LogicalMaterials[i].FindChannel("BaseColor")!.Value.SetTexture(0, images[i % images.Count]);
        return root.WriteGLB().ToArray();
    }

    static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        // The archive writes its directory when disposed, so the bytes are taken after this block;
        // the true keeps ms open for that.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, data) in entries)
            {
                // Disposed at the end of each turn, since an archive being created allows one open
                // entry at a time.
                using var s = z.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>Bytes this thread allocates while <paramref name="act"/> runs (the pictures handed back are managed).</summary>
    static long Allocated(Action act)
    {
        // A running total for this thread: collections do not lower it, and work done on other
        // threads or in native memory is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        act();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    const int Side = 4096;
    /// <summary>
    /// 67,108,864 bytes, the RGBA copy of one picture of 16,777,216 pixels.
    /// </summary>
    const long PictureBytes = 4L * Side * Side;

    /// <summary>
    /// Each row holds a label, a factory and the entry the refusal must name. Four pictures make
    /// 67,108,864 pixels and the fifth makes 83,886,080, so the named entry is the one holding the
    /// fifth. In the last row the two loose pictures and the model's three must be added together
    /// to pass the bound.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> OverBound => new()
    {
        // Five flat pictures of 4096 x 4096 each within every bound, together past it.
        { "pictures", () => Zip([.. Enumerable.Range(0, 5).Select(i => ($"p{i}.png", FlatPng(Side, Side, (byte)i)))]), "p4.png" },
        { "models", () => Zip([.. Enumerable.Range(0, 5).Select(i => ($"m{i}.glb", TexturedModel(1, FlatPng(Side, Side, (byte)i))))]), "m4.glb" },
        { "pictures and a model", () => Zip(("a.png", FlatPng(Side, Side)), ("b.png", FlatPng(Side, Side, 1)), ("m.glb", TexturedModel(3, FlatPng(Side, Side, 2), FlatPng(Side, Side, 3), FlatPng(Side, Side, 4)))), "m.glb" },
    };

    [Theory, MemberData(nameof(OverBound))]
    public void A_bundle_whose_pictures_pass_the_bound_is_refused_naming_the_entry_before_any_is_decoded(string _, Func<byte[]> make, string entry)
    {
        using var host = new HeadlessHost();
        // Made outside the measured call, so that the cost of building the pictures does not count
        // against the loader.
        var zip = make();
        // Under 2 MiB on disk, against 64 MiB for a single decoded picture, so reading the archive
        // takes little of the 32 MiB allowed below.
        Assert.True(zip.Length < 2 << 20);
        InvalidDataException? refused = null;
        long allocated = Allocated(() => refused = Assert.Throws<InvalidDataException>(() => Bundle.LoadFromMemory(zip, "flat")));
        Assert.Contains("'flat'", refused!.Message);
        Assert.Contains(entry, refused.Message);
        Assert.Contains($"{BundleContent.MaxPicturePixels} pixels", refused.Message);
        // Not one picture was decoded: that alone would be its whole RGBA copy.
        Assert.True(allocated < PictureBytes / 2, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_model_whose_pictures_pass_the_bound_is_refused_naming_it()
    {
        // The same five pictures in one model, read without a bundle, so the reader has to apply
        // the bound by itself.
        var glb = TexturedModel(5, [.. Enumerable.Range(0, 5).Select(i => FlatPng(Side, Side, (byte)i))]);
        InvalidDataException? refused = null;
        long allocated = Allocated(() => refused = Assert.Throws<InvalidDataException>(() => GltfReader.Read(glb, "flat.glb")));
        Assert.Contains("'flat.glb'", refused!.Message);
        Assert.True(allocated < PictureBytes / 2, $"{allocated} bytes allocated");
    }

    [Fact]
    public void A_picture_shared_by_eight_materials_is_decoded_once_and_made_one_texture()
    {
        using var host = new HeadlessHost();
        // One RGBA copy is 4,194,304 bytes. Eight would be 33,554,432, far over the upper limit of
        // 8,388,608 checked below.
        const int side = 1024;
        var glb = TexturedModel(8, FlatPng(side, side));
        GltfReader.Model? model = null;
        long allocated = Allocated(() => model = GltfReader.Read(glb, "shared.glb"));
        Assert.Equal(8, model!.materials.Count);
        var first = model.materials[0].image;
        Assert.NotNull(first);
        Assert.All(model.materials, m => Assert.Same(first, m.image));
        // One RGBA copy handed back, not eight.
        Assert.InRange(allocated, 4L * side * side, 2 * 4L * side * side);

        // Sharing must survive the step from image to texture: eight materials, one distinct
        // mainTexture.
        var mesh = GltfReader.MakeMesh(model, null);
        Assert.Single(mesh.materials.Select(m => m.mainTexture).Distinct());

        // The same check through a bundle, where S.json refers to the model by its entry name.
        var bundle = Bundle.LoadFromMemory(Zip(("shared.glb", glb), ("S.json", Encoding.UTF8.GetBytes("""{ "name": "S", "components": [ { "type": "MeshFilter", "sharedMesh": "shared.glb" }, "MeshRenderer" ] }"""))), "shared");
        var made = bundle.LoadAsset<Mesh>("shared.glb")!;
        Assert.Single(made.materials.Select(m => m.mainTexture).Distinct());
        bundle.Unload(true);
    }

    [Fact]
    public void A_picture_of_a_material_nothing_draws_with_is_not_decoded()
    {
        var root = ModelRoot.ParseGLB(new ArraySegment<byte>(TexturedModel(1, FlatPng(64, 64))));
        var unused = root.CreateMaterial("unused");
        // Gives the new material its BaseColor channel; without it the FindChannel below would
        // find none.
        unused.InitializePBRMetallicRoughness();
        unused.FindChannel("BaseColor")!.Value.SetTexture(0, root.UseImage(new MemoryImage(FlatPng(Side, Side, 7))));
        var model = GltfReader.Read(root.WriteGLB().ToArray(), "spare.glb");
        Assert.NotNull(model.materials[0].image);
        // The unused material keeps its place in the list, so material indices still match the
        // file; just its image is null.
        Assert.Null(model.materials[1].image);
    }

    /// <summary>The model with the first accessor's "type" key misspelt: the library throws NotImplementedException reading it.</summary>
    static byte[] LibraryThrows()
    {
        var glb = GltfReaderTests.Repack(GltfReaderTests.TwoParts(), j =>
        {
            // Both keys are six characters with their quotes, so the text keeps its length and the
            // rest resumes at the colon. If the pattern were missing, the index of -1 would make
            // the slice throw instead of passing an intact model on.
            int at = j.IndexOf("\"type\":\"VEC3\"", StringComparison.Ordinal);
            return j[..at] + "\"0ype\"" + j[(at + 6)..];
        });
        return glb;
    }

    [Fact]
    public void A_model_the_library_cannot_read_is_refused_and_its_request_finishes_with_the_error()
    {
        using var host = new HeadlessHost();
        var e = Assert.Throws<InvalidDataException>(() => GltfReader.Read(LibraryThrows(), "broken.glb"));
        Assert.Contains("'broken.glb'", e.Message);

        // The same model again, now in a bundle file loaded by a request: the failure must arrive
        // in req.error with no bundle, and isDone must still become true, or a caller waiting on
        // it would wait for ever.
        var file = Path.Combine(host.DataPath, "Model Cache", "broken");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, Zip(("broken.glb", LibraryThrows())));
        using var req = BundleRequest.Get(new Uri(file).AbsoluteUri);
        Assert.True(host.StepUntil(() => req.isDone));
        Assert.Contains("broken.glb", req.error);
        Assert.Null(req.bundle);
    }
}

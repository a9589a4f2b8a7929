/*
 * Tests GltfReader against glb files built in memory by GlbWriter, so no asset files are needed.
 * Valid files are read into a model and then turned into meshes, with parts, bounds, materials and
 * normals checked. Damaged files are made either by editing raw bytes or through Repack, which
 * rewrites the JSON or binary chunk and keeps the container lengths consistent, so that the reader
 * gets past the container checks to the fault under test. Repack is shared with the skinning
 * tests.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.SceneBuilder;

namespace Zorb.Platform.Tests.Render3D;

public class GltfReaderTests
{
    internal static byte[] TwoParts() => new GlbWriter()
        .Box("seat", new Vector3(0, 0.25f, 0), new Vector3(1, 0.5f, 1), new Vector4(1, 0, 0, 1))
        .Cylinder("leg", new Vector3(2, 0, 0), 0.1f, 1f, 16, new Vector4(0, 0, 1, 1))
        .Write();

    /// <summary>The glb with its JSON (and binary chunk) changed and the lengths written anew.</summary>
    internal static byte[] Repack(byte[] glb, Func<string, string> json, Func<byte[], byte[]>? bin = null)
    {
        // A glb has a 12 byte header, then chunks that each start with a 4 byte length and a 4
        // byte type. The JSON length is therefore at 12 and its text at 20, and the binary chunk's
        // header follows straight after the text.
        int jsonLen = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var text = Encoding.UTF8.GetString(glb, 20, jsonLen).TrimEnd(' ');
        int binAt = 20 + jsonLen;
        int binLen = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt));
        var binData = glb.AsSpan(binAt + 8, binLen).ToArray();
        var j = Encoding.UTF8.GetBytes(json(text));
        // Chunks must end on a 4 byte boundary, so the length is rounded up: 21 bytes become 24,
        // and the loop fills the last 3 with spaces. The loop calls json again to find the
        // unpadded length, so the edit must return the same text each time.
        Array.Resize(ref j, (j.Length + 3) / 4 * 4);
        for (int i = Encoding.UTF8.GetByteCount(json(text)); i < j.Length; i++) j[i] = (byte)' ';
        // The binary data is written without padding, so an edit should keep its length a multiple
        // of 4.
        var b = bin?.Invoke(binData) ?? binData;
        var o = new MemoryStream();
        var w = new BinaryWriter(o);
        // The total covers the 12 byte file header and both 8 byte chunk headers as well as the
        // data.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + j.Length + 8 + b.Length));
        w.Write((uint)j.Length); w.Write(0x4E4F534Au); w.Write(j);
        w.Write((uint)b.Length); w.Write(0x004E4942u); w.Write(b);
        return o.ToArray();
    }

    [Fact]
    public void Reads_parts_materials_and_bounds_and_makes_meshes_of_the_whole_file_or_one_part()
    {
        using var host = new HeadlessHost();
        var model = GltfReader.Read(TwoParts(), "chair.glb");
        // The parts come back as leg, seat although the seat was written first.
        Assert.Equal(["leg", "seat"], model.parts.Select(p => p.name));
        // The box has 12 triangles. The 16-sided cylinder has 64, two for each side and one for
        // each side of both caps.
        Assert.Equal(12 + 64, model.triangleCount);
        var b = model.bounds;
        Assert.Equal(-0.5f, b.min.X, 4);
        // The leg stands at x 2 with radius 0.1 and sets the right edge at 2.1, while the seat, 1
        // wide around 0, sets the left edge at -0.5.
        Assert.Equal(2.1f, b.max.X, 4);
        Assert.Equal(1f, b.max.Y, 4);

        var whole = GltfReader.MakeMesh(model, null);
        Assert.Equal(2, whole.subMeshCount);
        Assert.Equal(76, whole.triangleCount);
        var seat = GltfReader.MakeMesh(model, "seat");
        Assert.Equal(12, seat.triangleCount);
        Assert.Equal(new Color(1, 0, 0, 1), seat.materials[0].color);
        Assert.Equal(Material.OpaqueQueue, seat.materials[0].renderQueue);
        Assert.Throws<InvalidDataException>(() => GltfReader.MakeMesh(model, "back"));
    }

    [Fact]
    public void Normals_missing_from_the_file_are_made_from_the_faces()
    {
        using var host = new HeadlessHost();
        // The edit removes only the NORMAL attribute from the JSON. The plane is spanned by +X and
        // -Z, whose cross product is +Y, so the computed normals must point straight up.
        var glb = Repack(new GlbWriter().Plane("p", Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, Vector4.One).Write(),
            j => Regex.Replace(j, "\"NORMAL\":\\d+,?", ""));
        var mesh = GltfReader.MakeMesh(GltfReader.Read(glb, "plane.glb"), null);
        foreach (var n in mesh.normals) Assert.Equal(1f, n.Y, 4);
    }

    /// <summary>
    /// Each row damages a valid plane and gives a word the error must contain. The cut chunk row
    /// also patches the total length at byte 8, so the file length check passes and the chunk check
    /// has to catch it. The index row writes 60000 at offset 128 of the binary data (48 + 48 + 32),
    /// far past the plane's 4 vertices.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Malformed => new()
    {
        { "bad magic", g => { var c = (byte[])g.Clone(); c[0] = (byte)'x'; return c; }, "magic" },
        { "cut file", g => g[..(g.Length - 10)], "bytes" },
        { "cut chunk", g => { var c = g[..(g.Length - 10)]; BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(8), (uint)c.Length); return c; }, "chunk" },
        { "too short", g => g[..8], "short" },
        { "index out of range", g => Repack(g, j => j, bin => { var c = (byte[])bin.Clone(); BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(IndexOffset(g)), 60000); return c; }), "" },
        { "huge vertex count", g => Repack(g, j => Regex.Replace(j, "\"count\":4,", "\"count\":400000000,")), "" },
        { "not json", g => Repack(g, j => "{ this is not json" + new string(' ', 3)), "" },
    };

    /// <summary>Where the plane's index data starts in the binary chunk: after 4 positions, normals and uvs.</summary>
    static int IndexOffset(byte[] _) => 4 * 12 + 4 * 12 + 4 * 8;

    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_file_is_refused_naming_it(string _, Func<byte[], byte[]> damage, string why)
    {
        using var host = new HeadlessHost();
        var glb = new GlbWriter().Plane("p", Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ, Vector4.One).Write();
        var e = Assert.Throws<InvalidDataException>(() => GltfReader.Read(damage(glb), "table.glb"));
        Assert.Contains("table.glb", e.Message);
        Assert.Contains(why, e.Message);
    }
}

using System.Buffers.Binary;
using SharpGLTF.Schema2;
using GltfAlpha = SharpGLTF.Schema2.AlphaMode;

namespace Zorb.Platform;

/// <summary>
/// Reads binary glTF 2.0 (.glb) files into plain geometry that any thread may hold, and makes
/// engine meshes of it on the main thread. A malformed file is refused with
/// <see cref="InvalidDataException"/> naming it, before anything large is allocated.
/// </summary>
public static class GltfReader
{
    public const long MaxFileBytes = 64L << 20;
    public const int MaxVertices = 1 << 21;
    public const int MaxIndices = 3 << 21;
    /// <summary>The pixels all pictures of one model may decode to, counted from their headers before any is decoded (one 8192 x 8192 picture).</summary>
    public const long MaxPicturePixels = 8192L * 8192L;
    const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    /// <summary>The decoded content of one file: its parts (one per node with a mesh) and materials.</summary>
    public sealed class Model
    {
        public required string file;
        public required List<Part> parts;
        public required List<MaterialData> materials;
        public int triangleCount => parts.Sum(p => p.submeshes.Sum(s => s.Length / 3));
        public Bounds bounds
        {
            get
            {
                var first = true;
                Bounds b = default;
                foreach (var p in parts)
                    foreach (var v in p.vertices)
                    {
                        if (first) { b = new Bounds(v, Vector3.Zero); first = false; }
                        else b.Encapsulate(v);
                    }
                return b;
            }
        }
    }

    /// <summary>One node's geometry with the node's place in the file baked in; a submesh per primitive.</summary>
    public sealed class Part
    {
        public required string name;
        public required Vector3[] vertices;
        public required Vector3[]? normals;
        public required Vector2[] uv;
        public required List<int[]> submeshes;
        public required List<int> submeshMaterials;
    }

    public sealed class MaterialData
    {
        public string name = "";
        public Color color = Color.white;
        public AlphaMode alphaMode;
        public float alphaCutoff = 0.5f;
        public bool doubleSided;
        public DecodedImage? image;
    }

    /// <summary>Reads and checks a whole .glb; any thread.</summary>
    public static Model Read(byte[] data, string file) => Finish(Open(data, file));

    /// <summary>A parsed file whose pictures are not decoded yet, with the pixels they will take.</summary>
    internal sealed class Opened
    {
        public required ModelRoot root;
        public required string file;
        public required List<Node> meshNodes;
        /// <summary>The picture of each material a drawn primitive uses (null for none), the materials' own order.</summary>
        public required SharpGLTF.Schema2.Image?[] pictures;
        public long pixels;
    }

    /// <summary>
    /// Checks and parses the file and reads the sizes of the pictures its drawn materials use, each
    /// picture once, from their headers; refuses a model whose pictures together pass <see cref="MaxPicturePixels"/>.
    /// </summary>
    internal static Opened Open(byte[] data, string file)
    {
        CheckContainer(data, file);
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(data), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"model '{file}' is malformed: {e.Message}", e);
        }
        try
        {
            var opened = new Opened { root = root, file = file, meshNodes = MeshNodes(root), pictures = new SharpGLTF.Schema2.Image?[root.LogicalMaterials.Count] };
            var used = new HashSet<int>();
            foreach (var node in opened.meshNodes)
                foreach (var prim in node.Mesh.Primitives)
                    if (prim.DrawPrimitiveType == PrimitiveType.TRIANGLES && prim.Material is { } m) used.Add(m.LogicalIndex);
            var counted = new HashSet<int>();
            foreach (var m in root.LogicalMaterials)
            {
                if (!used.Contains(m.LogicalIndex) || m.FindChannel("BaseColor")?.Texture?.PrimaryImage is not { } image) continue;
                if (!image.Content.IsValid) continue;
                opened.pictures[m.LogicalIndex] = image;
                if (!counted.Add(image.LogicalIndex)) continue;
                // An unreadable header counts nothing here; its decode refuses it.
                if (ImageCodec.TryReadInfo(image.Content.Content.Span, out int w, out int h, out _)) opened.pixels += (long)w * h;
                if (opened.pixels > MaxPicturePixels)
                    throw new InvalidDataException($"model '{file}': its pictures hold more than {MaxPicturePixels} pixels");
            }
            return opened;
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"model '{file}' is malformed: {e.Message}", e);
        }
    }

    /// <summary>Reads the geometry and decodes each picture once; whatever the library throws on a damaged file is a malformed model.</summary>
    internal static Model Finish(Opened opened)
    {
        try
        {
            return Convert(opened);
        }
        catch (Exception e) when (e is not (OutOfMemoryException or InvalidDataException))
        {
            throw new InvalidDataException($"model '{opened.file}' is malformed: {e.Message}", e);
        }
    }

    /// <summary>The binary container: magic, version, lengths and chunks all inside the file.</summary>
    static void CheckContainer(byte[] data, string file)
    {
        InvalidDataException Bad(string why) => new($"model '{file}' is malformed: {why}");
        if (data.LongLength > MaxFileBytes) throw Bad($"{data.LongLength} bytes, more than {MaxFileBytes}");
        if (data.Length < 20) throw Bad("too short for a glb header");
        var s = data.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) throw Bad("not a glb file (bad magic)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 2) throw Bad("only glTF version 2 is read");
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
        if (total != data.Length) throw Bad($"header says {total} bytes, file has {data.Length}");
        long at = 12;
        int chunk = 0;
        while (at < data.Length)
        {
            if (at + 8 > data.Length) throw Bad("cut chunk header");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(s[(int)at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(s[(int)(at + 4)..]);
            if (at + 8 + len > data.Length) throw Bad($"chunk {chunk} runs past the end of the file");
            if (chunk == 0 && type != JsonChunk) throw Bad("the first chunk is not JSON");
            if (chunk == 1 && type != BinChunk) throw Bad("the second chunk is not binary");
            at += 8 + len;
            chunk++;
        }
        if (chunk == 0) throw Bad("no JSON chunk");
    }

    /// <summary>The nodes with a mesh under the default scene (or the first), each once.</summary>
    static List<Node> MeshNodes(ModelRoot root)
    {
        var nodes = new List<Node>();
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene is null) return nodes;
        var stack = new Stack<Node>(scene.VisualChildren);
        var seen = new HashSet<Node>();
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (!seen.Add(node)) continue;
            foreach (var c in node.VisualChildren) stack.Push(c);
            if (node.Mesh is not null) nodes.Add(node);
        }
        return nodes;
    }

    static Model Convert(Opened opened)
    {
        var file = opened.file;
        var decoded = new Dictionary<int, DecodedImage>();
        var materials = new List<MaterialData>();
        foreach (var m in opened.root.LogicalMaterials) materials.Add(ReadMaterial(m, opened.pictures[m.LogicalIndex], decoded, file));
        var parts = new List<Part>();
        long vertices = 0, indices = 0;
        foreach (var node in opened.meshNodes) parts.Add(ReadPart(node, file, materials.Count, ref vertices, ref indices));
        parts.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        return new Model { file = file, parts = parts, materials = materials };
    }

    static Part ReadPart(Node node, string file, int materialCount, ref long totalVertices, ref long totalIndices)
    {
        var world = node.WorldMatrix;
        var normalMatrix = Matrix4x4.Invert(world, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uvs = new List<Vector2>();
        bool allNormals = true;
        var subs = new List<int[]>();
        var mats = new List<int>();
        foreach (var prim in node.Mesh.Primitives)
        {
            if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
            var pa = prim.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"model '{file}': a primitive of '{node.Name}' has no positions");
            int count = pa.Count;
            totalVertices += count;
            if (totalVertices > MaxVertices) throw new InvalidDataException($"model '{file}': more than {MaxVertices} vertices");
            var ia = prim.IndexAccessor;
            long idxCount = ia?.Count ?? count;
            totalIndices += idxCount;
            if (totalIndices > MaxIndices) throw new InvalidDataException($"model '{file}': more than {MaxIndices} indices");
            int baseIndex = pos.Count;
            var p = pa.AsVector3Array();
            var n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var t = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            if (n is null) allNormals = false;
            for (int i = 0; i < count; i++)
            {
                pos.Add(Vector3.Transform(p[i], world));
                nor.Add(n is null ? Vector3.Zero : Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)));
                uvs.Add(t is null ? Vector2.Zero : t[i]);
            }
            var tri = new List<int>();
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw new InvalidDataException($"model '{file}': index out of range in '{node.Name}'");
                tri.Add(baseIndex + a); tri.Add(baseIndex + b); tri.Add(baseIndex + c);
            }
            // A mirrored node turns its triangles inside out; keep the faces pointing out.
            if (world.GetDeterminant() < 0)
                for (int i = 0; i < tri.Count; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
            subs.Add(tri.ToArray());
            int mi = prim.Material?.LogicalIndex ?? -1;
            mats.Add(mi >= 0 && mi < materialCount ? mi : -1);
        }
        return new Part
        {
            name = node.Name ?? node.Mesh.Name ?? $"node{node.LogicalIndex}",
            vertices = pos.ToArray(),
            normals = allNormals ? nor.ToArray() : null,
            uv = uvs.ToArray(),
            submeshes = subs,
            submeshMaterials = mats,
        };
    }

    /// <summary>A material's values; its picture (only for a material something draws with) decoded once however many materials share it.</summary>
    static MaterialData ReadMaterial(SharpGLTF.Schema2.Material m, SharpGLTF.Schema2.Image? picture, Dictionary<int, DecodedImage> decoded, string file)
    {
        var d = new MaterialData
        {
            name = m.Name ?? "",
            alphaMode = m.Alpha switch { GltfAlpha.MASK => AlphaMode.Mask, GltfAlpha.BLEND => AlphaMode.Blend, _ => AlphaMode.Opaque },
            alphaCutoff = m.AlphaCutoff,
            doubleSided = m.DoubleSided,
        };
        var ch = m.FindChannel("BaseColor");
        if (ch is { } c)
        {
            var col = c.Color;
            d.color = new Color(col.X, col.Y, col.Z, col.W);
        }
        if (picture is null) return d;
        if (decoded.TryGetValue(picture.LogicalIndex, out var shared))
        {
            d.image = shared;
            return d;
        }
        try
        {
            d.image = decoded[picture.LogicalIndex] = ImageCodec.Decode(picture.Content.Content.ToArray());
        }
        catch (ImageDecodeException e)
        {
            throw new InvalidDataException($"model '{file}': texture of '{d.name}' cannot be decoded: {e.Message}", e);
        }
        return d;
    }

    /// <summary>
    /// A mesh of the whole file, or with "#name" after the file name only the part so named. Main
    /// thread: it makes the materials and textures too.
    /// </summary>
    public static Mesh MakeMesh(Model model, string? partName, Func<int, Material>? materialOf = null)
    {
        var parts = partName is null ? model.parts : model.parts.Where(p => p.name == partName).ToList();
        if (parts.Count == 0) throw new InvalidDataException($"model '{model.file}' has no part '{partName}'");
        var made = new Dictionary<int, Material>();
        var textures = new Dictionary<DecodedImage, Texture2D>(ReferenceEqualityComparer.Instance);
        materialOf ??= i => made.TryGetValue(i, out var m) ? m : made[i] = MakeMaterial(model.materials[i], textures);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        bool haveNormals = parts.All(p => p.normals != null);
        var subs = new List<int[]>();
        var mats = new List<Material>();
        foreach (var p in parts)
        {
            int b = verts.Count;
            verts.AddRange(p.vertices);
            if (haveNormals) norms.AddRange(p.normals!);
            uv.AddRange(p.uv);
            for (int s = 0; s < p.submeshes.Count; s++)
            {
                var src = p.submeshes[s];
                var dst = new int[src.Length];
                for (int i = 0; i < src.Length; i++) dst[i] = src[i] + b;
                subs.Add(dst);
                int mi = p.submeshMaterials[s];
                mats.Add(mi >= 0 ? materialOf(mi) : new Material { name = "Default" });
            }
        }
        var mesh = new Mesh { name = partName is null ? model.file : model.file + "#" + partName };
        mesh.SetGeometry(verts.ToArray(), haveNormals ? norms.ToArray() : null, uv.ToArray(), subs.ToArray());
        mesh.materials = mats.ToArray();
        return mesh;
    }

    /// <summary>A material of the values; materials sharing a picture share its texture.</summary>
    static Material MakeMaterial(MaterialData d, Dictionary<DecodedImage, Texture2D> textures) => new()
    {
        name = d.name,
        color = d.color,
        alphaMode = d.alphaMode,
        alphaCutoff = d.alphaCutoff,
        doubleSided = d.doubleSided,
        mainTexture = d.image is not { } img ? null
            : textures.TryGetValue(img, out var t) ? t : textures[img] = new Texture2D(img.Width, img.Height, img.Rgba) { name = d.name },
    };

    /// <summary>Splits "sofa.glb#seat" into the file and the part (null for the whole file).</summary>
    public static (string file, string? part) SplitAddress(string address)
    {
        int hash = address.IndexOf('#');
        return hash < 0 ? (address, null) : (address[..hash], address[(hash + 1)..]);
    }
}

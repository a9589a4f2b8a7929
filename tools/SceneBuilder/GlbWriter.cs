using System.Numerics;
using SharpGLTF.Schema2;

namespace Zorb.SceneBuilder;

/// <summary>
/// Writes .glb models from simple solids (boxes, cylinders, planes), one named node each, through
/// glTF's own structure: one buffer, a buffer view and accessor per attribute, a material per colour.
/// The same calls always give the same bytes.
/// </summary>
public sealed class GlbWriter
{
    sealed record Part(string Name, Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Indices, Vector4 Color, AlphaMode Alpha, bool DoubleSided);

    readonly List<Part> parts = new();

    public int TriangleCount => parts.Sum(p => p.Indices.Length / 3);

    /// <summary>An axis-aligned box, 12 triangles with flat faces.</summary>
    public GlbWriter Box(string name, Vector3 center, Vector3 size, Vector4 color)
    {
        var h = size / 2;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = pos.Count;
            var c = center + n * Vector3.Dot(Vector3.Abs(n), h);
            float hu = Vector3.Dot(Vector3.Abs(u), h), hv = Vector3.Dot(Vector3.Abs(v), h);
            pos.Add(c - u * hu - v * hv); pos.Add(c + u * hu - v * hv); pos.Add(c + u * hu + v * hv); pos.Add(c - u * hu + v * hv);
            for (int i = 0; i < 4; i++) nor.Add(n);
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            // Counter-clockwise seen from outside: u x v = n.
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        parts.Add(new Part(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray(), color, AlphaMode.OPAQUE, false));
        return this;
    }

    /// <summary>An upright cylinder on its base at <paramref name="baseCenter"/>: 4 x <paramref name="segments"/> triangles.</summary>
    public GlbWriter Cylinder(string name, Vector3 baseCenter, float radius, float height, int segments, Vector4 color)
    {
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            pos.Add(baseCenter + d * radius); nor.Add(d); uv.Add(new((float)i / segments, 1));
            pos.Add(baseCenter + d * radius + new Vector3(0, height, 0)); nor.Add(d); uv.Add(new((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = 2 * i, a1 = 2 * i + 1, b0 = 2 * ((i + 1) % segments), b1 = b0 + 1;
            idx.AddRange([a0, a1, b1, a0, b1, b0]);
        }
        foreach (var (y, n) in new[] { (0f, -Vector3.UnitY), (height, Vector3.UnitY) })
        {
            int c = pos.Count;
            pos.Add(baseCenter + new Vector3(0, y, 0)); nor.Add(n); uv.Add(new(0.5f, 0.5f));
            for (int i = 0; i < segments; i++)
            {
                float a = MathF.Tau * i / segments;
                pos.Add(baseCenter + new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius)); nor.Add(n);
                uv.Add(new(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
            }
            for (int i = 0; i < segments; i++)
            {
                int p = c + 1 + i, q = c + 1 + (i + 1) % segments;
                if (n.Y > 0) idx.AddRange([c, q, p]); else idx.AddRange([c, p, q]);
            }
        }
        parts.Add(new Part(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray(), color, AlphaMode.OPAQUE, false));
        return this;
    }

    /// <summary>A flat rectangle through <paramref name="center"/>, spanned by <paramref name="u"/> and <paramref name="v"/> (half sides), facing u x v.</summary>
    public GlbWriter Plane(string name, Vector3 center, Vector3 u, Vector3 v, Vector4 color, bool blend = false, bool doubleSided = false)
    {
        var n = Vector3.Normalize(Vector3.Cross(u, v));
        parts.Add(new Part(name,
            [center - u - v, center + u - v, center + u + v, center - u + v],
            [n, n, n, n],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)],
            [0, 1, 2, 0, 2, 3], color, blend ? AlphaMode.BLEND : AlphaMode.OPAQUE, doubleSided));
        return this;
    }

    /// <summary>Joins the named parts into one mesh named <paramref name="name"/>, in the first part's colour.</summary>
    public GlbWriter Join(string name, params string[] names)
    {
        var join = parts.Where(p => names.Contains(p.Name)).ToList();
        if (join.Count == 0) return this;
        var idx = new List<int>();
        int at = 0;
        foreach (var p in join)
        {
            idx.AddRange(p.Indices.Select(i => i + at));
            at += p.Positions.Length;
        }
        parts.Add(new Part(name, join.SelectMany(p => p.Positions).ToArray(), join.SelectMany(p => p.Normals).ToArray(),
            join.SelectMany(p => p.Uv).ToArray(), idx.ToArray(), join[0].Color, join[0].Alpha, join[0].DoubleSided));
        parts.RemoveAll(join.Contains);
        return this;
    }

    public byte[] Write()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var materials = new Dictionary<(Vector4, AlphaMode, bool), SharpGLTF.Schema2.Material>();
        foreach (var p in parts)
        {
            var key = (p.Color, p.Alpha, p.DoubleSided);
            if (!materials.TryGetValue(key, out var mat))
            {
                mat = model.CreateMaterial($"m{materials.Count}");
                mat.InitializePBRMetallicRoughness();
                var ch = mat.FindChannel("BaseColor")!.Value;
                ch.Color = p.Color;
                mat.Alpha = p.Alpha;
                mat.DoubleSided = p.DoubleSided;
                materials[key] = mat;
            }
            var mesh = model.CreateMesh(p.Name);
            var prim = mesh.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", Vertex(model, Floats(p.Positions.SelectMany(v => new[] { v.X, v.Y, v.Z })), p.Positions.Length, DimensionType.VEC3));
            prim.SetVertexAccessor("NORMAL", Vertex(model, Floats(p.Normals.SelectMany(v => new[] { v.X, v.Y, v.Z })), p.Normals.Length, DimensionType.VEC3));
            prim.SetVertexAccessor("TEXCOORD_0", Vertex(model, Floats(p.Uv.SelectMany(v => new[] { v.X, v.Y })), p.Uv.Length, DimensionType.VEC2));
            prim.SetIndexAccessor(Indices(model, p.Indices, p.Positions.Length));
            prim.DrawPrimitiveType = PrimitiveType.TRIANGLES;
            prim.Material = mat;
            scene.CreateNode(p.Name).Mesh = mesh;
        }
        return model.WriteGLB().ToArray();
    }

    static byte[] Floats(IEnumerable<float> values)
    {
        var list = values.ToArray();
        var bytes = new byte[list.Length * 4];
        System.Buffer.BlockCopy(list, 0, bytes, 0, bytes.Length);
        return bytes;
    }

    static Accessor Vertex(ModelRoot model, byte[] data, int count, DimensionType dim)
    {
        var view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        return acc;
    }

    static Accessor Indices(ModelRoot model, int[] indices, int vertexCount)
    {
        bool small = vertexCount <= ushort.MaxValue;
        var bytes = new byte[indices.Length * (small ? 2 : 4)];
        for (int i = 0; i < indices.Length; i++)
        {
            if (small) BitConverter.TryWriteBytes(bytes.AsSpan(i * 2), (ushort)indices[i]);
            else BitConverter.TryWriteBytes(bytes.AsSpan(i * 4), (uint)indices[i]);
        }
        // Index views must be padded to 4 bytes like every view.
        if (bytes.Length % 4 != 0) Array.Resize(ref bytes, bytes.Length + 2);
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetIndexData(view, 0, indices.Length, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return acc;
    }
}

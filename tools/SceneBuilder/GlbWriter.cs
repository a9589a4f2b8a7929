/*
 * Collects joints, parts and animation channels as plain records, then builds the whole glTF model
 * from them in one go when Write is called. The adding methods only append to three lists, mostly
 * returning the writer for chaining, and reach each other's records by name. A joint's parent and
 * a morph's part must therefore exist already, while animation targets are looked up only in
 * Write. Write goes through joints, skin, parts and channels in that order, because each stage
 * uses nodes made by the one before. The static helpers at the end pack numbers into buffers and
 * accessors.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace Zorb.SceneBuilder;

/// <summary>
/// Writes .glb models from simple solids (boxes, cylinders, planes), one named node each, through
/// glTF's own structure: one buffer, a buffer view and accessor per attribute, a material per colour.
/// Skinned parts hang on the writer's joints (one skin over all of them), carry named morph
/// targets, and clips animate joints and morph weights. The same calls always give the same bytes.
/// </summary>
public sealed class GlbWriter
{
    /// <summary>
    /// Positions, Normals and Uv run in parallel, one entry a vertex. Indices come in threes and
    /// count from the part's own first vertex, so each part stands alone until Join shifts them.
    /// </summary>
    sealed record Part(string Name, Vector3[] Positions, Vector3[] Normals, Vector2[] Uv, int[] Indices, Vector4 Color, AlphaMode Alpha, bool DoubleSided)
    {
        /// <summary>Joint indices (four a vertex) into the writer's joints and their weights; null for a rigid part.</summary>
        public (int a, int b, int c, int d)[]? Joints;
        /// <summary>
        /// Set together with Joints: Write reads the weights without a null check once it finds
        /// joints.
        /// </summary>
        public Vector4[]? Weights;
        public List<(string name, Vector3[] deltas)> Morphs { get; } = new();
        public string? MaterialName;
    }

    /// <summary>
    /// Parent is an index into the joints list, -1 for a root, and Position is the offset from that
    /// parent.
    /// </summary>
    sealed record JointDef(string Name, int Parent, Vector3 Position);
    /// <summary>
    /// IsJoint tells which key list is filled: Rotations for a joint, Weights for a part's morph
    /// targets. The other is null.
    /// </summary>
    sealed record Channel(string Clip, string Target, bool IsJoint, (float t, Quaternion q)[]? Rotations, (float t, float[] w)[]? Weights, bool Step);

    readonly List<Part> parts = new();
    readonly List<JointDef> joints = new();
    readonly List<Channel> channels = new();

    public int JointCount => joints.Count;

    /// <summary>Joint indices as 16-bit numbers (bytes by default), as some exporters write them.</summary>
    public bool ShortJoints { get; init; }

    /// <summary>False writes the file unchecked: for tests that need a malformed model.</summary>
    public bool Validate { get; init; } = true;

    /// <summary>Adds a joint at <paramref name="position"/> from its parent (rest rotation none); returns its index.</summary>
    public int Joint(string name, string? parent, Vector3 position)
    {
        // The parent is sought among the joints added so far, so its index is below the child's.
        // Write relies on that when it creates the nodes in one pass. If a name occurs twice, the
        // first joint is taken.
        int p = parent is null ? -1 : joints.FindIndex(j => j.Name == parent);
        if (parent != null && p < 0) throw new ArgumentException($"no joint '{parent}'");
        joints.Add(new JointDef(name, p, position));
        return joints.Count - 1;
    }

    /// <summary>The joint's place in the model at rest.</summary>
    public Vector3 JointWorld(string name)
    {
        // Adds up the offsets from the joint to its root, which is enough because joints have no
        // rest rotation. A root at (0, 1, 0) with a child at (0, 0.5, 0) puts the child at (0,
        // 1.5, 0). An unknown name gives -1, so the loop is not entered and the result is zero.
        int j = joints.FindIndex(x => x.Name == name);
        var at = Vector3.Zero;
        for (; j >= 0; j = joints[j].Parent) at += joints[j].Position;
        return at;
    }

    /// <summary>
    /// Gives -1 for an unknown name. Write uses the result as an array index, so a rotation channel
    /// for a missing joint throws there.
    /// </summary>
    public int JointIndex(string name) => joints.FindIndex(j => j.Name == name);

    /// <summary>A skinned part: its vertices in the model's rest space, each with up to four joints and weights.</summary>
    public GlbWriter Skinned(string name, Vector3[] positions, Vector3[] normals, Vector2[] uv, int[] indices, (int, int, int, int)[] jointsOf, Vector4[] weights, Vector4 color, string? materialName = null)
    {
        parts.Add(new Part(name, positions, normals, uv, indices, color, AlphaMode.OPAQUE, false) { Joints = jointsOf, Weights = weights, MaterialName = materialName });
        return this;
    }

    /// <summary>A named morph target of a part: a move of each of its vertices.</summary>
    public GlbWriter Morph(string part, string target, Vector3[] deltas)
    {
        // Only the first part of that name gets the target. The order of these calls is the order
        // of the weights in each WeightKeys key.
        var p = parts.Find(x => x.Name == part) ?? throw new ArgumentException($"no part '{part}'");
        if (deltas.Length != p.Positions.Length) throw new ArgumentException("a delta for each vertex");
        p.Morphs.Add((target, deltas));
        return this;
    }

    /// <summary>A joint's rotation over time in the clip.</summary>
    public GlbWriter RotationKeys(string clip, string joint, bool step, params (float t, Quaternion q)[] keys)
    {
        // The joint's name is not checked until Write. Key times must differ within one call,
        // because Write turns the keys into a dictionary by time.
        channels.Add(new Channel(clip, joint, true, keys, null, step));
        return this;
    }

    /// <summary>A part's morph weights over time in the clip, one weight for each of its targets a key.</summary>
    public GlbWriter WeightKeys(string clip, string part, bool step, params (float t, float[] w)[] keys)
    {
        // Each array must hold as many weights as the part has targets when Write runs, and the
        // key times must differ as for rotations.
        channels.Add(new Channel(clip, part, false, null, keys, step));
        return this;
    }

    public int TriangleCount => parts.Sum(p => p.Indices.Length / 3);

    /// <summary>An axis-aligned box, 12 triangles with flat faces.</summary>
    public GlbWriter Box(string name, Vector3 center, Vector3 size, Vector4 color)
    {
        var h = size / 2;
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Adds one face from its outward normal n and its right and up directions u and v. Each
        // face has four vertices of its own, since a corner shared between faces could not carry
        // three different flat normals.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = pos.Count;
            // The normal lies along one axis, so the dot product with its absolute value picks the
            // half size on that axis. For size (2, 4, 6) and n = -X, h is (1, 2, 3), the product
            // is 1 and the face's centre lies 1 to the left of the box's.
            var c = center + n * Vector3.Dot(Vector3.Abs(n), h);
            float hu = Vector3.Dot(Vector3.Abs(u), h), hv = Vector3.Dot(Vector3.Abs(v), h);
            pos.Add(c - u * hu - v * hv); pos.Add(c + u * hu - v * hv); pos.Add(c + u * hu + v * hv); pos.Add(c - u * hu + v * hv);
            for (int i = 0; i < 4; i++) nor.Add(n);
            // Texture v grows downwards in glTF, so the two lower corners get 1 and the upper two
            // get 0.
            uv.Add(new(0, 1)); uv.Add(new(1, 1)); uv.Add(new(1, 0)); uv.Add(new(0, 0));
            // Counter-clockwise seen from outside: u x v = n.
            idx.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        // The pairs are chosen so that u x v gives n, here -Z x Y = X. A swapped pair would turn
        // the face's winding inwards. The four side faces use +Y as v, which keeps a picture on
        // them upright.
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
        // The side's vertices go in pairs, the lower at 2i and the upper at 2i + 1. Their normals
        // point straight out from the axis, so the side is shaded as round.
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            pos.Add(baseCenter + d * radius); nor.Add(d); uv.Add(new((float)i / segments, 1));
            pos.Add(baseCenter + d * radius + new Vector3(0, height, 0)); nor.Add(d); uv.Add(new((float)i / segments, 0));
        }
        for (int i = 0; i < segments; i++)
        {
            // The remainder closes the ring on the first pair: with 8 segments, i = 7 joins
            // vertices 14 and 15 to 0 and 1.
            int a0 = 2 * i, a1 = 2 * i + 1, b0 = 2 * ((i + 1) % segments), b1 = b0 + 1;
            idx.AddRange([a0, a1, b1, a0, b1, b0]);
        }
        // The caps repeat the rim's vertices because these need a vertical normal and a round cut
        // of the texture, where the side has outward normals. Each cap is a fan around its own
        // centre vertex.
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
                // Rising angles run from X towards Z, and X x Z points down. The order c, p, q
                // therefore faces downwards as the bottom needs, and the top swaps p and q.
                if (n.Y > 0) idx.AddRange([c, q, p]); else idx.AddRange([c, p, q]);
            }
        }
        parts.Add(new Part(name, pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray(), color, AlphaMode.OPAQUE, false));
        return this;
    }

    /// <summary>A flat rectangle through <paramref name="center"/>, spanned by <paramref name="u"/> and <paramref name="v"/> (half sides), facing u x v.</summary>
    public GlbWriter Plane(string name, Vector3 center, Vector3 u, Vector3 v, Vector4 color, bool blend = false, bool doubleSided = false)
    {
        // The normal follows from the order of u and v, so swapping them turns the plane over. The
        // two must not be parallel, as their cross product would be zero and have no direction.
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
        // The parts keep the order in which they were added, whatever the order of names, so the
        // first part is the earliest added. Names that match no part are passed over, and with no
        // match at all nothing changes.
        var join = parts.Where(p => names.Contains(p.Name)).ToList();
        if (join.Count == 0) return this;
        var idx = new List<int>();
        int at = 0;
        foreach (var p in join)
        {
            // Indices move up by the number of vertices before the part. After a box with 24
            // vertices, a plane's 0, 1, 2 become 24, 25, 26.
            idx.AddRange(p.Indices.Select(i => i + at));
            at += p.Positions.Length;
        }
        // The joined part is rigid: it takes over geometry, colour, alpha mode and sidedness, but
        // no joints, weights, morph targets or material name.
        parts.Add(new Part(name, join.SelectMany(p => p.Positions).ToArray(), join.SelectMany(p => p.Normals).ToArray(),
            join.SelectMany(p => p.Uv).ToArray(), idx.ToArray(), join[0].Color, join[0].Alpha, join[0].DoubleSided));
        // Records compare their arrays by reference, so the joined part with its new arrays
        // differs from its sources and stays in the list, even under the name of one of them.
        parts.RemoveAll(join.Contains);
        return this;
    }

    public byte[] Write()
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var materials = new Dictionary<(Vector4, AlphaMode, bool, string?), SharpGLTF.Schema2.Material>();
        var jointNodes = new Node[joints.Count];
        // One pass is enough because a parent has a lower index than its children, so its node is
        // already there.
        for (int j = 0; j < joints.Count; j++)
        {
            var d = joints[j];
            jointNodes[j] = d.Parent < 0 ? scene.CreateNode(d.Name) : jointNodes[d.Parent].CreateNode(d.Name);
            jointNodes[j].LocalMatrix = Matrix4x4.CreateTranslation(d.Position);
        }
        // Stays null without joints, and parts that carry joint data are then written as rigid
        // ones.
        Skin? skin = null;
        if (joints.Count > 0)
        {
            // Since joints are only moved, never turned or scaled at rest, the inverse is the
            // negated world position: a joint at (0, 1.5, 0) gets a move of (0, -1.5, 0).
            skin = model.CreateSkin("Skin");
            // Each joint's inverse bind: from the model's rest space to the joint's own.
            skin.BindJoints(jointNodes.Select(n => (n, Matrix4x4.CreateTranslation(-n.WorldMatrix.Translation))).ToList());
        }
        var partNodes = new Dictionary<string, Node>();
        foreach (var p in parts)
        {
            // Parts that agree in all four values share one material. Unnamed ones are called m
            // and the number of materials made before them.
            var key = (p.Color, p.Alpha, p.DoubleSided, p.MaterialName);
            if (!materials.TryGetValue(key, out var mat))
            {
                mat = model.CreateMaterial(p.MaterialName ?? $"m{materials.Count}");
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
            var node = scene.CreateNode(p.Name);
            node.Mesh = mesh;
            if (p.Joints is { } js && skin is not null)
            {
                // Each vertex takes four indices of one or two bytes. Index k of vertex i starts
                // at (4i + k) x width: for vertex 2 and k = 1 that is byte 9, or 18 with short
                // joints. The narrow form holds indices up to 255, so a larger skeleton needs
                // ShortJoints.
                int width = ShortJoints ? 2 : 1;
                var jb = new byte[js.Length * 4 * width];
                for (int i = 0; i < js.Length; i++)
                    foreach (var (k, v) in new[] { (0, js[i].a), (1, js[i].b), (2, js[i].c), (3, js[i].d) })
                        if (ShortJoints) BitConverter.TryWriteBytes(jb.AsSpan((4 * i + k) * 2), (ushort)v); else jb[4 * i + k] = (byte)v;
                var view = model.UseBufferView(jb, 0, null, 0, BufferMode.ARRAY_BUFFER);
                var acc = model.CreateAccessor();
                acc.SetVertexData(view, 0, js.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC4, ShortJoints ? EncodingType.UNSIGNED_SHORT : EncodingType.UNSIGNED_BYTE, false));
                prim.SetVertexAccessor("JOINTS_0", acc);
                prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, Floats(p.Weights!.SelectMany(w => new[] { w.X, w.Y, w.Z, w.W })), p.Weights!.Length, DimensionType.VEC4));
                node.Skin = skin;
            }
            for (int m = 0; m < p.Morphs.Count; m++)
                prim.SetMorphTargetAccessors(m, new Dictionary<string, Accessor>
                {
                    ["POSITION"] = Vertex(model, Floats(p.Morphs[m].deltas.SelectMany(v => new[] { v.X, v.Y, v.Z })), p.Positions.Length, DimensionType.VEC3),
                });
            if (p.Morphs.Count > 0)
            {
                // glTF has no field of its own for target names, and many tools read them from
                // targetNames in the mesh's extras. The names keep the order of the targets,
                // because readers match them by position.
                mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(p.Morphs.Select(m => (JsonNode)JsonValue.Create(m.name)!).ToArray()) };
                // All weights start at zero, so the part shows its plain shape until something
                // sets them.
                mesh.SetMorphWeights(new float[p.Morphs.Count]);
            }
            // Kept for the morph channels below. If two parts share a name, the later node is the
            // one found.
            partNodes[p.Name] = node;
        }
        // Channels with the same clip name form one animation, however their calls were mixed, and
        // clips come in the order of their first channel.
        foreach (var clip in channels.Select(c => c.Clip).Distinct())
        {
            var anim = model.CreateAnimation(clip);
            foreach (var ch in channels.Where(c => c.Clip == clip))
            {
                if (ch.IsJoint)
                    anim.CreateRotationChannel(jointNodes[JointIndex(ch.Target)], ch.Rotations!.ToDictionary(k => k.t, k => k.q), !ch.Step);
                else
                {
                    var node = partNodes[ch.Target];
                    anim.CreateMorphChannel(node, ch.Weights!.ToDictionary(k => k.t, k => k.w), node.Mesh.Primitives[0].MorphTargetsCount, !ch.Step);
                }
            }
        }
        return model.WriteGLB(new WriteSettings { Validation = Validate ? SharpGLTF.Validation.ValidationMode.Strict : SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    static byte[] Floats(IEnumerable<float> values)
    {
        var list = values.ToArray();
        var bytes = new byte[list.Length * 4];
        // BlockCopy counts in bytes, not elements, hence the length of the byte array.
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
        // With 65535 vertices the highest index is 65534, which still fits 16 bits. 65535 itself
        // is kept out because glTF bars the largest value of an index type.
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
        // The count is that of the indices, so padding is not read as one: a single triangle takes
        // 6 bytes, padded to 8, and still counts 3.
        acc.SetIndexData(view, 0, indices.Length, small ? IndexEncodingType.UNSIGNED_SHORT : IndexEncodingType.UNSIGNED_INT);
        return acc;
    }
}

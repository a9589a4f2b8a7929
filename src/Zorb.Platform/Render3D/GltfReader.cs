/*
 * Turns the bytes of a .glb into plain geometry, and that geometry into a Mesh. Open checks the
 * container bytes, parses them with SharpGLTF, checks counts and key times, and adds up picture
 * sizes; Finish then reads vertices, decodes pictures and builds the skeleton and clips of a
 * Model. Read runs both in a row, while the Opened between them already tells the pixel total.
 * MakeMesh joins the parts of a Model, or those of one name, into a Mesh with materials, skin and
 * blend shapes. Parts point to materials by index, with -1 for none, and to joints by name; clips
 * point to nodes by path.
 */
using System.Buffers.Binary;
using SharpGLTF.Schema2;
using Zorb.Platform.Motion;
using GltfAlpha = SharpGLTF.Schema2.AlphaMode;

namespace Zorb.Platform;

/// <summary>
/// Reads binary glTF 2.0 (.glb) files into plain geometry that any thread may hold, and makes
/// engine meshes of it on the main thread. A malformed file is refused with
/// <see cref="InvalidDataException"/> naming it, before anything large is allocated.
/// </summary>
public static class GltfReader
{
    /// <summary>
    /// 64 MiB, or 67,108,864 bytes. A file of exactly this size passes; CheckContainer tests it
    /// before the parser sees the data.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// 2,097,152 vertices, summed over the parts of a model, so a mesh placed by two nodes counts
    /// twice.
    /// </summary>
    public const int MaxVertices = 1 << 21;
    /// <summary>
    /// 6,291,456 indices, enough for 2,097,152 triangles, summed the same way; a primitive without
    /// an index list counts its vertices.
    /// </summary>
    public const int MaxIndices = 3 << 21;
    /// <summary>The pixels all pictures of one model may decode to, counted from their headers before any is decoded (one 8192 x 8192 picture).</summary>
    public const long MaxPicturePixels = 8192L * 8192L;
    /// <summary>
    /// The four-byte tags of the container as little-endian numbers, so they look back to front:
    /// 0x46546C67 lies in the file as 67 6C 54 46, the letters "glTF".
    /// </summary>
    const uint Magic = 0x46546C67, JsonChunk = 0x4E4F534A, BinChunk = 0x004E4942;

    /// <summary>The decoded content of one file: its parts (one per node with a mesh) and materials.</summary>
    public sealed class Model
    {
        public required string file;
        public required List<Part> parts;
        public required List<MaterialData> materials;
        /// <summary>Every joint of the file's skins, with the nodes above them; null without skins.</summary>
        public Skeleton? skeleton;
        /// <summary>The file's animations as clips, named by node path from the top of the file's scene.</summary>
        public List<AnimationClip> clips = new();
        /// <summary>
        /// Summed anew on each read from the index lists, three to a triangle: submeshes of 36 and
        /// 6 indices give 12 + 2 = 14.
        /// </summary>
        public int triangleCount => parts.Sum(p => p.submeshes.Sum(s => s.Length / 3));
        public Bounds bounds
        {
            // Walks the vertices of all parts on each read, so keep the result rather than asking
            // in a loop. Skinned parts count in bind space. A model without vertices gives the
            // default box.
            get
            {
                var first = true;
                Bounds b = default;
                foreach (var p in parts)
                    foreach (var v in p.vertices)
                    {
                        // The first vertex starts an empty box at its own place; growing from the
                        // default box would pull the origin into the result.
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
        /// <summary>
        /// The node's name, else its mesh's, else "node" and its index. MakeMesh picks parts by it,
        /// and several parts may carry the same one.
        /// </summary>
        public required string name;
        public required Vector3[] vertices;
        /// <summary>
        /// Null as soon as one drawn primitive lacks normals; otherwise as long as vertices.
        /// </summary>
        public required Vector3[]? normals;
        /// <summary>
        /// As long as vertices, with zero where a primitive has no texture coordinates.
        /// </summary>
        public required Vector2[] uv;
        /// <summary>
        /// Indices count from the first vertex of the part, not of the primitive, so the submeshes
        /// share one vertex array.
        /// </summary>
        public required List<int[]> submeshes;
        /// <summary>
        /// Runs parallel to submeshes: an index into Model.materials, or -1 for a primitive without
        /// a material.
        /// </summary>
        public required List<int> submeshMaterials;
        /// <summary>For a skinned part, kept in bind space: four joints and weights a vertex.</summary>
        public BoneWeight[]? weights;
        /// <summary>
        /// The joint numbers in weights index this array and inverseBinds alike, so the two must
        /// keep the same order. All three are null for an unskinned part.
        /// </summary>
        public string[]? jointNames;
        public Matrix4x4[]? inverseBinds;
        /// <summary>Morph targets by name: a move of each vertex (and normal) at weight 1.</summary>
        public List<(string name, Vector3[] positions, Vector3[]? normals)> morphs = new();
    }

    /// <summary>
    /// Values of one material, free of engine objects. Materials that use the same picture hold the
    /// same DecodedImage instance, and MakeMaterial relies on that identity to share a texture;
    /// image is null when no drawn primitive uses the material or it has no usable picture.
    /// </summary>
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
        /// <summary>
        /// Width times height summed over the distinct pictures; one whose header cannot be read
        /// adds nothing.
        /// </summary>
        public long pixels;
    }

    /// <summary>
    /// Checks and parses the file and reads the sizes of the pictures its drawn materials use, each
    /// picture once, from their headers; refuses a model whose pictures together pass <see cref="MaxPicturePixels"/>.
    /// </summary>
    internal static Opened Open(byte[] data, string file)
    {
        // Runs on the raw bytes first, so size, lengths and chunk order are settled before the
        // parser allocates its model.
        CheckContainer(data, file);
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(data), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Callers need to handle one exception type for a bad file; the parser's own goes
            // along as the inner one, and running out of memory passes through because it says
            // nothing about the file.
            throw new InvalidDataException($"model '{file}' is malformed: {e.Message}", e);
        }
        // Walking the parsed model can throw too. An InvalidDataException raised in here already
        // names the file and passes unwrapped.
        try
        {
            // One slot for each material, drawn or not, because Convert looks the picture up by
            // the material's logical index.
            var opened = new Opened { root = root, file = file, meshNodes = MeshNodes(root), pictures = new SharpGLTF.Schema2.Image?[root.LogicalMaterials.Count] };
            CheckSkinsMorphsAnimations(opened);
            // Logical indices of the materials that triangles in the scene use. A picture that no
            // such material needs is neither counted nor decoded.
            var used = new HashSet<int>();
            foreach (var node in opened.meshNodes)
                foreach (var prim in node.Mesh.Primitives)
                    if (prim.DrawPrimitiveType == PrimitiveType.TRIANGLES && prim.Material is { } m) used.Add(m.LogicalIndex);
            var counted = new HashSet<int>();
            foreach (var m in root.LogicalMaterials)
            {
                if (!used.Contains(m.LogicalIndex) || m.FindChannel("BaseColor")?.Texture?.PrimaryImage is not { } image) continue;
                if (!image.Content.IsValid) continue;
                // Set before the duplicate test below, so a second material sharing the picture
                // still gets it while its pixels are counted once.
                opened.pictures[m.LogicalIndex] = image;
                if (!counted.Add(image.LogicalIndex)) continue;
                // An unreadable header counts nothing here; its decode refuses it.
                if (ImageCodec.TryReadInfo(image.Content.Content.Span, out int w, out int h, out _)) opened.pixels += (long)w * h;
                // Tested after each picture, so the loop stops at the first one over the limit:
                // two of 6000 x 6000 make 72,000,000 pixels, more than 67,108,864, and are
                // refused. The product is taken in long, as an int could overflow.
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

    /// <summary>
    /// What the counts alone tell, before any vertex is read: the skins fit the palette, morph
    /// targets match their primitives and carry a name each, animation channels aim at nodes of
    /// the file and their keys run forward in time.
    /// </summary>
    static void CheckSkinsMorphsAnimations(Opened opened)
    {
        var file = opened.file;
        // Builds the exception without throwing it, so each check reads as a throw and the
        // compiler sees where the path ends.
        InvalidDataException Bad(string why) => new($"model '{file}': {why}");
        foreach (var skin in opened.root.LogicalSkins)
        {
            // The limit holds for each skin here; AddSkinAndShapes tests it again once several
            // skins are joined into one mesh.
            if (skin.JointsCount > SkinnedMeshRenderer.MaxBones) throw Bad($"skin '{skin.Name}' has {skin.JointsCount} joints, more than the {SkinnedMeshRenderer.MaxBones} a draw takes");
            if (skin.JointsCount == 0) throw Bad($"skin '{skin.Name}' has no joints");
        }
        foreach (var node in opened.meshNodes)
        {
            var mesh = node.Mesh;
            // -1 means no triangle primitive has been seen yet, so the first one sets the count
            // and later ones must match it.
            int targets = -1;
            foreach (var prim in mesh.Primitives)
            {
                // ReadPart skips the same primitives, so points and lines are not held to these
                // rules.
                if (prim.DrawPrimitiveType != PrimitiveType.TRIANGLES) continue;
                // Missing positions count as zero vertices here; ReadPart refuses such a primitive
                // when it reads it.
                int count = prim.GetVertexAccessor("POSITION")?.Count ?? 0;
                if (node.Skin is not null)
                {
                    var j = prim.GetVertexAccessor("JOINTS_0");
                    var w = prim.GetVertexAccessor("WEIGHTS_0");
                    if (j is null || w is null) throw Bad($"'{node.Name}' is skinned but a primitive has no joints or weights");
                    // ReadPart reads joints and weights by vertex number, so both lists must be
                    // exactly as long as the positions.
                    if (j.Count != count || w.Count != count) throw Bad($"the joints or weights of '{node.Name}' do not match its {count} vertices");
                }
                if (targets >= 0 && prim.MorphTargetsCount != targets) throw Bad($"the primitives of '{node.Name}' have different morph targets");
                targets = prim.MorphTargetsCount;
                for (int t = 0; t < prim.MorphTargetsCount; t++)
                    foreach (var (attr, acc) in prim.GetMorphTargetAccessors(t))
                        if (acc.Count != count) throw Bad($"morph target {t} of '{node.Name}' moves {acc.Count} of its {count} vertices ({attr})");
            }
            // ReadPart walks the targets by their names and clips address them as "blendShape."
            // plus the name, so a mesh with targets must name each of them. With 3 targets and 2
            // names the file is refused.
            if (targets > 0 && TargetNames(mesh).Length != targets) throw Bad($"'{node.Name}' has {targets} morph targets but {TargetNames(mesh).Length} target names");
        }
        foreach (var anim in opened.root.LogicalAnimations)
            foreach (var ch in anim.Channels)
            {
                if (ch.TargetNode is null) throw Bad($"animation '{anim.Name}' aims at a missing node");
                var times = SamplerTimes(ch);
                // Times must strictly rise: 0, 0.5, 0.5 fails at the third key. The comparison is
                // written negated so that NaN, which compares false with everything, fails as
                // well.
                for (int i = 1; i < times.Count; i++)
                    if (!(times[i] > times[i - 1])) throw Bad($"animation '{anim.Name}' has keys out of order on '{ch.TargetNode.Name}'");
                // The order is settled by now, so if the first key is not negative the later ones
                // are not either. The finite test also catches a lone NaN key, which the loop
                // above does not reach.
                if (times.Count > 0 && (!float.IsFinite(times[0]) || times[0] < 0)) throw Bad($"animation '{anim.Name}' has a key before 0");
            }
    }

    /// <summary>The key times of a channel, in the file's order.</summary>
    static List<float> SamplerTimes(AnimationChannel ch) => ch.TargetNodePath switch
    {
        PropertyPath.translation => Keys(ch.GetTranslationSampler()).keys.ConvertAll(k => k.t),
        PropertyPath.scale => Keys(ch.GetScaleSampler()).keys.ConvertAll(k => k.t),
        PropertyPath.rotation => Keys(ch.GetRotationSampler()).keys.ConvertAll(k => k.t),
        PropertyPath.weights => Keys(ch.GetMorphSampler()).keys.ConvertAll(k => k.t),
        _ => [],
    };

    /// <summary>A sampler's keys in the file's order; a cubic spline's by their values at the keys.</summary>
    static (bool step, List<(float t, T v)> keys) Keys<T>(IAnimationSampler<T>? s)
    {
        // A channel without a sampler reads as having no keys, which passes the time checks.
        if (s is null) return (false, []);
        // Each cubic key holds an in-tangent, a value and an out-tangent; Item2 is the value.
        // Reported as not stepped, so the keys are joined rather than held.
        if (s.InterpolationMode == AnimationInterpolationMode.CUBICSPLINE)
            return (false, s.GetCubicKeys().Select(k => (k.Key, k.Value.Item2)).ToList());
        return (s.InterpolationMode == AnimationInterpolationMode.STEP, s.GetLinearKeys().Select(k => (k.Key, k.Value)).ToList());
    }

    /// <summary>
    /// Reads the "targetNames" list many exporters put in the mesh extras. A null entry becomes an
    /// empty name and a missing list an empty array; an entry that is not a string throws, which
    /// Open and Finish turn into a malformed-model error.
    /// </summary>
    static string[] TargetNames(SharpGLTF.Schema2.Mesh mesh)
    {
        if (mesh.Extras is System.Text.Json.Nodes.JsonObject o && o["targetNames"] is System.Text.Json.Nodes.JsonArray a)
            return a.Select(n => n?.GetValue<string>() ?? "").ToArray();
        return [];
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
        // 12 bytes of file header and 8 of the first chunk header, which keeps the fixed reads
        // below inside the data.
        if (data.Length < 20) throw Bad("too short for a glb header");
        var s = data.AsSpan();
        if (BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) throw Bad("not a glb file (bad magic)");
        if (BinaryPrimitives.ReadUInt32LittleEndian(s[4..]) != 2) throw Bad("only glTF version 2 is read");
        uint total = BinaryPrimitives.ReadUInt32LittleEndian(s[8..]);
        // The stated length must match exactly, so both a cut file and one with bytes added at the
        // end are refused.
        if (total != data.Length) throw Bad($"header says {total} bytes, file has {data.Length}");
        // Chunks begin after the 12-byte header. The offset is a long because a chunk length may
        // be close to 4,294,967,295, and adding that to an int would wrap past the checks.
        long at = 12;
        int chunk = 0;
        while (at < data.Length)
        {
            if (at + 8 > data.Length) throw Bad("cut chunk header");
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(s[(int)at..]);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(s[(int)(at + 4)..]);
            // Tested before moving on, so the offset stays within the data and the casts to int
            // above hold. A JSON chunk of 100 bytes at 12 leads to 12 + 8 + 100 = 120, where the
            // next header must start.
            if (at + 8 + len > data.Length) throw Bad($"chunk {chunk} runs past the end of the file");
            if (chunk == 0 && type != JsonChunk) throw Bad("the first chunk is not JSON");
            // The first two chunks have fixed kinds; from the third on any type is let through,
            // but its length is still checked.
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
        // A file without scenes yields no nodes, and so a model without parts, which MakeMesh
        // refuses.
        var scene = root.DefaultScene ?? (root.LogicalScenes.Count > 0 ? root.LogicalScenes[0] : null);
        if (scene is null) return nodes;
        // An explicit stack keeps a deep node tree from using up the call stack. Nodes come out in
        // stack order, not file order; Convert sorts the parts afterwards.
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
        // Pictures already decoded, by logical image index, shared between the ReadMaterial calls
        // for this file.
        var decoded = new Dictionary<int, DecodedImage>();
        var materials = new List<MaterialData>();
        // Filled in the file's material order, so a position in this list equals the logical index
        // ReadPart stores for each submesh.
        foreach (var m in opened.root.LogicalMaterials) materials.Add(ReadMaterial(m, opened.pictures[m.LogicalIndex], decoded, file));
        var parts = new List<Part>();
        // Running totals handed by reference through each ReadPart call, so the limits hold for
        // the model and not for one part.
        long vertices = 0, indices = 0;
        foreach (var node in opened.meshNodes) parts.Add(ReadPart(node, file, materials.Count, ref vertices, ref indices));
        // Ordinal comparison makes the order independent of the machine's culture and of the walk
        // through the nodes.
        parts.Sort((a, b) => string.CompareOrdinal(a.name, b.name));
        var model = new Model { file = file, parts = parts, materials = materials, skeleton = ReadSkeleton(opened.root, file) };
        // Clips come after the parts, since weight channels take their morph names from them.
        foreach (var anim in opened.root.LogicalAnimations) model.clips.Add(ReadClip(anim, parts));
        return model;
    }

    /// <summary>The joints of every skin and the nodes above them, parents before children; joint names are unique.</summary>
    static Skeleton? ReadSkeleton(ModelRoot root, string file)
    {
        var nodes = new List<Node>();
        var index = new Dictionary<Node, int>();
        void Add(Node n)
        {
            if (index.ContainsKey(n)) return;
            // Going up before taking a number gives parents lower indices than their children. A
            // skin naming Spine below Hips below Armature yields Armature 0, Hips 1, Spine 2, with
            // parents -1, 0, 1.
            if (n.VisualParent is { } p) Add(p);
            index[n] = nodes.Count;
            nodes.Add(n);
        }
        foreach (var skin in root.LogicalSkins)
            for (int j = 0; j < skin.JointsCount; j++) Add(skin.Joints[j]);
        if (nodes.Count == 0) return null;
        var names = nodes.Select(NodeName).ToArray();
        // Meshes bind to joints by name, so two of the same name could not be told apart. The
        // nodes above the joints are held to this too.
        var dup = names.GroupBy(n => n).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new InvalidDataException($"model '{file}': two joints are named '{dup.Key}'");
        // The parent lookup cannot miss, because Add has entered each ancestor of a node before
        // the node itself.
        var sk = new Skeleton
        {
            names = names,
            parents = nodes.Select(n => n.VisualParent is { } p ? index[p] : -1).ToArray(),
            positions = new Vector3[nodes.Count],
            rotations = new Quaternion[nodes.Count],
            scales = new Vector3[nodes.Count],
        };
        for (int i = 0; i < nodes.Count; i++)
        {
            // The rest pose is kept as local position, rotation and scale, so a matrix that does
            // not split into these three is refused.
            if (!Matrix4x4.Decompose(nodes[i].LocalMatrix, out sk.scales[i], out sk.rotations[i], out sk.positions[i]))
                throw new InvalidDataException($"model '{file}': joint '{names[i]}' has a matrix that is not a placement");
        }
        return sk;
    }

    /// <summary>
    /// Part joints, skeleton names and clip paths all go through here, so an unnamed node gets the
    /// same substitute in each and they still match.
    /// </summary>
    static string NodeName(Node n) => n.Name ?? $"node{n.LogicalIndex}";

    /// <summary>"Hips/Spine": a node's path of names from the top of the scene.</summary>
    static string NodePath(Node n)
    {
        var path = NodeName(n);
        for (var p = n.VisualParent; p != null; p = p.VisualParent) path = NodeName(p) + "/" + path;
        return path;
    }

    /// <summary>One animation as a clip: positions and scales as curves per axis, rotations as quaternion keys, morph weights as blend-shape curves.</summary>
    static AnimationClip ReadClip(SharpGLTF.Schema2.Animation anim, List<Part> parts)
    {
        var clip = new AnimationClip(anim.Name ?? $"animation{anim.LogicalIndex}", loop: true);
        foreach (var ch in anim.Channels)
        {
            // Cubic splines are read at their keys, as straight lines.
            var node = ch.TargetNode;
            var path = NodePath(node);
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation or PropertyPath.scale:
                {
                    var (step, keys) = Keys(ch.TargetNodePath == PropertyPath.translation ? ch.GetTranslationSampler() : ch.GetScaleSampler());
                    var prop = ch.TargetNodePath == PropertyPath.translation ? "localPosition" : "localScale";
                    // One channel becomes three curves with the same key times, for example
                    // "localPosition.x", "localPosition.y" and "localPosition.z".
                    for (int axis = 0; axis < 3; axis++)
                    {
                        var curve = new AnimationCurve();
                        foreach (var (t, v) in keys) curve.keys.Add(new Keyframe(t, axis == 0 ? v.X : axis == 1 ? v.Y : v.Z));
                        clip.curves.Add(new ClipCurve(path, prop + "." + "xyz"[axis], curve) { step = step });
                    }
                    break;
                }
                case PropertyPath.rotation:
                {
                    var (step, keys) = Keys(ch.GetRotationSampler());
                    // Keys stay whole quaternions, brought to unit length, since the four
                    // components cannot be blended as separate curves without leaving a rotation.
                    var rot = keys.ConvertAll(k => new RotationKey(k.t, Quaternion.Normalize(k.v)));
                    // The curve itself stays empty; the keys are in rotations.
                    clip.curves.Add(new ClipCurve(path, "localRotation", new AnimationCurve()) { rotations = rot, step = step });
                    break;
                }
                case PropertyPath.weights:
                {
                    // A part named after its mesh, because the node has no name, is not found
                    // here; the names then come from the mesh extras, the same list ReadPart used.
                    var part = parts.Find(p => p.name == NodeName(node));
                    var names = part?.morphs.Select(m => m.name).ToArray() ?? TargetNames(node.Mesh);
                    if (names.Length == 0) break;
                    var (step, keys) = Keys(ch.GetMorphSampler());
                    // Each key carries one weight for each target, and the loop below indexes it
                    // by target number, so a shorter or longer key is refused.
                    if (keys.Exists(k => k.v.Length != names.Length)) throw new InvalidDataException($"animation '{clip.name}': weights of '{node.Name}' do not match its morph targets");
                    for (int t = 0; t < names.Length; t++)
                    {
                        var curve = new AnimationCurve();
                        // Takes one target's column out of the keys: with names smile and blink, a
                        // key of 0.2 and 0.7 gives 0.2 to the first curve and 0.7 to the second.
                        foreach (var k in keys) curve.keys.Add(new Keyframe(k.t, k.v[t]));
                        clip.curves.Add(new ClipCurve(path, "blendShape." + names[t], curve) { step = step });
                    }
                    break;
                }
            }
        }
        return clip;
    }

    static Part ReadPart(Node node, string file, int materialCount, ref long totalVertices, ref long totalIndices)
    {
        var skin = node.Skin;
        // A skinned part stays in the space its inverse bind matrices expect; its node's place does not count.
        var world = skin is null ? node.WorldMatrix : Matrix4x4.Identity;
        var weights = skin is null ? null : new List<BoneWeight>();
        var targetNames = TargetNames(node.Mesh);
        var morphPos = targetNames.Select(_ => new List<Vector3>()).ToArray();
        var morphNor = targetNames.Select(_ => new List<Vector3>()).ToArray();
        // Starts true when there are targets; one target of one primitive without normals clears
        // it, and the part's morphs then carry none.
        bool morphNormals = targetNames.Length > 0;
        // Normals need the inverse transpose to stay upright on the surface under uneven scale.
        // With x doubled, a slope's edge (1, -1, 0) becomes (2, -1, 0) and its normal (1, 1, 0)
        // becomes (0.5, 1, 0), still at a right angle. A matrix without an inverse falls back to
        // identity.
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
            // Counts are added and tested before the vertices are copied, so a file over the limit
            // stops before its lists grow.
            if (totalVertices > MaxVertices) throw new InvalidDataException($"model '{file}': more than {MaxVertices} vertices");
            var ia = prim.IndexAccessor;
            long idxCount = ia?.Count ?? count;
            totalIndices += idxCount;
            if (totalIndices > MaxIndices) throw new InvalidDataException($"model '{file}': more than {MaxIndices} indices");
            // Vertices of earlier primitives in this part; the primitive's own indices are shifted
            // by this much.
            int baseIndex = pos.Count;
            var p = pa.AsVector3Array();
            var n = prim.GetVertexAccessor("NORMAL")?.AsVector3Array();
            var t = prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
            if (n is null) allNormals = false;
            for (int i = 0; i < count; i++)
            {
                pos.Add(Vector3.Transform(p[i], world));
                // A zero stands in where normals are missing, to keep the lists in step;
                // allNormals is false then and the whole list is dropped at the end.
                nor.Add(n is null ? Vector3.Zero : Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)));
                uvs.Add(t is null ? Vector2.Zero : t[i]);
            }
            if (skin is not null)
            {
                // CheckSkinsMorphsAnimations has already required both accessors at the right
                // length, which is what the null-forgiving marks rest on.
                var j = prim.GetVertexAccessor("JOINTS_0")!.AsVector4Array();
                var w = prim.GetVertexAccessor("WEIGHTS_0")!.AsVector4Array();
                for (int i = 0; i < count; i++)
                {
                    var bw = new BoneWeight((int)j[i].X, w[i].X, (int)j[i].Y, w[i].Y, (int)j[i].Z, w[i].Z, (int)j[i].W, w[i].W);
                    // Joint numbers are checked against this skin's count, so the later lookups
                    // through jointNames stay in range. The vertex in the message counts from the
                    // start of its primitive.
                    if (!bw.TryNormalise(skin.JointsCount, out var norm, out var why))
                        throw new InvalidDataException($"model '{file}': vertex {i} of '{node.Name}': {why}");
                    weights!.Add(norm);
                }
            }
            for (int m = 0; m < targetNames.Length; m++)
            {
                var acc = prim.GetMorphTargetAccessors(m);
                var dp = acc.TryGetValue("POSITION", out var pa2) ? pa2.AsVector3Array() : null;
                var dn = acc.TryGetValue("NORMAL", out var na2) ? na2.AsVector3Array() : null;
                if (dn is null) morphNormals = false;
                for (int i = 0; i < count; i++)
                {
                    // A morph is a move, not a place, so it takes the node's turn and scale but
                    // not its translation. Targets without positions add zeros to stay in step
                    // with the vertices.
                    morphPos[m].Add(dp is null ? Vector3.Zero : Vector3.TransformNormal(dp[i], world));
                    morphNor[m].Add(dn is null ? Vector3.Zero : Vector3.TransformNormal(dn[i], normalMatrix));
                }
            }
            var tri = new List<int>();
            foreach (var (a, b, c) in prim.GetTriangleIndices())
            {
                // The cast to uint lets one comparison catch both ends: -1 becomes 4,294,967,295
                // and fails. The test runs on the primitive's own indices, since after the shift a
                // bad one could land on another primitive's vertex.
                if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
                    throw new InvalidDataException($"model '{file}': index out of range in '{node.Name}'");
                // With 24 vertices read before this primitive, its triangle 0, 1, 2 is stored as
                // 24, 25, 26.
                tri.Add(baseIndex + a); tri.Add(baseIndex + b); tri.Add(baseIndex + c);
            }
            // A mirrored node turns its triangles inside out; keep the faces pointing out.
            if (world.GetDeterminant() < 0)
                for (int i = 0; i < tri.Count; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
            subs.Add(tri.ToArray());
            int mi = prim.Material?.LogicalIndex ?? -1;
            mats.Add(mi >= 0 && mi < materialCount ? mi : -1);
        }
        var part = new Part
        {
            name = node.Name ?? node.Mesh.Name ?? $"node{node.LogicalIndex}",
            vertices = pos.ToArray(),
            normals = allNormals ? nor.ToArray() : null,
            uv = uvs.ToArray(),
            submeshes = subs,
            submeshMaterials = mats,
        };
        if (skin is not null)
        {
            part.weights = weights!.ToArray();
            part.jointNames = skin.Joints.Select(NodeName).ToArray();
            // Taken in the skin's joint order, the same as jointNames above.
            part.inverseBinds = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Item2).ToArray();
        }
        for (int m = 0; m < targetNames.Length; m++)
            part.morphs.Add((targetNames[m], morphPos[m].ToArray(), morphNormals ? morphNor[m].ToArray() : null));
        return part;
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
            // This is the factor alone; without a base colour channel the default white stays.
            d.color = new Color(col.X, col.Y, col.Z, col.W);
        }
        if (picture is null) return d;
        // Hands out the same instance rather than a copy, which later lets the materials share one
        // texture.
        if (decoded.TryGetValue(picture.LogicalIndex, out var shared))
        {
            d.image = shared;
            return d;
        }
        try
        {
            // Stored in the cache and the material at once. A failed decode refuses the whole
            // model, with the material named in the message.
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
        // A name shared by several parts selects all of them. The comparison is exact, case
        // included.
        var parts = partName is null ? model.parts : model.parts.Where(p => p.name == partName).ToList();
        if (parts.Count == 0) throw new InvalidDataException($"model '{model.file}' has no part '{partName}'");
        var made = new Dictionary<int, Material>();
        var textures = new Dictionary<DecodedImage, Texture2D>(ReferenceEqualityComparer.Instance);
        // Without a caller's function, materials are made on first use and kept by index, so
        // submeshes with the same material share one object. A caller's function is asked for each
        // submesh that has a material, so it may get the same index again.
        materialOf ??= i => made.TryGetValue(i, out var m) ? m : made[i] = MakeMaterial(model.materials[i], textures);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        // A mesh has normals for all vertices or for none, so one part without them drops the
        // others' too.
        bool haveNormals = parts.All(p => p.normals != null);
        var subs = new List<int[]>();
        var mats = new List<Material>();
        foreach (var p in parts)
        {
            // Each part's indices count from zero and are shifted by the vertices before it: after
            // a part of 100 vertices, index 3 becomes 103. The part's own arrays are left
            // unchanged, so the model can be used again.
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
        // Must follow SetGeometry, because the skin and shape arrays are sized by the mesh's
        // vertex count.
        AddSkinAndShapes(mesh, model, parts);
        return mesh;
    }

    /// <summary>
    /// The parts' skins joined by joint name (an unskinned part among skinned ones hangs on the
    /// first joint) and their morph targets by name (zero where a part has none of that name).
    /// </summary>
    static void AddSkinAndShapes(Mesh mesh, Model model, List<Part> parts)
    {
        if (parts.Any(p => p.weights != null))
        {
            var names = new List<string>();
            var binds = new List<Matrix4x4>();
            // Joint name to its place in names and binds, which grow together.
            var at = new Dictionary<string, int>(StringComparer.Ordinal);
            var weights = new List<BoneWeight>(mesh.vertices.Length);
            foreach (var p in parts)
            {
                if (p.weights is null)
                {
                    // Reached when unskinned parts come before any skinned one. Some part has
                    // weights, so the file has a skin with joints and the skeleton is not null;
                    // its first entry has no parent.
                    if (names.Count == 0) { names.Add(model.skeleton!.names[0]); binds.Add(Matrix4x4.Identity); at[names[0]] = 0; }
                    // One full weight for each vertex keeps the list in step with the mesh's
                    // vertices.
                    for (int i = 0; i < p.vertices.Length; i++) weights.Add(new BoneWeight(0, 1));
                    continue;
                }
                // Translates this skin's joint numbers to the mesh's. If names holds Hips and
                // Spine, a skin of Hips and Tail maps to 0 and 2, and Tail is added with its
                // inverse bind.
                var map = new int[p.jointNames!.Length];
                for (int j = 0; j < map.Length; j++)
                {
                    if (!at.TryGetValue(p.jointNames[j], out map[j]))
                    {
                        at[p.jointNames[j]] = map[j] = names.Count;
                        names.Add(p.jointNames[j]);
                        binds.Add(p.inverseBinds![j]);
                    }
                }
                foreach (var w in p.weights)
                    weights.Add(new BoneWeight(map[w.boneIndex0], w.weight0, map[w.boneIndex1], w.weight1, map[w.boneIndex2], w.weight2, map[w.boneIndex3], w.weight3));
            }
            // Skins that each fit the limit can pass it together, so the joined count is tested
            // again.
            if (names.Count > SkinnedMeshRenderer.MaxBones) throw new InvalidDataException($"model '{model.file}': its parts hang on {names.Count} joints, more than {SkinnedMeshRenderer.MaxBones}");
            mesh.SetSkin(weights.ToArray(), binds.ToArray(), names.ToArray());
            mesh.skeleton = model.skeleton;
        }
        var shapeNames = parts.SelectMany(p => p.morphs.Select(m => m.name)).Distinct().ToList();
        foreach (var name in shapeNames)
        {
            // New arrays are zero, so parts without this shape stay still.
            var dv = new Vector3[mesh.vertices.Length];
            // Normals are kept if each morph of this name has them; a part without the shape does
            // not stand in the way.
            Vector3[]? dn = parts.All(p => p.morphs.All(m => m.name != name || m.normals != null)) ? new Vector3[dv.Length] : null;
            int b = 0;
            foreach (var p in parts)
            {
                foreach (var m in p.morphs)
                {
                    if (m.name != name) continue;
                    Array.Copy(m.positions, 0, dv, b, m.positions.Length);
                    if (dn != null && m.normals != null) Array.Copy(m.normals, 0, dn, b, m.normals.Length);
                }
                // Moves on whether or not the part had the shape, so the next part's moves land on
                // its own vertices.
                b += p.vertices.Length;
            }
            mesh.AddBlendShapeFrame(name, dv, dn);
        }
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
        // Splits at the first hash, and later ones stay in the part: "a.glb#b#c" gives "a.glb" and
        // "b#c". A hash at the end gives an empty part name, which is not null and so does not
        // mean the whole file.
        int hash = address.IndexOf('#');
        return hash < 0 ? (address, null) : (address[..hash], address[(hash + 1)..]);
    }
}

/*
 * Tests skinning, blend shapes and animation clips from file to drawn pose. ArmFixture.Glb writes
 * a small two-joint arm, with optional overrides that bend or break it, and Place reads it and
 * attaches a SkinnedMeshRenderer under a new root. A renderer's bones exist only after
 * EnsureBones, so the posing tests call it before they look up the arm. The tests then turn the
 * arm by hand or let an Animator do it, and check bounds, baked vertices and weights against
 * positions worked out from the arm's geometry.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.SceneBuilder;

namespace Zorb.Platform.Tests.Render3D;

/// <summary>A two-joint arm: a column from y 0 to 2, its top half on "Arm" (jointed at y 1), a "Lift" shape and a "Wave" clip.</summary>
internal static class ArmFixture
{
    public static byte[] Glb(Func<int, (int, int, int, int)>? joints = null, Func<int, Vector4>? weights = null, int extraJoints = 0,
        (float t, Quaternion q)[]? keys = null, bool step = false, bool shortJoints = false)
    {
        // The writer's own checks are turned off when a caller overrides joints, weights, joint
        // count or keys, because those overrides exist to produce files that the reader must
        // refuse.
        var w = new GlbWriter { Validate = joints is null && weights is null && extraJoints == 0 && keys is null, ShortJoints = shortJoints };
        w.Joint("Root", null, Vector3.Zero);
        w.Joint("Arm", "Root", new Vector3(0, 1, 0));
        for (int i = 0; i < extraJoints; i++) w.Joint($"Extra{i}", "Root", Vector3.Zero);
        var pos = new List<Vector3>();
        var idx = new List<int>();
        // Five rings of four points at y 0, 0.5, 1, 1.5 and 2 with radius 0.1, which makes 20
        // vertices.
        for (int ring = 0; ring <= 4; ring++)
            for (int k = 0; k < 4; k++)
            {
                float a = MathF.Tau * k / 4;
                pos.Add(new Vector3(0.1f * MathF.Cos(a), ring * 0.5f, 0.1f * MathF.Sin(a)));
            }
        for (int ring = 0; ring < 4; ring++)
            for (int k = 0; k < 4; k++)
            {
                // The remainder joins the last point of a ring to the first. Each of the 16 quads
                // becomes two triangles, 96 indices in all.
                int a0 = ring * 4 + k, a1 = ring * 4 + (k + 1) % 4, b0 = a0 + 4, b1 = a1 + 4;
                idx.AddRange([a0, b0, b1, a0, b1, a1]);
            }
        int n = pos.Count;
        // The ring at y 1 stays on Root, since the limit of 1.01 keeps it clear of rounding, and
        // the rings at 1.5 and 2 follow Arm. One joint holds the full weight of each vertex, so
        // posed positions can be worked out exactly.
        var js = Enumerable.Range(0, n).Select(i => joints?.Invoke(i) ?? (pos[i].Y > 1.01f ? (1, 0, 0, 0) : (0, 0, 0, 0))).ToArray();
        var ws = Enumerable.Range(0, n).Select(i => weights?.Invoke(i) ?? new Vector4(1, 0, 0, 0)).ToArray();
        w.Skinned("Column", pos.ToArray(), pos.Select(p => Vector3.Normalize(p with { Y = 0 })).ToArray(), new Vector2[n], idx.ToArray(), js, ws, new Vector4(1, 1, 1, 1));
        // Lift raises each vertex by 1 at full weight. The default Wave clip turns Arm from 0 to
        // 90 degrees about Z over one second, while the weight of Lift goes from 0 to 1.
        w.Morph("Column", "Lift", pos.Select(_ => new Vector3(0, 1, 0)).ToArray());
        w.RotationKeys("Wave", "Arm", step, keys ?? [(0f, Quaternion.Identity), (1f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2))]);
        w.WeightKeys("Wave", "Column", false, (0f, [0f]), (1f, [1f]));
        return w.Write();
    }

    /// <summary>The column posed under a new root: the renderer builds its joints from the file.</summary>
    public static (GameObject root, SkinnedMeshRenderer renderer, GltfReader.Model model) Place(byte[]? glb = null)
    {
        var model = GltfReader.Read(glb ?? Glb(), "arm.glb");
        var root = new GameObject("Avatar");
        var part = GameObject.CreateChild("Column", root.transform, rect: false);
        var r = part.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = GltfReader.MakeMesh(model, "Column");
        return (root, r, model);
    }
}

public class SkinTests
{
    [Fact]
    public void A_skinned_part_keeps_bind_space_weights_bind_poses_shapes_and_clips()
    {
        using var host = new HeadlessHost();
        var (root, r, model) = ArmFixture.Place();
        var mesh = r.sharedMesh!;
        Assert.Equal(["Root", "Arm"], mesh.boneNames);
        Assert.Equal(["Root", "Arm"], model.skeleton!.names);
        Assert.True(mesh.isSkinned);
        Assert.All(mesh.boneWeights, w => Assert.Equal(1f, w.weight0 + w.weight1 + w.weight2 + w.weight3, 5));
        // A bind pose is the inverse of the joint's rest placement. Arm rests at y 1, so the
        // matrix moves down by 1, and System.Numerics keeps translation in the fourth row.
        Assert.Equal(-1f, mesh.bindposes[1].M42, 4);
        Assert.Equal(0, mesh.GetBlendShapeIndex("Lift"));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("Frown"));
        var wave = Assert.Single(model.clips);
        Assert.Equal("Wave", wave.name);
        // Curve paths are relative to the model's root and must match the hierarchy the renderer
        // builds, or the animator would not find its targets.
        Assert.Contains(wave.curves, c => c.path == "Root/Arm" && c.property == "localRotation" && c.rotations!.Count == 2);
        Assert.Contains(wave.curves, c => c.path == "Column" && c.property == "blendShape.Lift");
        // The renderer builds the joints it does not find, in the file's hierarchy.
        Assert.True(r.EnsureBones());
        // The bones follow the order of boneNames, so index 1 is Arm in both the mesh and the
        // scene.
        Assert.Same(root.transform.Find("Root/Arm"), r.bones[1]);
        Assert.Equal(2f, r.bounds.max.Y, 3);
        EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public void Joints_as_shorts_read_as_bytes_do_and_clips_load_by_address_from_a_bundle()
    {
        using var host = new HeadlessHost();
        var bytes = GltfReader.MakeMesh(GltfReader.Read(ArmFixture.Glb(), "a.glb"), "Column");
        var shorts = GltfReader.MakeMesh(GltfReader.Read(ArmFixture.Glb(shortJoints: true), "b.glb"), "Column");
        // The width of the joint indices in the file must not matter once they are loaded. The
        // next check makes sure the data does use joint 1, since two sets of zeros would also be
        // equal.
        Assert.Equal(bytes.boneWeights, shorts.boneWeights);
        Assert.Contains(shorts.boneWeights, w => w.boneIndex0 == 1);

        var zip = new BundleWriter().Add("arm.glb", ArmFixture.Glb()).Write();
        var bundle = Bundle.LoadFromMemory(zip, "arm");
        // The part after # names a clip inside the file. A second load returns the same object,
        // and an unknown clip name gives null.
        var wave = bundle.LoadAsset<AnimationClip>("arm.glb#Wave");
        Assert.NotNull(wave);
        Assert.Same(wave, bundle.LoadAsset<AnimationClip>("arm.glb#Wave"));
        Assert.Null(bundle.LoadAsset<AnimationClip>("arm.glb#Dance"));
    }

    /// <summary>
    /// Each row builds its file lazily and names a phrase the error must contain. Joint 5 is past a
    /// skin of two joints, and 63 extra joints make 65, one over the limit of 64. The last row
    /// builds the fixture twice and relies on both builds having the same layout, because the
    /// offset found in one is used to overwrite the other.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Malformed => new()
    {
        { "a joint past the skin", () => ArmFixture.Glb(joints: i => (5, 0, 0, 0)), "JOINTS_0" },
        { "weights summing to 0", () => ArmFixture.Glb(weights: _ => Vector4.Zero), "Weight Sum" },
        { "a weight not finite", () => ArmFixture.Glb(weights: _ => new Vector4(float.NaN, 0, 0, 0)), "Weight Sum" },
        { "more joints than the palette", () => ArmFixture.Glb(extraJoints: 63), "more than the 64" },
        { "morph targets not matching their names", () => GltfReaderTests.Repack(ArmFixture.Glb(), j => j.Replace("\"targetNames\":[\"Lift\"]", "\"targetNames\":[\"Lift\",\"Drop\"]")), "1 morph targets but 2 target names" },
        { "an animation at a missing node", () => GltfReaderTests.Repack(ArmFixture.Glb(), j => Regex.Replace(j, "\"target\":\\{\"node\":\\d+,", "\"target\":{")), "missing node" },
        { "keys out of order", () => GltfReaderTests.Repack(ArmFixture.Glb(), j => j, bin => KeyTimes(ArmFixture.Glb(), bin, [1f, 0.5f])), "out of order" },
    };

    /// <summary>The binary chunk with the first channel's key times overwritten.</summary>
    static byte[] KeyTimes(byte[] glb, byte[] bin, float[] times)
    {
        int jsonLen = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        using var doc = System.Text.Json.JsonDocument.Parse(System.Text.Encoding.UTF8.GetString(glb, 20, jsonLen));
        var root = doc.RootElement;
        // Follows the file's own links to the data: the sampler's input names an accessor, and the
        // accessor names a buffer view. Their byte offsets add up, and either may be absent, which
        // means 0.
        int input = root.GetProperty("animations")[0].GetProperty("samplers")[0].GetProperty("input").GetInt32();
        var acc = root.GetProperty("accessors")[input];
        var view = root.GetProperty("bufferViews")[acc.GetProperty("bufferView").GetInt32()];
        int at = (view.TryGetProperty("byteOffset", out var vo) ? vo.GetInt32() : 0) + (acc.TryGetProperty("byteOffset", out var ao) ? ao.GetInt32() : 0);
        var copy = (byte[])bin.Clone();
        // Key times are 4 byte floats written over the existing ones, so times must not hold more
        // values than the channel has keys.
        for (int i = 0; i < times.Length; i++) BitConverter.TryWriteBytes(copy.AsSpan(at + 4 * i), times[i]);
        return copy;
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_skin_morph_or_animation_is_refused_naming_the_file(string what, Func<byte[]> glb, string why)
    {
        byte[] data;
        // The file is built outside Assert.Throws so that an exception from the writer is reported
        // as a broken fixture and not mistaken for the reader's refusal.
        try { data = glb(); }
        catch (Exception e) { Assert.Fail($"{what}: the fixture could not be written: {e.Message}"); return; }
        var e2 = Assert.Throws<InvalidDataException>(() => GltfReader.Read(data, "arm.glb"));
        Assert.Contains("arm.glb", e2.Message);
        Assert.Contains(why, e2.Message);
    }

    [Fact]
    public void Bounds_and_baked_vertices_follow_a_raised_arm_and_blend_shapes()
    {
        using var host = new HeadlessHost();
        var (root, r, _) = ArmFixture.Place();
        r.EnsureBones();
        var arm = root.transform.Find("Root/Arm")!;
        // A quarter turn about Z sends an offset (x, y) from the joint to (-y, x). The top ring is
        // 1 above the joint, so it lands at x -1, and its radius of 0.1 gives the highest point, 1
        // + 0.1 = 1.1.
        arm.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // The top half now points along -x from the joint at y 1.
        var b = r.bounds;
        Assert.Equal(1.1f, b.max.Y, 2);
        Assert.Equal(-1f, b.min.X, 2);
        var baked = new Mesh();
        r.BakeMesh(baked);
        Assert.Equal(-1f, baked.vertices.Min(v => v.X), 2);

        // A shape at full weight lifts the whole column, in the drawn copy only.
        r.SetBlendShapeWeight(r.sharedMesh!.GetBlendShapeIndex("Lift"), 1f);
        r.BakeMesh(baked);
        Assert.Equal(0.9f, baked.vertices.Min(v => v.Y), 2); // the raised half, lifted along the arm before it turns
        Assert.Equal(0f, r.sharedMesh.vertices.Min(v => v.Y), 3);
        // The shape is applied before the joints move the vertices. The ring at y 1 stays on Root
        // and rises to 2, which is now the highest point. The shared mesh still starts at y 0.
        Assert.Equal(2f, r.bounds.max.Y, 2);
        int live = Mesh.Live;
        EngineObject.DestroyImmediate(root);
        EngineObject.DestroyImmediate(baked);
        Assert.Equal(live - 2, Mesh.Live); // the renderer's own copy and the baked mesh; the shared mesh stays
    }

    [Fact]
    public void Clips_turn_bones_by_slerp_hold_step_keys_loop_and_drive_blend_shapes()
    {
        using var host = new HeadlessHost();
        var (root, r, model) = ArmFixture.Place();
        r.EnsureBones();
        var arm = root.transform.Find("Root/Arm")!;
        var animator = root.AddComponent<Animator>();
        var wave = model.clips[0];
        // Sets the loop point at one second, which the wrap-around check below depends on.
        wave.length = 1f;
        animator.AddClip(wave);
        animator.unscaledTime = true;
        animator.Play("Wave");
        host.StepSeconds(0.5);
        // Half way along the sphere: 45 degrees, a unit quaternion.
        var q = arm.localRotation;
        // The angle of a unit quaternion is 2 * acos(w), and 45 degrees is pi / 4. The blend shape
        // is at half weight at the same moment.
        Assert.Equal(MathF.PI / 4, 2 * MathF.Acos(q.W), 2);
        Assert.Equal(0.5f, r.GetBlendShapeWeight(0), 2);
        // Looped: past the end it starts again.
        host.StepSeconds(0.6);
        // 0.5 + 0.6 = 1.1 seconds wraps to 0.1, where the angle is about 0.16 radians. The range
        // leaves room for frame rounding.
        Assert.InRange(2 * MathF.Acos(arm.localRotation.W), 0.05f, 0.3f);
        EngineObject.DestroyImmediate(root);

        var (root2, r2, model2) = ArmFixture.Place(ArmFixture.Glb(step: true));
        r2.EnsureBones();
        var a2 = root2.AddComponent<Animator>();
        // Longer than the last key at one second, so that 1.1 seconds shows that key and does not
        // wrap back to the start.
        model2.clips[0].length = 2f;
        a2.AddClip(model2.clips[0]);
        a2.Play("Wave");
        host.StepSeconds(0.9);
        // Step keys do not blend, so at 0.9 seconds the arm still has exactly the first key's
        // rotation. At 1.1 it has jumped to the full 90 degrees.
        Assert.Equal(Quaternion.Identity, root2.transform.Find("Root/Arm")!.localRotation);
        host.StepSeconds(0.2);
        Assert.Equal(MathF.PI / 2, 2 * MathF.Acos(root2.transform.Find("Root/Arm")!.localRotation.W), 3);
        EngineObject.DestroyImmediate(root2);
    }
}

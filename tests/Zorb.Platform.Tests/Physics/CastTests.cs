/*
 * Tests ray casts and box casts against box and mesh colliders. FlatWall and Box place the
 * colliders, the host runs a frame, and a static Physics call is compared with a distance worked
 * out from positions and half sizes. Two tables list the cases by name, and the test bodies use
 * some of these names to change the scene, so a case name is part of the set-up and not only a
 * label. A hit distance is how far the ray or box travels before it touches.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Physics;

public class CastTests
{
    /// <summary>A quad of two triangles facing -z, the whole of a wall, as a mesh at z = <paramref name="z"/>.</summary>
    internal static GameObject FlatWall(string name, float z, float halfWidth = 5, float halfHeight = 5)
    {
        var mesh = new Mesh { name = name };
        // Both triangles are wound to face -z, towards a cast moving along +z. They share the
        // diagonal through the centre, so a ray along the z axis meets the wall exactly on that
        // edge and must still hit.
        mesh.SetGeometry(
            [new(-halfWidth, -halfHeight, 0), new(halfWidth, -halfHeight, 0), new(halfWidth, halfHeight, 0), new(-halfWidth, halfHeight, 0)],
            null, null, [[0, 2, 1, 0, 3, 2]]);
        var go = new GameObject(name);
        go.transform.localPosition = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        // The collider is given no mesh of its own; its shape has to come from the filter on the
        // same object.
        go.AddComponent<MeshCollider>();
        return go;
    }

    /// <summary>
    /// The size is the full edge length: a unit box at z = 5 has its near face at 4.5.
    /// </summary>
    internal static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.localPosition = pos;
        var b = go.AddComponent<BoxCollider>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The scene has, from near to far, Ignored on layer 2, Trigger, Near on layer 5 and the wall
    /// Far. The default mask leaves out layer 2, so Ignored is found only with all layers.
    /// UseGlobal is expected to see triggers. The short ray ends at 4.4, just before Near's face at
    /// 4.5.
    /// </summary>
    public static TheoryData<string, float, int, QueryTriggerInteraction, string?> Rays => new()
    {
        // what is changed, ray length, mask, triggers, expected first hit
        { "plain", 100, Zorb.Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Near" },
        { "short", 4.4f, Zorb.Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, null },
        { "mask skips near", 100, ~(1 << 5) & Zorb.Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Far" },
        { "triggers by default", 100, Zorb.Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Trigger" },
        { "all layers", 100, Zorb.Platform.Physics.AllLayers, QueryTriggerInteraction.Collide, "Ignored" },
        { "triggers on", 100, ~(1 << 2), QueryTriggerInteraction.Collide, "Trigger" },
        { "inactive", 100, Zorb.Platform.Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Far" },
    };

    [Theory, MemberData(nameof(Rays))]
    public void Raycast_answers_the_nearest_collider_it_may_see(string _, float length, int mask, QueryTriggerInteraction triggers, string? expected)
    {
        using var host = new HeadlessHost();
        Box("Ignored", new Vector3(0, 0, 2), Vector3.One, layer: 2);
        Box("Trigger", new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var near = Box("Near", new Vector3(0, 0, 5), Vector3.One, layer: 5);
        FlatWall("Far", 20);
        // The underscore is an ordinary parameter here, holding the case name. Renaming the
        // "inactive" row would leave Near active and make that row fail.
        if (_ == "inactive") near.gameObject.SetActive(false);
        host.Step();

        bool hit = Zorb.Platform.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h, length, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (expected is null) return;
        Assert.Equal(expected, h.collider.name);
        // Centre minus half a unit for the boxes; the wall has no depth and is met at its own z.
        float surface = expected switch { "Ignored" => 1.5f, "Trigger" => 2.5f, "Near" => 4.5f, _ => 20f };
        Assert.Equal(surface, h.distance, 3);
        Assert.Equal(-1f, h.normal.Z, 3);
    }

    [Fact]
    public void Raycast_reads_the_pose_at_the_call()
    {
        using var host = new HeadlessHost();
        var b = Box("Moving", new Vector3(0, 0, 5), Vector3.One);
        host.Step();
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(Zorb.Platform.Physics.Raycast(ray, out var h));
        Assert.Equal(4.5f, h.distance, 3);
        // No frame is stepped between the moves and the casts, so a pose kept from the last frame
        // would still give 4.5.
        b.transform.localPosition = new Vector3(0, 0, 9);
        Assert.True(Zorb.Platform.Physics.Raycast(ray, out h));
        Assert.Equal(8.5f, h.distance, 3);
        // The box now spans x from 2.5 to 3.5 and the ray runs along x = 0.
        b.transform.localPosition = new Vector3(3, 0, 9);
        Assert.False(Zorb.Platform.Physics.Raycast(ray, out _));
    }

    [Fact]
    public void A_box_cast_stops_at_a_single_flat_mesh_wall_at_its_exact_distance()
    {
        using var host = new HeadlessHost();
        FlatWall("Wall", 10);
        host.Step();
        // A 1 m deep box at the origin moving far beyond the wall: a stepping search would jump over the zero-thickness wall.
        Assert.True(Zorb.Platform.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, out var hit, Quaternion.Identity, 1000));
        // The box's front face starts at 0.5, so it travels 9.5 to the wall at 10, while the
        // contact point is on the wall itself.
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.Equal("Wall", hit.collider.name);
        Assert.Equal(-1f, hit.normal.Z, 3);
        Assert.Equal(10f, hit.point.Z, 3);
        // Too short to reach it.
        Assert.False(Zorb.Platform.Physics.BoxCast(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, out _, Quaternion.Identity, 9.4f));
    }

    /// <summary>
    /// Null means that no hit is expected. The square case is 4 - 0.5 - 0.5 = 3. Turned by 45
    /// degrees, each unit box reaches sqrt(0.5) = 0.707 along x, so the two corners meet after
    /// about 2.586.
    /// </summary>
    public static TheoryData<string, float?> BoxCases => new()
    {
        { "square onto a box face", 3f },
        { "45 degree box onto a corner", 4f - MathF.Sqrt(0.5f) - MathF.Sqrt(0.5f) },
        { "start overlap", null },
        { "ignored layer", null },
        { "inactive", null },
        { "passes beside", null },
    };

    [Theory, MemberData(nameof(BoxCases))]
    public void Box_casts_against_boxes(string name, float? expected)
    {
        using var host = new HeadlessHost();
        // Target: a unit box at x = 4; for the corner case it stands turned 45 degrees about y.
        var target = Box("Target", new Vector3(4, 0, 0), Vector3.One);
        var rot = Quaternion.Identity;
        var start = Vector3.Zero;
        switch (name)
        {
            case "45 degree box onto a corner":
                target.transform.localRotation = Mathf.Euler(0, 45, 0);
                rot = Mathf.Euler(0, 45, 0);
                break;
            // This box spans 3.3 to 4.3 and the target begins at 3.5. A collider already
            // overlapped at the start is not reported as a hit.
            case "start overlap": start = new Vector3(3.8f, 0, 0); break;
            // The cast below passes no mask, so this case relies on the default one leaving out
            // layer 2.
            case "ignored layer": target.gameObject.layer = 2; break;
            case "inactive": target.gameObject.SetActive(false); break;
            // The half depths add up to 1, so an offset of 1.01 leaves a gap of 0.01 between the
            // boxes.
            case "passes beside": start = new Vector3(0, 0, 1.01f); break;
        }
        host.Step();
        bool hit = Zorb.Platform.Physics.BoxCast(start, new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitX, out var h, rot, 100);
        Assert.Equal(expected.HasValue, hit);
        if (expected is { } d) Assert.Equal(d, h.distance, 3);
    }

    [Fact]
    public void A_turned_box_sliding_along_a_mesh_floor_is_not_stopped_by_it_but_by_the_wall()
    {
        using var host = new HeadlessHost();
        var floor = FlatWall("Floor", 0);
        floor.transform.localEulerAngles = new Vector3(90, 0, 0); // the quad now lies in y = 0
        var wall = FlatWall("Wall", 3);
        host.Step();
        // Resting on the floor (touching it), moving along +z towards the wall.
        Assert.True(Zorb.Platform.Physics.BoxCast(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), Vector3.UnitZ, out var h, Mathf.Euler(0, 30, 0), 50));
        Assert.True(h.collider == wall.GetComponent<MeshCollider>(), $"hit {h.collider.name} at {h.distance} normal {h.normal}");
        // Half the depth of a unit box turned by 30 degrees, measured along z: 0.5 * (0.866 + 0.5)
        // = 0.683. The wall is therefore met after about 2.317. The floor touches the box from the
        // start, and counting that contact as a hit would end the cast at once.
        float reach = 0.5f * (MathF.Cos(30 * Mathf.Deg2Rad) + MathF.Sin(30 * Mathf.Deg2Rad));
        Assert.Equal(3f - reach, h.distance, 3);
    }
}

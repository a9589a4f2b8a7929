/*
 * Checks the transform arithmetic: reparenting, cloning and mirroring must put objects at the
 * expected place in the world. The tests compare whole local-to-world matrices where a pose must
 * be unchanged, and points or directions where a particular pose is expected. Near and SameMatrix
 * do these comparisons with a small tolerance, because going through a parent's inverse and back
 * loses some float precision.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Render3D;

public class PoseTests
{
    /// <summary>
    /// Compares by distance, so the tolerance applies to the whole vector and not to each
    /// component.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// Goes element by element, so a failure names the row and column that differ before it prints
    /// both matrices.
    /// </summary>
    static void SameMatrix(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(a[r, c] - b[r, c]) < 1e-4f, $"[{r},{c}] {a[r, c]} vs {b[r, c]}\n{a}\n{b}");
    }

    /// <summary>
    /// Each parent's scale has the same size on all three axes. A rotated child under uneven
    /// scaling would need a shear, which position, rotation and scale cannot express, and its world
    /// matrix could not be kept.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Parents => new()
    {
        // parent position, euler, scale
        { new(1, 2, 3), new(0, 0, 0), new(1, 1, 1) },
        { new(-5, 0, 2), new(0, 90, 0), new(2, 2, 2) },
        { new(0, 10, 0), new(30, 45, 10), new(3, 3, 3) },
        { new(0, 1, 0), new(0, 0, 0), new(0.5f, 0.5f, 0.5f) },
        { new(4, 0, -1), new(0, 30, 0), new(1, 1, -1) },   // mirrored parent
    };

    [Theory, MemberData(nameof(Parents))]
    public void SetParent_keeping_the_world_place_keeps_position_rotation_and_scale(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        using var host = new HeadlessHost();
        var parent = new GameObject("Parent");
        parent.transform.localPosition = pos;
        parent.transform.localEulerAngles = euler;
        parent.transform.localScale = scale;
        var child = new GameObject("Child");
        child.transform.localPosition = new Vector3(3, -1, 7);
        child.transform.localEulerAngles = new Vector3(0, 20, 0);
        // The uneven scale makes an axis mix-up visible in the matrix.
        child.transform.localScale = new Vector3(1, 2, 1);
        var before = child.transform.localToWorldMatrix;

        child.transform.SetParent(parent.transform, worldPositionStays: true);
        SameMatrix(before, child.transform.localToWorldMatrix);

        // With no parent, local and world are the same, so the child's local position must return
        // to its starting value even after a mirrored parent.
        child.transform.SetParent(null, worldPositionStays: true);
        SameMatrix(before, child.transform.localToWorldMatrix);
        Near(new Vector3(3, -1, 7), child.transform.localPosition);
    }

    [Fact]
    public void Instantiate_keeps_the_world_place_or_takes_a_given_pose()
    {
        using var host = new HeadlessHost();
        var room = new GameObject("Room");
        // The room is far from the origin and turned by 90 degrees, so treating a world pose as a
        // local one would give a clearly different result.
        room.transform.localPosition = new Vector3(0, -2000, 1000);
        room.transform.localEulerAngles = new Vector3(0, 90, 0);
        var model = new GameObject("Sofa");
        model.transform.localPosition = new Vector3(1, 0, 2);
        model.transform.localScale = new Vector3(1, 1, -1);

        // The flag asks for the model's world pose to be kept, so the clone's local values must
        // make up for the room's offset and rotation.
        var kept = EngineObject.Instantiate(model, room.transform, true);
        SameMatrix(model.transform.localToWorldMatrix, kept.transform.localToWorldMatrix);

        // The position and rotation given here are in world space although a parent is passed too.
        var placed = EngineObject.Instantiate(model, new Vector3(5, 6, 7), Mathf.Euler(0, 90, 0), room.transform);
        Near(new Vector3(5, 6, 7), placed.transform.position);
        // The model's mirror is on Z and leaves the X axis alone, so X shows the rotation by
        // itself. Normalizing removes any effect of scale on the length.
        Near(Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, 90, 0)), Vector3.Normalize(placed.transform.TransformDirection(Vector3.UnitX)));
        Assert.Same(room.transform, placed.transform.parent);
        Assert.Equal("Sofa(Clone)", placed.name);
    }

    [Fact]
    public void Negative_scale_mirrors_points_and_flips_the_determinant()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Mirror");
        go.transform.localScale = new Vector3(1, 1, -1);
        Near(new Vector3(1, 2, -3), go.transform.TransformPoint(new Vector3(1, 2, 3)));
        // The determinant is the product of the scales, 1 * 1 * -1 = -1. A negative sign is how a
        // mirrored transform can be recognised.
        Assert.True(go.transform.localToWorldMatrix.GetDeterminant() < 0);
        Assert.Equal(0, go.layer);
    }
}

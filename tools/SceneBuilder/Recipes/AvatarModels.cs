/*
 * Builds the sample avatar's bundles, each one a GLB of skinned meshes plus a JSON manifest that
 * names its parts. AvatarRig supplies the skeleton and the body shapes: shape methods make lists
 * of rings, Part.Tube turns rings into vertices and triangles, and Part.To hands the finished mesh
 * to the GlbWriter. AvatarBaseBody.Model assembles the bare body and, on the way, records in
 * static fields which triangles belong to torso, thighs and shins. AvatarItem.Build runs Model
 * first to fill those fields, then makes a garment by wardrobe slot and writes the ranges as body
 * triangles to hide under it.
 */
using System.Numerics;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>
/// The sample avatar: a low-poly skinned base body on 21 joints (about 3,500 triangles, at the
/// origin facing +z, feet on y 0, 2.26 tall, sized for the dressing room's fixed cameras) and a
/// few items made over the same skeleton. Every part is rings of vertices along its bones,
/// weighted between the two joints each ring lies between.
/// </summary>
public static class AvatarRig
{
    public const string Race = "Female";
    public const string BaseBundle = "FemaleBase";
    /// <summary>
    /// BodySlot is written both as the slotName of the base body's slot and as the slot of each
    /// item's mesh hide, so the triangle ranges point at the mesh they were counted on.
    /// </summary>
    public const string BodySlot = "FemaleBody", FeetSlot = "FemaleFeet";

    /// <summary>The joints: name, parent, place from the parent.</summary>
    static readonly (string name, string? parent, Vector3 at)[] Joints =
    [
        ("Hips", null, new(0, 1.20f, 0)),
        ("Spine", "Hips", new(0, 0.18f, 0)),
        ("Chest", "Spine", new(0, 0.22f, 0)),
        ("Neck", "Chest", new(0, 0.28f, 0)),
        ("Head", "Neck", new(0, 0.10f, 0)),
        ("L_Shoulder", "Chest", new(0.08f, 0.22f, 0)),
        ("L_UpperArm", "L_Shoulder", new(0.16f, -0.02f, 0)),
        ("L_LowerArm", "L_UpperArm", new(0.05f, -0.32f, 0)),
        ("L_Hand", "L_LowerArm", new(0.03f, -0.28f, 0)),
        ("R_Shoulder", "Chest", new(-0.08f, 0.22f, 0)),
        ("R_UpperArm", "R_Shoulder", new(-0.16f, -0.02f, 0)),
        ("R_LowerArm", "R_UpperArm", new(-0.05f, -0.32f, 0)),
        ("R_Hand", "R_LowerArm", new(-0.03f, -0.28f, 0)),
        ("L_UpperLeg", "Hips", new(0.11f, -0.05f, 0)),
        ("L_LowerLeg", "L_UpperLeg", new(0.01f, -0.51f, 0)),
        ("L_Foot", "L_LowerLeg", new(0, -0.50f, 0)),
        ("L_Toe", "L_Foot", new(0, -0.06f, 0.14f)),
        ("R_UpperLeg", "Hips", new(-0.11f, -0.05f, 0)),
        ("R_LowerLeg", "R_UpperLeg", new(-0.01f, -0.51f, 0)),
        ("R_Foot", "R_LowerLeg", new(0, -0.50f, 0)),
        ("R_Toe", "R_Foot", new(0, -0.06f, 0.14f)),
    ];

    /// <summary>
    /// Base body and items each get a fresh writer with the same joints added in the same order,
    /// which keeps their skeletons alike. The table lists a parent before its children; keep that
    /// order when adding a joint.
    /// </summary>
    public static GlbWriter Writer()
    {
        var w = new GlbWriter();
        foreach (var (n, p, at) in Joints) w.Joint(n, p, at);
        return w;
    }

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 with alpha 1: 0xF0C8A8 gives 240/255, 200/255 and
    /// 168/255, about 0.94, 0.78 and 0.66. Bits above the lowest 24 are masked off.
    /// </summary>
    public static Vector4 Rgb(int hex) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, 1f);

    /// <summary>Rings along a chain of joints, vertices of one part, kept as the writer wants them.</summary>
    public sealed class Part(GlbWriter w)
    {
        /// <summary>
        /// Pos, Nor, Uv, Js and Ws run in parallel: entry i of each describes vertex i. Add appends
        /// to all five together, and code that adds to one alone would shift the skinning of later
        /// vertices.
        /// </summary>
        public readonly List<Vector3> Pos = new(), Nor = new();
        public readonly List<Vector2> Uv = new();
        /// <summary>
        /// Three vertex numbers for each triangle, counted from the start of the whole part and not
        /// of the current tube.
        /// </summary>
        public readonly List<int> Idx = new();
        /// <summary>
        /// Four joint indices per vertex, of which Add fills at most two; the rest are 0 with
        /// weight 0 in Ws.
        /// </summary>
        public readonly List<(int, int, int, int)> Js = new();
        public readonly List<Vector4> Ws = new();
        /// <summary>
        /// A running total: reading it before and after adding shapes gives the triangle range they
        /// take up, which is how Model finds the ranges that clothes hide.
        /// </summary>
        public int Triangles => Idx.Count / 3;
        public Vector3 J(string name) => w.JointWorld(name);
        public int I(string name) => w.JointIndex(name);

        /// <summary>A ring: its centre, half widths across and along the front, and the two joints it hangs between (t of the way to the second).</summary>
        public record struct Ring(Vector3 C, float Rx, float Rz, string A, string B, float T);

        /// <summary>A tube through the rings, closed at the ends when asked.</summary>
        public void Tube(IReadOnlyList<Ring> rings, int segments, bool capStart = false, bool capEnd = false)
        {
            // A part may already hold other tubes, so this tube's indices are offset by the
            // vertices present before it.
            int first = Pos.Count;
            for (int r = 0; r < rings.Count; r++)
            {
                var ring = rings[r];
                // The direction comes from the neighbours on both sides, or from the one neighbour
                // at an end, so rings at a bend tilt halfway. At least two rings with distinct
                // centres are needed: a single ring would give a zero vector to normalise and 0/0
                // in its texture coordinate.
                var axis = Vector3.Normalize(rings[Math.Min(r + 1, rings.Count - 1)].C - rings[Math.Max(r - 1, 0)].C);
                // The cross product below needs a reference that isn't parallel to the axis.
                // Upright tubes such as the torso, arms and legs therefore use z, flatter ones
                // such as the foot use y.
                var refv = MathF.Abs(axis.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ;
                var u = Vector3.Normalize(Vector3.Cross(axis, refv));
                // For an axis of +y this gives u = +x and v = +z, so Rx is the width and Rz the
                // depth. For the foot, whose axis runs nearly along z, v points up and Rz becomes
                // its height. In both cases u cross v is minus the axis, which the triangle order
                // below relies on; the swap to (v, -u) keeps that true.
                var v = Vector3.Cross(u, axis);
                // Across the body is x, along the front z: put the ring's widths that way round.
                if (MathF.Abs(u.X) < MathF.Abs(v.X)) (u, v) = (v, -u);
                for (int k = 0; k < segments; k++)
                {
                    // The angle stops one step short of the full turn, so a ring has exactly
                    // segments vertices and no duplicate where it closes.
                    float a = MathF.Tau * k / segments;
                    var d = MathF.Cos(a) * u * ring.Rx + MathF.Sin(a) * v * ring.Rz;
                    // An ellipse's normal isn't the direction from its centre: each component is
                    // divided by its half width, which turns the normal towards the flatter side.
                    // The floor of 1e-4 avoids dividing by zero for a ring shrunk to nothing. The
                    // normal stays in the ring's plane, so a taper along the tube doesn't tilt it.
                    Add(ring.C + d, Vector3.Normalize(MathF.Cos(a) * u / MathF.Max(ring.Rx, 1e-4f) + MathF.Sin(a) * v / MathF.Max(ring.Rz, 1e-4f)),
                        new Vector2((float)k / segments, (float)r / (rings.Count - 1)), ring);
                }
            }
            for (int r = 0; r + 1 < rings.Count; r++)
                for (int k = 0; k < segments; k++)
                {
                    // The modulo joins the last vertex of a ring back to its first. With 24
                    // segments, k = 23 pairs vertex 23 with vertex 0.
                    int a0 = first + r * segments + k, a1 = first + r * segments + (k + 1) % segments;
                    int b0 = a0 + segments, b1 = a1 + segments;
                    // Two triangles per quad, wound counter-clockwise seen from outside. For an
                    // upward tube, a0 to b0 is +y and the step to b1 adds +z, and y cross z is +x,
                    // which is outward at angle 0. A tube running downward comes out the same,
                    // since u and v follow the axis.
                    Idx.AddRange([a0, b0, b1, a0, b1, a1]);
                }
            // A cap reads the ring next to the end to find which way is out, so it too needs two
            // rings.
            if (capStart) Cap(rings[0], Vector3.Normalize(rings[0].C - rings[1].C), first, segments, start: true);
            if (capEnd) Cap(rings[^1], Vector3.Normalize(rings[^1].C - rings[^2].C), first + (rings.Count - 1) * segments, segments, start: false);
        }

        /// <summary>A fan closing the tube's first or last ring, facing away from the tube.</summary>
        void Cap(Ring ring, Vector3 outward, int at, int segments, bool start)
        {
            int c = Pos.Count;
            // Only the centre vertex is new and has the outward normal. The rim reuses the tube's
            // own vertices with their sideways normals, so light blends across the edge instead of
            // breaking there.
            Add(ring.C, outward, new Vector2(0.5f, 0.5f), ring);
            for (int k = 0; k < segments; k++)
            {
                int p = at + k, q = at + (k + 1) % segments;
                // Going round a ring from p to q turns about minus the axis, which is outward at
                // the start of the tube but inward at its end, so the end fan swaps p and q.
                if (start) Idx.AddRange([c, p, q]); else Idx.AddRange([c, q, p]);
            }
        }

        void Add(Vector3 p, Vector3 n, Vector2 uv, Ring ring)
        {
            Pos.Add(p); Nor.Add(n); Uv.Add(uv);
            int a = I(ring.A), b = I(ring.B);
            // T may come in outside 0 to 1 and is clamped, so the two weights stay non-negative
            // and sum to 1. T = 0.25 gives 0.75 to A and 0.25 to B.
            float t = Math.Clamp(ring.T, 0, 1);
            // A vertex wholly on one joint is stored with that joint alone at weight 1, rather
            // than with a second joint at weight 0.
            if (a == b || t <= 0) { Js.Add((a, 0, 0, 0)); Ws.Add(new Vector4(1, 0, 0, 0)); }
            else if (t >= 1) { Js.Add((b, 0, 0, 0)); Ws.Add(new Vector4(1, 0, 0, 0)); }
            else { Js.Add((a, b, 0, 0)); Ws.Add(new Vector4(1 - t, t, 0, 0)); }
        }

        /// <summary>An ellipsoid on one joint, as rings from its bottom to its top.</summary>
        public void Ball(Vector3 c, Vector3 r, string joint, int rings, int segments, float from = 0.04f, float to = 0.96f, bool caps = true)
        {
            // The angle runs from the bottom pole at 0 to the top pole at 1, in parts of half a
            // turn. The defaults of 0.04 and 0.96 stop short of the poles, where a ring would
            // shrink to a point; the end rings keep sin(0.04π), about an eighth of the full
            // radius, and the flat caps close them.
            var list = new List<Ring>();
            for (int i = 0; i <= rings; i++)
            {
                float th = MathF.PI * (from + (to - from) * i / rings);
                list.Add(new Ring(c + new Vector3(0, -MathF.Cos(th) * r.Y, 0), MathF.Sin(th) * r.X, MathF.Sin(th) * r.Z, joint, joint, 0));
            }
            Tube(list, segments, capStart: caps, capEnd: caps);
        }

        /// <summary>Rings along a straight line from one point to another, between two joints.</summary>
        public void Limb(Vector3 from, Vector3 to, float r0, float r1, string a, string b, float t0, float t1, int rings, int segments, bool capStart = false, bool capEnd = false, float flat = 1f)
        {
            // The count is of spans, so rings + 1 rings are made with both ends included; it must
            // be at least 1, or s becomes 0/0. Radius and joint share both run linearly, from r0
            // and t0 at the first point to r1 and t1 at the second. On an upright limb, flat below
            // 1 thins it from front to back.
            var list = new List<Ring>();
            for (int i = 0; i <= rings; i++)
            {
                float s = (float)i / rings;
                float r = r0 + (r1 - r0) * s;
                list.Add(new Ring(Vector3.Lerp(from, to, s), r, r * flat, a, b, t0 + (t1 - t0) * s));
            }
            Tube(list, segments, capStart, capEnd);
        }

        /// <summary>
        /// Copies the lists as they are now, so add all shapes first: vertices added after this
        /// call don't reach the mesh. The writer is returned so that calls can be chained.
        /// </summary>
        public GlbWriter To(string name, Vector4 colour, string material)
        {
            w.Skinned(name, Pos.ToArray(), Nor.ToArray(), Uv.ToArray(), Idx.ToArray(), Js.ToArray(), Ws.ToArray(), colour, material);
            return w;
        }
    }

    /// <summary>The torso's rings from the crotch to the neck, widened by <paramref name="grow"/>.</summary>
    public static List<Part.Ring> TorsoRings(float grow, float bottom = 1.08f, float top = 1.90f)
    {
        (float y, float rx, float rz)[] profile =
            [(1.08f, 0.15f, 0.11f), (1.20f, 0.175f, 0.125f), (1.32f, 0.15f, 0.11f), (1.42f, 0.13f, 0.10f), (1.52f, 0.145f, 0.105f),
             (1.62f, 0.16f, 0.115f), (1.72f, 0.165f, 0.11f), (1.80f, 0.17f, 0.10f), (1.86f, 0.12f, 0.08f), (1.90f, 0.06f, 0.055f)];
        // Each pair of neighbouring profile rows gives a ring at the lower row and one halfway to
        // the next, so the full height has 19 rings once the top one is added.
        var rings = new List<Part.Ring>();
        for (int i = 0; i + 1 < profile.Length; i++)
            for (int s = 0; s < 2; s++)
            {
                var (y0, x0, z0) = profile[i];
                var (y1, x1, z1) = profile[i + 1];
                float f = s / 2f;
                float y = y0 + (y1 - y0) * f;
                // Rings outside the limits are dropped and none is made at the limit itself: top
                // 1.30 ends the tube at the ring at 1.26, and bottom 1.10 starts it at 1.14. The
                // slack of 1e-4 keeps a ring that rounding puts just past a limit.
                if (y < bottom - 1e-4f || y > top + 1e-4f) continue;
                rings.Add(Ring(y, x0 + (x1 - x0) * f + grow, z0 + (z1 - z0) * f + grow));
            }
        // The loop yields only the lower row of each pair, so the last profile row has to be added
        // here when the full height is wanted.
        if (top >= 1.90f) rings.Add(Ring(1.90f, 0.06f + grow, 0.055f + grow));
        return rings;

        // The bounds 1.38 and 1.60 are the heights of the Spine and Chest joints, summed from the
        // joint table, and must move with them. The weights meet there without a jump: just under
        // 1.38 the ring is almost wholly on Spine, and at 1.38 the next case starts at Spine with
        // t = 0. A ring at 1.26 gets (1.26 - 1.22) / 0.16 = 0.25 of Spine and 0.75 of Hips.
        static Part.Ring Ring(float y, float rx, float rz)
        {
            // Hips below the spine joint, the spine to the chest, the chest above.
            var (a, b, t) = y < 1.38f ? ("Hips", "Spine", Math.Clamp((y - 1.22f) / 0.16f, 0, 1))
                : y < 1.60f ? ("Spine", "Chest", (y - 1.38f) / 0.22f)
                : ("Chest", "Neck", Math.Clamp((y - 1.80f) / 0.10f, 0, 1));
            return new Part.Ring(new Vector3(0, y, 0), rx, rz, a, b, t);
        }
    }

    /// <summary>
    /// With full set this makes the bare arm down to the hand, and grow isn't used; otherwise it
    /// makes a sleeve that is widened by grow, ends 0.45 of the way to the elbow and moves with the
    /// upper arm only.
    /// </summary>
    public static void Arm(Part p, string side, float grow, bool full)
    {
        var sh = p.J(side + "_UpperArm");
        var el = p.J(side + "_LowerArm");
        var wr = p.J(side + "_Hand");
        if (!full)
        {
            // A short sleeve: the top third of the upper arm.
            p.Limb(sh + new Vector3(0, 0.04f, 0), Vector3.Lerp(sh, el, 0.45f), 0.07f + grow, 0.058f + grow, side + "_UpperArm", side + "_UpperArm", 0, 0, 3, 12, capStart: true);
            return;
        }
        // The weight passes wholly to the lower arm by the elbow, where the forearm tube starts
        // wholly on that joint, so the two stay together when the elbow bends. The wrist works the
        // same way.
        p.Limb(sh + new Vector3(0, 0.04f, 0), el, 0.06f, 0.045f, side + "_UpperArm", side + "_LowerArm", 0, 1, 6, 12, capStart: true);
        // Each piece starts a little inside the last, so no crack shows where two tubes meet.
        p.Limb(el + Vector3.Normalize(sh - el) * 0.02f, wr, 0.046f, 0.035f, side + "_LowerArm", side + "_Hand", 0, 1, 5, 12);
        // There is no joint past the hand, so the forearm's direction is carried on for 0.42 of
        // its length.
        p.Limb(wr, wr + (wr - el) * 0.42f, 0.035f, 0.022f, side + "_Hand", side + "_Hand", 0, 0, 3, 12, capEnd: true, flat: 0.55f);
    }

    public static void Thigh(Part p, string side, float grow, bool cap = false)
    {
        var hip = p.J(side + "_UpperLeg");
        var knee = p.J(side + "_LowerLeg");
        // The tube ends at the knee joint, wholly weighted to the lower leg. The cap is for
        // garments that end here; where a shin follows, that tube starts 0.02 above the knee and
        // covers the open end.
        p.Limb(hip + new Vector3(0, 0.02f, 0), knee, 0.085f + grow, 0.06f + grow, side + "_UpperLeg", side + "_LowerLeg", 0, 1, 7, 16, capEnd: cap);
    }

    public static void Shin(Part p, string side, float grow, bool cap = false)
    {
        var knee = p.J(side + "_LowerLeg");
        var ankle = p.J(side + "_Foot");
        // Runs 0.03 past the ankle so that it sinks into the foot, and keeps a tenth of its weight
        // on the lower leg there.
        p.Limb(knee + new Vector3(0, 0.02f, 0), ankle + new Vector3(0, -0.03f, 0), 0.061f + grow, 0.042f + grow, side + "_LowerLeg", side + "_Foot", 0, 0.9f, 7, 16, capEnd: cap);
    }

    /// <summary>A foot from the heel to the toes, on the foot and toe joints.</summary>
    public static void Foot(Part p, string side, float grow)
    {
        var ankle = p.J(side + "_Foot");
        // Only x is taken from the ankle. Heights and depths are fixed numbers that assume the
        // floor at y 0 and the resting pose, so they don't follow changes to the leg joints.
        var heel = new Vector3(ankle.X, 0.05f, -0.05f);
        var toe = new Vector3(ankle.X, 0.035f, 0.23f);
        var list = new List<Part.Ring>();
        for (int i = 0; i <= 6; i++)
        {
            float s = i / 6f;
            // The radius swells from 0.045 at the heel to 0.055 halfway, and the last ring is cut
            // to 0.6 of its size, 0.027, to round off the toes. Grow is added after the cut, so a
            // shoe keeps its full margin there.
            float r = (0.045f + 0.01f * MathF.Sin(MathF.PI * s)) * (i == 6 ? 0.6f : 1f) + grow;
            // The first four rings, up to s = 0.5, sit on the foot joint alone; the next two get
            // about 0.42 and 0.83 of the toe joint and the last is wholly on it, so the toes bend
            // over a short stretch.
            list.Add(new Part.Ring(Vector3.Lerp(heel, toe, s), r, r * 1.05f, side + "_Foot", side + "_Toe", Math.Clamp((s - 0.5f) / 0.4f, 0, 1)));
        }
        p.Tube(list, 12, capStart: true, capEnd: true);
    }

    /// <summary>The heel shapes: the heel raised (high, then low heels), the toes kept on the floor.</summary>
    public static (Vector3[] high, Vector3[] low) HeelShapes(Part p)
    {
        // One offset per vertex in the part's own order, so call this when the part is complete
        // and give the result to the mesh made from that same part.
        var high = new Vector3[p.Pos.Count];
        var low = new Vector3[p.Pos.Count];
        for (int i = 0; i < high.Length; i++)
        {
            float z = p.Pos[i].Z;
            // The lift is full at z = -0.05, the heel's centre, and fades to none at z = 0.16,
            // 0.21 further forward. A vertex at z = 0.055 gets half: 0.055 in the high shape and
            // 0.025 in the low one.
            float lift = Math.Clamp((0.16f - z) / 0.21f, 0, 1);
            high[i] = new Vector3(0, 0.11f * lift, 0);
            low[i] = new Vector3(0, 0.05f * lift, 0);
        }
        return (high, low);
    }

    /// <summary>
    /// Property names go into the JSON exactly as spelled in the anonymous objects, and for
    /// Manifest as its parameters are spelled, so renaming one changes the file's format.
    /// </summary>
    static string Json(object o) => System.Text.Json.JsonSerializer.Serialize(o, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

    /// <summary>The avatar.json of a bundle.</summary>
    public static string Manifest(object races, object slots, object overlays, object meshHides, object recipes) =>
        Json(new { races, slots, overlays, meshHides, recipes });
}

/// <summary>The base race bundle: the bare body, its face, eyes and feet, skin and eye overlays, the idle and the blink.</summary>
public sealed class AvatarBaseBody : IRecipe
{
    public string Name => AvatarRig.BaseBundle;
    public const string Glb = "female.glb";
    /// <summary>
    /// Triangle ranges in the Body mesh, end not included. They stay (0, 0) until Model has run,
    /// and each run sets them to the same values.
    /// </summary>
    public static (int start, int end) Torso, Thighs, Shins;
    public static int BodyTriangles;

    public static byte[] Model()
    {
        var w = AvatarRig.Writer();
        var body = new AvatarRig.Part(w);
        body.Tube(AvatarRig.TorsoRings(0), 24, capStart: true);
        // The torso must be the first shape in the part for its range to start at 0. It has 18
        // bands of 48 triangles and a cap of 24, so the range is (0, 888).
        Torso = (0, body.Triangles);
        var neck = body.J("Neck");
        body.Limb(neck - new Vector3(0, 0.03f, 0), body.J("Head") + new Vector3(0, 0.03f, 0), 0.055f, 0.05f, "Neck", "Head", 0, 1, 3, 16);
        AvatarRig.Arm(body, "L", 0, true);
        AvatarRig.Arm(body, "R", 0, true);
        // Neck and arms lie between the torso and this point and belong to no range, so hiding the
        // torso leaves them visible. They take 816 triangles, so the thighs start at 1704.
        int t0 = body.Triangles;
        AvatarRig.Thigh(body, "L", 0);
        AvatarRig.Thigh(body, "R", 0);
        Thighs = (t0, body.Triangles);
        AvatarRig.Shin(body, "L", 0);
        AvatarRig.Shin(body, "R", 0);
        // Shins must directly follow the thighs, as their start is taken from the thighs' end:
        // thighs are (1704, 2152) and shins (2152, 2600).
        Shins = (Thighs.end, body.Triangles);
        BodyTriangles = body.Triangles;
        var skin = AvatarRig.Rgb(0xF0C8A8);
        body.To("Body", skin, "Skin");

        var face = new AvatarRig.Part(w);
        var head = face.J("Head");
        face.Ball(head + new Vector3(0, 0.11f, 0.01f), new Vector3(0.14f, 0.165f, 0.15f), "Head", 16, 24);
        face.To("Face", skin, "Skin");

        var eyes = new AvatarRig.Part(w);
        var centres = new[] { head + new Vector3(0.052f, 0.125f, 0.150f), head + new Vector3(-0.052f, 0.125f, 0.150f) };
        foreach (var c in centres) eyes.Ball(c, new Vector3(0.022f, 0.026f, 0.012f), "Head", 6, 10);
        eyes.To("Eyes", AvatarRig.Rgb(0x2E2A33), "Eyes");
        // Closed eyes: each squashed to a tenth of its height about its centre.
        w.Morph("Eyes", "Blink", eyes.Pos.Select(p =>
        {
            // Both eyes share one mesh, so each vertex finds its own eye by the nearest centre.
            // The centres are 0.104 apart and an eye is only 0.022 in half width, so the choice is
            // never close. A vertex 0.02 above its centre moves down 0.018.
            var c = centres.MinBy(x => Vector3.DistanceSquared(x, p));
            return new Vector3(0, (c.Y - p.Y) * 0.9f, 0);
        }).ToArray());

        var feet = new AvatarRig.Part(w);
        AvatarRig.Foot(feet, "L", 0);
        AvatarRig.Foot(feet, "R", 0);
        feet.To("Feet", skin, "Skin");
        var (high, low) = AvatarRig.HeelShapes(feet);
        w.Morph("Feet", "Foot_H_01", high).Morph("Feet", "Foot_H_02", low);

        Quaternion X(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, deg * MathF.PI / 180);
        Quaternion Z(float deg) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * MathF.PI / 180);
        // First and last keys are equal in each idle track, so the clip can repeat without a jump.
        w.RotationKeys("Idle", "Spine", false, (0f, X(0)), (2f, X(1.5f)), (4f, X(0)));
        w.RotationKeys("Idle", "Head", false, (0f, X(0)), (2f, X(-2f)), (4f, X(0)));
        // The arms get opposite signs because they mirror each other: a positive turn about z
        // swings the hanging left arm out towards +x, a negative one swings the right arm out
        // towards -x.
        w.RotationKeys("Idle", "L_UpperArm", false, (0f, Z(4)), (2f, Z(7)), (4f, Z(4)));
        w.RotationKeys("Idle", "R_UpperArm", false, (0f, Z(-4)), (2f, Z(-7)), (4f, Z(-4)));
        // The lids close and open again between 2.8 and 3.0 seconds. The key at 4 seconds keeps
        // the eyes open to the end and makes the clip as long as the idle.
        w.WeightKeys("Blink", "Eyes", false, (0f, [0f]), (2.8f, [0f]), (2.9f, [1f]), (3.0f, [0f]), (4f, [0f]));
        return w.Write();
    }

    /// <summary>The dressing room's floor (a round rug on a wide floor) and its backdrop, for "Prefab/Avatar/Environment_female001".</summary>
    public static byte[] Room() => new GlbWriter()
        .Cylinder("Rug", new Vector3(0, -0.02f, 0), 1.1f, 0.02f, 48, AvatarRig.Rgb(0xE9DCCB))
        .Plane("Floor", new Vector3(0, -0.021f, -2), new Vector3(0, 0, 8), new Vector3(8, 0, 0), AvatarRig.Rgb(0xF4ECE1))
        .Plane("Backdrop", new Vector3(0, 3, -3.5f), new Vector3(8, 0, 0), new Vector3(0, 4, 0), AvatarRig.Rgb(0xF6EFE4))
        .Write();

    public const string RoomFile = "content/Models/Avatar/DressingRoom.glb";

    public void Build(BundleWriter bundle)
    {
        bundle.Add(Glb, Model());
        // The names here must agree with those used elsewhere: the text after # with the part
        // names given to To, the shapes with the foot morphs, idle and expression with the clips
        // in Model, and the wardrobe with the slots passed to AvatarItem. Overlay colours repeat
        // the mesh colours with FF for alpha.
        bundle.AddText(Zorb.Platform.Bundle.AvatarEntry, AvatarRig.Manifest(
            races: new[] { new { name = AvatarRig.Race, model = Glb, slots = new[] { "FemaleBody", "FemaleFace", "FemaleEyes", "FemaleFeet" },
                overlays = new[] { "FemaleSkin", "FemaleFaceSkin", "FemaleEyes", "FemaleFeetSkin" },
                wardrobe = new[] { "Up101", "Up102", "Up103", "Dress104", "Pants105", "Sock106", "Shoes107", "Bag108", "Face109", "Skin111", "Hair110" },
                shapes = new Dictionary<string, float> { ["Foot_H_01"] = 0, ["Foot_H_02"] = 0 }, idle = "Idle", expression = "Blink" } },
            slots: new[]
            {
                new { name = "FemaleBody", slotName = AvatarRig.BodySlot, mesh = Glb + "#Body" },
                new { name = "FemaleFace", slotName = "FemaleFace", mesh = Glb + "#Face" },
                new { name = "FemaleEyes", slotName = "FemaleEyes", mesh = Glb + "#Eyes" },
                new { name = "FemaleFeet", slotName = AvatarRig.FeetSlot, mesh = Glb + "#Feet" },
            },
            overlays: new object[]
            {
                new { name = "FemaleSkin", slot = "FemaleBody", color = "#F0C8A8FF", sharedColour = "Skin" },
                new { name = "FemaleFaceSkin", slot = "FemaleFace", color = "#F0C8A8FF", sharedColour = "Skin" },
                new { name = "FemaleEyes", slot = "FemaleEyes", color = "#2E2A33FF" },
                new { name = "FemaleFeetSkin", slot = "FemaleFeet", color = "#F0C8A8FF", sharedColour = "Skin" },
            },
            meshHides: Array.Empty<object>(), recipes: Array.Empty<object>()));
    }
}

/// <summary>
/// An item bundle named by its file: one skinned part per recipe over the base body's skeleton, its
/// overlay, and recipes named file + "_Recipe" (trousers of kind "01": one for each length).
/// </summary>
public sealed class AvatarItem(string file, string wardrobeSlot, int colour, string sharedColour = "") : IRecipe
{
    public string Name => file;
    public const string Folder = "content/ServerFiles/cdn/avatar/models";

    /// <summary>
    /// The slot chooses the shape in Build, and the file name refines it: "01" after the first dash
    /// makes trousers in two lengths, and endings such as Shorts, Tote, Glasses, Long, Bun and
    /// Pixie select variants. Renaming an item can therefore change its geometry.
    /// </summary>
    public static IRecipe[] All() =>
    [
        new AvatarItem("Top102-00-Tee", "Up102", 0x5A8FC8),
        new AvatarItem("Pants105-01-Jeans", "Pants105", 0x3C4A6B),
        new AvatarItem("Shoes107-03-Heels", "Shoes107", 0xB8403E),
        new AvatarItem("Hair111-00-Bob", "Hair110", 0xFFFFFF, "Hair"),
        // The wardrobe: defaults, the guide's pair, and the items of the sample tables.
        new AvatarItem("Pants105-00-Basic", "Pants105", 0x6B6F7A),
        new AvatarItem("Top102-00-Guide", "Up102", 0xF2C14E),
        new AvatarItem("Pants105-01-Guide", "Pants105", 0x4F7C5A),
        new AvatarItem("Coat101-00-Trench", "Up101", 0xB08A5A),
        new AvatarItem("Coat101-00-Puffer", "Up101", 0xD8574A),
        new AvatarItem("Top102-00-Stripe", "Up102", 0xE9E2D0),
        new AvatarItem("Top102-00-Rose", "Up102", 0xE59AAE),
        new AvatarItem("Top102-00-Mint", "Up102", 0x8FD1B8),
        new AvatarItem("Vest103-00-Knit", "Up103", 0x9C6B98),
        new AvatarItem("Vest103-00-Denim", "Up103", 0x4E6E9E),
        new AvatarItem("Dress104-00-Summer", "Dress104", 0xF4D35E),
        new AvatarItem("Dress104-00-Evening", "Dress104", 0x2E2A5A),
        new AvatarItem("Dress104-00-Floral", "Dress104", 0xE07A5F),
        new AvatarItem("Pants105-01-Cargo", "Pants105", 0x7A7651),
        new AvatarItem("Pants105-01-Linen", "Pants105", 0xD9CBB0),
        new AvatarItem("Pants105-02-Shorts", "Pants105", 0x3D7EA6),
        new AvatarItem("Sock106-00-White", "Sock106", 0xF4F1EA),
        new AvatarItem("Sock106-00-Stripe", "Sock106", 0xC0392B),
        new AvatarItem("Shoes107-03-Wedges", "Shoes107", 0x8E5B3A),
        new AvatarItem("Shoes107-02-Sneakers", "Shoes107", 0xF2F2F2),
        new AvatarItem("Shoes107-02-Flats", "Shoes107", 0x222222),
        new AvatarItem("Bag108-00-Tote", "Bag108", 0xC9A26B),
        new AvatarItem("Bag108-00-Clutch", "Bag108", 0x7D2E46),
        new AvatarItem("Face109-00-Glasses", "Face109", 0x2B2B2B),
        new AvatarItem("Face109-00-Blush", "Face109", 0xF08A8A),
        new AvatarItem("Hair111-00-Long", "Hair110", 0xFFFFFF, "Hair"),
        new AvatarItem("Hair111-00-Bun", "Hair110", 0xFFFFFF, "Hair"),
        new AvatarItem("Hair111-00-Pixie", "Hair110", 0xFFFFFF, "Hair"),
    ];

    /// <summary>A flared tube from <paramref name="y0"/> (radius r0) up to <paramref name="y1"/> (radius r1) on the hips.</summary>
    static void Skirt(AvatarRig.Part p, float y0, float r0, float y1, float r1)
    {
        // The rings hang wholly on the hips, so the skirt doesn't follow the thighs. Both ends
        // stay open, and the depth is 0.8 of the width.
        var rings = new List<AvatarRig.Part.Ring>();
        for (int i = 0; i <= 6; i++)
        {
            float s = i / 6f;
            float r = r0 + (r1 - r0) * s;
            rings.Add(new AvatarRig.Part.Ring(new Vector3(0, y0 + (y1 - y0) * s, 0), r, r * 0.8f, "Hips", "Hips", 0));
        }
        p.Tube(rings, 24);
    }

    public void Build(BundleWriter bundle)
    {
        // Indices of the body's parts, from its own build.
        AvatarBaseBody.Model();
        var w = AvatarRig.Writer();
        var glb = file + ".glb";
        var slots = new List<object>();
        var overlays = new List<object>();
        var hides = new List<object>();
        var recipes = new List<object>();
        // X6 pads to six digits, so a colour with a low red value keeps its leading zeros; FF is
        // the alpha.
        var hex = $"#{colour:X6}FF";
        // Adds one mesh and its slot, overlay and recipe under a single part name, which is what
        // ties them together. Names in hideNames must be those given to Hide. The cast to object
        // is needed because the two overlay forms are different anonymous types.
        void Item(string part, AvatarRig.Part p, string recipe, string[] hideNames)
        {
            p.To(part, AvatarRig.Rgb(colour), part);
            slots.Add(new { name = part, slotName = part, mesh = glb + "#" + part });
            overlays.Add(sharedColour.Length > 0 ? new { name = part, slot = part, color = hex, sharedColour } : (object)new { name = part, slot = part, color = hex });
            recipes.Add(new { name = recipe, wardrobeSlot, slots = new[] { part }, overlays = new[] { part }, meshHides = hideNames });
        }
        // Turns ranges into pairs of numbers, so long trousers give [[1704, 2152], [2152, 2600]].
        object Hide(string name, params (int start, int end)[] ranges) => new { name, slot = AvatarRig.BodySlot, triangles = ranges.Select(r => new[] { r.start, r.end }).ToArray() };
        switch (wardrobeSlot)
        {
            case "Up102":
            {
                var p = new AvatarRig.Part(w);
                // The margins set the order of layers: tops 0.014, trousers and dresses 0.016,
                // vests 0.026, coats 0.03. Equal margins on garments worn together would put their
                // surfaces in the same place.
                p.Tube(AvatarRig.TorsoRings(0.014f), 24, capStart: true);
                AvatarRig.Arm(p, "L", 0.012f, false);
                AvatarRig.Arm(p, "R", 0.012f, false);
                hides.Add(Hide(file + "_Hide", AvatarBaseBody.Torso));
                Item(file, p, file + "_Recipe", [file + "_Hide"]);
                break;
            }
            // This guarded case has to stand before the plain "Pants105" one, which would
            // otherwise take all trousers. The name needs a dash, or the index [1] throws.
            case "Pants105" when file.Split('-')[1] != "01":
            {
                // Trousers of one length: shorts stop above the knees, the others reach the ankles.
                bool shorts = file.EndsWith("Shorts", StringComparison.Ordinal);
                var p = new AvatarRig.Part(w);
                p.Tube(AvatarRig.TorsoRings(0.016f, bottom: 1.08f, top: 1.30f), 24, capStart: true);
                AvatarRig.Thigh(p, "L", 0.012f, cap: shorts);
                AvatarRig.Thigh(p, "R", 0.012f, cap: shorts);
                if (!shorts) { AvatarRig.Shin(p, "L", 0.012f, cap: true); AvatarRig.Shin(p, "R", 0.012f, cap: true); }
                // The hidden ranges match the tubes just built: legs covered to the knee hide the
                // thighs, and full legs hide the shins too.
                hides.Add(shorts ? Hide(file + "_Hide", AvatarBaseBody.Thighs) : Hide(file + "_Hide", AvatarBaseBody.Thighs, AvatarBaseBody.Shins));
                Item(file, p, file + "_Recipe", [file + "_Hide"]);
                break;
            }
            case "Up101":
            {
                var p = new AvatarRig.Part(w);
                p.Tube(AvatarRig.TorsoRings(0.03f), 24, capStart: true);
                Skirt(p, 0.86f, 0.25f, 1.10f, 0.19f);
                AvatarRig.Arm(p, "L", 0.024f, false);
                AvatarRig.Arm(p, "R", 0.024f, false);
                hides.Add(Hide(file + "_Hide", AvatarBaseBody.Torso));
                Item(file, p, file + "_Recipe", [file + "_Hide"]);
                break;
            }
            case "Up103":
            {
                var p = new AvatarRig.Part(w);
                p.Tube(AvatarRig.TorsoRings(0.026f, bottom: 1.10f, top: 1.80f), 24);
                Item(file, p, file + "_Recipe", []);
                break;
            }
            case "Dress104":
            {
                var p = new AvatarRig.Part(w);
                p.Tube(AvatarRig.TorsoRings(0.016f), 24, capStart: true);
                // The skirt's top is slightly wider than the bodice and reaches 0.02 above its
                // lower edge at 1.08, so the two overlap without a gap.
                Skirt(p, 0.72f, 0.30f, 1.10f, 0.18f);
                AvatarRig.Arm(p, "L", 0.012f, false);
                AvatarRig.Arm(p, "R", 0.012f, false);
                hides.Add(Hide(file + "_Hide", AvatarBaseBody.Torso));
                Item(file, p, file + "_Recipe", [file + "_Hide"]);
                break;
            }
            case "Sock106":
            {
                var p = new AvatarRig.Part(w);
                foreach (var side in new[] { "L", "R" })
                {
                    var knee = p.J(side + "_LowerLeg");
                    var ankle = p.J(side + "_Foot");
                    // Ends at the same point as the body's shin and with the same 0.9 share of the
                    // foot joint, so the sock bends with the ankle.
                    p.Limb(Vector3.Lerp(knee, ankle, 0.55f), ankle + new Vector3(0, -0.03f, 0), 0.05f, 0.046f, side + "_LowerLeg", side + "_Foot", 0, 0.9f, 4, 16);
                }
                Item(file, p, file + "_Recipe", []);
                break;
            }
            case "Bag108":
            {
                var p = new AvatarRig.Part(w);
                var hip = p.J("R_UpperLeg");
                bool tote = file.EndsWith("Tote", StringComparison.Ordinal);
                // Placed from the right leg's joint but weighted to the hips, so the bag stays put
                // when the leg swings.
                p.Ball(hip + new Vector3(-0.14f, tote ? -0.06f : 0.02f, 0.02f), tote ? new Vector3(0.03f, 0.12f, 0.10f) : new Vector3(0.025f, 0.06f, 0.09f), "Hips", 8, 16);
                Item(file, p, file + "_Recipe", []);
                break;
            }
            case "Face109":
            {
                var p = new AvatarRig.Part(w);
                var head = p.J("Head");
                bool glasses = file.EndsWith("Glasses", StringComparison.Ordinal);
                foreach (var x in new[] { -1f, 1f })
                    p.Ball(head + (glasses ? new Vector3(0.055f * x, 0.105f, 0.158f) : new Vector3(0.075f * x, 0.06f, 0.145f)),
                        glasses ? new Vector3(0.04f, 0.032f, 0.01f) : new Vector3(0.03f, 0.018f, 0.008f), "Head", 6, 12);
                Item(file, p, file + "_Recipe", []);
                break;
            }
            case "Pants105":
            {
                // Length 1 reaches the ankles, length 2 stops at the knees.
                for (int n = 1; n <= 2; n++)
                {
                    // Each length needs its own part, since To writes all that a part holds. The
                    // number goes into every name, as in Pants105-01-Jeans-02_Recipe.
                    var p = new AvatarRig.Part(w);
                    p.Tube(AvatarRig.TorsoRings(0.016f, bottom: 1.08f, top: 1.30f), 24, capStart: true);
                    AvatarRig.Thigh(p, "L", 0.012f, cap: n == 2);
                    AvatarRig.Thigh(p, "R", 0.012f, cap: n == 2);
                    if (n == 1) { AvatarRig.Shin(p, "L", 0.012f, cap: true); AvatarRig.Shin(p, "R", 0.012f, cap: true); }
                    var hide = $"{file}-0{n}_Hide";
                    hides.Add(n == 1 ? Hide(hide, AvatarBaseBody.Thighs, AvatarBaseBody.Shins) : Hide(hide, AvatarBaseBody.Thighs));
                    Item($"{file}-0{n}", p, $"{file}-0{n}_Recipe", [hide]);
                }
                break;
            }
            case "Shoes107":
            {
                var p = new AvatarRig.Part(w);
                AvatarRig.Foot(p, "L", 0.012f);
                AvatarRig.Foot(p, "R", 0.012f);
                Item(file, p, file + "_Recipe", []);
                // The offsets come from the shoe's own vertices but by the same rule and under the
                // same two names as on the bare feet, so foot and shoe can be raised alike.
                var (high, low) = AvatarRig.HeelShapes(p);
                w.Morph(file, "Foot_H_01", high).Morph(file, "Foot_H_02", low);
                break;
            }
            case "Hair110":
            {
                var p = new AvatarRig.Part(w);
                var head = p.J("Head");
                // A cap over the crown and the back, open at the face.
                bool pixie = file.EndsWith("Pixie", StringComparison.Ordinal);
                // Starting above the middle of the ellipsoid leaves only its upper part; the pixie
                // cut starts higher still. At 0.995 the top ring is under 2% of the full radius,
                // so the crown is left without a cap.
                p.Ball(head + new Vector3(0, 0.12f, -0.005f), new Vector3(0.155f, 0.18f, 0.165f), "Head", 10, 24, from: pixie ? 0.64f : 0.56f, to: 0.995f, caps: false);
                if (file.EndsWith("Long", StringComparison.Ordinal))
                    p.Limb(head + new Vector3(0, 0.10f, -0.10f), head + new Vector3(0, -0.26f, -0.11f), 0.14f, 0.11f, "Head", "Head", 0, 0, 5, 16, capEnd: true, flat: 0.45f);
                if (file.EndsWith("Bun", StringComparison.Ordinal))
                    p.Ball(head + new Vector3(0, 0.30f, -0.09f), new Vector3(0.075f, 0.07f, 0.075f), "Head", 8, 16);
                Item(file, p, file + "_Recipe", []);
                break;
            }
        }
        bundle.Add(glb, w.Write());
        // Races is empty because an item only adds to the race that the base bundle declares.
        bundle.AddText(Zorb.Platform.Bundle.AvatarEntry, AvatarRig.Manifest(Array.Empty<object>(), slots, overlays, hides, recipes));
    }
}

/*
 * Turns a room's colours and slot list into a bundle of one mesh file and one hand-written JSON
 * scene. The scene text is built strictly in order: fixed nodes, then slot markers, then a canvas
 * whose bubbles and labels are placed by projecting each slot through the room camera. That
 * projection is worked out here from the same camera constants that go into the scene, which keeps
 * the markers over their slots in the picture. Floor measures, number formatting and vector
 * formatting come from RoomShell. The sample rooms at the end are plain data fed through the same
 * path.
 */
using System.Numerics;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>One furniture slot of a design room: where its marker stands and what box a model may fill.</summary>
public sealed record SlotSpec(int Index, Vector3 Pos, float Yaw = 0, float Width = 1, float Length = 1, float Height = 3,
    string Align = "Center", bool NoShadow = false, bool Flip = false, float BubbleY = 0.8f, float BubbleX = 0);

/// <summary>
/// A design room bundle: the shell (floor, walls high enough to fill the camera's view, with colliders, window glass drawn with the
/// alpha-tested surfaces, lights, the room camera), one slot marker per slot as a direct child of
/// the root, and the marker layer: a canvas child holding a bubble and a label marker per slot,
/// laid out where the slot shows in the room picture (at 1 / 1.2 of the picture's size).
/// </summary>
public sealed class DesignRoom(string name, bool full, int floor, int back, int left, int right, params SlotSpec[] slots) : IRecipe
{
    /// <summary>
    /// Picture pixels per canvas unit. Both the canvas size and the marker positions are divided by
    /// it, so they must go on sharing this value or the markers drift from the picture.
    /// </summary>
    public const float PosScale = 1.2f;
    /// <summary>
    /// Goes into the scene's camera node and into MarkerPosition alike; a camera changed in only
    /// one of them would shift the markers off their slots.
    /// </summary>
    static readonly Vector3 CameraPos = new(0, 2.4f, 0.4f);
    /// <summary>
    /// Both are in degrees. A positive pitch tilts the view down, and the field of view is the
    /// vertical one, as the projection applies the aspect ratio to x only.
    /// </summary>
    const float CameraPitch = 19f, Fov = 56f;

    public string Name => name;
    /// <summary>
    /// Gives an aspect of 1920 / 1080 = 1.78 for a full-screen room and 1296 / 1080 = 1.2
    /// otherwise. The height stays the same, so the choice widens or narrows the view without
    /// changing the vertical scale.
    /// </summary>
    public int PictureWidth => full ? 1920 : 1296;
    public const int PictureHeight = 1080;
    public IReadOnlyList<SlotSpec> Slots => slots;

    /// <summary>
    /// Splits 0xRRGGBB into channels from 0 to 1 and takes the alpha apart from it: 0xC8A27A gives
    /// 200, 162 and 122 over 255, about 0.78, 0.64 and 0.48.
    /// </summary>
    static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    /// <summary>
    /// Floor measures are shared with RoomShell, but this Height hides the 3 m one there. The box
    /// colliders in Build hold the results as literals (1.95 is Height / 2, 8.4 is 2 * Half + 0.4,
    /// 8.1 is Depth + 0.1), so a change here has to be carried over to them by hand.
    /// </summary>
    const float Half = RoomShell.Half, Depth = RoomShell.Depth, Height = 3.9f;

    /// <summary>
    /// The part names are what the scene's "room.glb#..." references look up, so renaming one means
    /// changing Build too. Walls are 0.2 thick and lie outside the floor, which leaves their inner
    /// faces exactly at x -4 and 4 and at z 8. The frame's front face is at z 7.97 and the glass at
    /// 7.96, a centimetre nearer the camera, so the frame does not cover it.
    /// </summary>
    byte[] Shell() => new GlbWriter()
        .Plane("floor", new Vector3(0, 0, Depth / 2), new Vector3(0, 0, Depth / 2), new Vector3(Half, 0, 0), Rgb(floor))
        .Box("skirting", new Vector3(0, 0.06f, Depth - 0.02f), new Vector3(2 * Half, 0.12f, 0.04f), Rgb(0xFFFFFF))
        .Box("backwall", new Vector3(0, Height / 2, Depth + 0.1f), new Vector3(2 * Half + 0.4f, Height, 0.2f), Rgb(back))
        .Box("leftwall", new Vector3(-Half - 0.1f, Height / 2, Depth / 2), new Vector3(0.2f, Height, Depth), Rgb(left))
        .Box("rightwall", new Vector3(Half + 0.1f, Height / 2, Depth / 2), new Vector3(0.2f, Height, Depth), Rgb(right))
        .Box("frame", new Vector3(1.5f, 1.7f, Depth - 0.01f), new Vector3(1.6f, 1.2f, 0.04f), Rgb(0xFFFFFF))
        .Plane("glass", new Vector3(1.5f, 1.7f, Depth - 0.04f), new Vector3(-0.7f, 0, 0), new Vector3(0, 0.5f, 0), Rgb(0x9CC8F0, 0.45f), blend: true)
        .Write();

    /// <summary>Where a world point of the room shows in the room picture, as the marker layer lays it out (centre origin, y up).</summary>
    public Vector2 MarkerPosition(Vector3 world)
    {
        // The arguments are yaw, pitch, roll in radians; only the pitch turns, about the x axis.
        var rot = Quaternion.CreateFromYawPitchRoll(0, CameraPitch * MathF.PI / 180f, 0);
        // System.Numerics multiplies row vectors from the left, so this order turns first and then
        // moves. Swapped, the camera's position would be rotated about the origin as well.
        var m = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(CameraPos);
        // A turn followed by a move can always be inverted, so the returned success flag is not
        // needed.
        Matrix4x4.Invert(m, out var inv);
        // In camera space z is the distance along the view direction. The divisions below need it
        // above zero, so the point must lie in front of the camera.
        var c = Vector3.Transform(world, inv);
        // Dividing by 360 rather than 180 halves the angle while converting it to radians: the
        // tangent is of 28 degrees, and s comes to about 1.88.
        float s = 1f / MathF.Tan(Fov * MathF.PI / 360f), aspect = (float)PictureWidth / PictureHeight;
        // Viewport coordinates, where 0 to 1 spans the picture and 0.5 is its middle; x is also
        // divided by the aspect because the field of view is vertical.
        float vx = (c.X * s / aspect / c.Z + 1f) * 0.5f, vy = (c.Y * s / c.Z + 1f) * 0.5f;
        // Moves the origin to the centre and scales to canvas units. In room r10-0081 the bubble
        // of slot 101 is at world (-0.6, 1, 5.6); its camera depth is about 5.37, and it lands
        // near (-94.5, 58.2) on a canvas of 1080 by 900.
        return new Vector2((vx - 0.5f) * PictureWidth / PosScale, (vy - 0.5f) * PictureHeight / PosScale);
    }

    /// <summary>
    /// Appends the JSON piece by piece, so each step relies on the brackets and commas left by the
    /// one before it.
    /// </summary>
    public void Build(BundleWriter bundle)
    {
        bundle.Add("room.glb", Shell());
        var sb = new StringBuilder();
        sb.Append($"{{ \"name\": \"{name}\", \"children\": [\n");
        // With two dollar signs only doubled braces are holes, so the JSON's own braces must not
        // touch one another. The block ends without a comma, since every node added after it
        // brings its own in front.
        sb.Append($$"""
    { "name": "Camera", "tag": "MainCamera", "transform": { "pos": {{RoomShell.V(CameraPos)}}, "rot": [{{RoomShell.F(CameraPitch)}}, 0, 0] },
      "components": [ { "type": "Camera", "fieldOfView": {{RoomShell.F(Fov)}}, "nearClipPlane": 0.1, "farClipPlane": 60, "backgroundColor": "#F6EFE4FF" }, "AudioListener" ] },
    { "name": "Ambient", "components": [ { "type": "Light", "@type": "Ambient", "color": "#C4CCDAFF", "intensity": 0.5 } ] },
    { "name": "Sun", "transform": { "rot": [50, 35, 0] },
      "components": [ { "type": "Light", "@type": "Directional", "color": "#FFF4E0FF", "intensity": 0.85, "shadows": true } ] },
    { "name": "Lamp", "transform": { "pos": [-2, 2.7, 4.5] },
      "components": [ { "type": "Light", "@type": "Point", "color": "#FFD9A0FF", "intensity": 0.6, "range": 7 } ] },
    { "name": "Floor", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#floor" }, "MeshRenderer",
        { "type": "BoxCollider", "center": [0, -0.05, 4], "size": [8, 0.1, 8] } ] },
    { "name": "Skirting", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#skirting" }, { "type": "MeshRenderer", "castShadows": false } ] },
    { "name": "BackWall", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#backwall" }, "MeshRenderer",
        { "type": "BoxCollider", "center": [0, 1.95, 8.1], "size": [8.4, 3.9, 0.2] } ] },
    { "name": "LeftWall", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#leftwall" }, "MeshRenderer",
        { "type": "BoxCollider", "center": [-4.1, 1.95, 4], "size": [0.2, 3.9, 8] } ] },
    { "name": "RightWall", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#rightwall" }, "MeshRenderer",
        { "type": "BoxCollider", "center": [4.1, 1.95, 4], "size": [0.2, 3.9, 8] } ] },
    { "name": "WindowFrame", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#frame" }, "MeshRenderer" ] },
    { "name": "WindowGlass", "layer": 2, "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#glass" }, { "type": "MeshRenderer", "castShadows": false }, "ChangeRenderQueue" ] }
""");
        // Slots are written before the canvas is opened, which makes them direct children of the
        // root. With no slots the text is still valid, as nothing here leaves a comma behind.
        foreach (var s in slots)
        {
            sb.Append($"    ,{{ \"name\": \"Slot{s.Index}\", \"transform\": {{ \"pos\": {RoomShell.V(s.Pos)}, \"rot\": [0, {RoomShell.F(s.Yaw)}, 0] }},\n");
            sb.Append($"      \"components\": [ {{ \"type\": \"FurnitureSlot\", \"m_index\": {s.Index}, \"m_width\": {RoomShell.F(s.Width)}, \"m_length\": {RoomShell.F(s.Length)}, \"m_height\": {RoomShell.F(s.Height)}, \"m_align\": \"{s.Align}\"");
            // The two flags are written only when set; a slot without them has no such key at all.
            if (s.NoShadow) sb.Append(", \"NoShadow\": true");
            if (s.Flip) sb.Append(", \"isFlip\": true");
            sb.Append(" } ] }\n");
        }
        // 1600 by 900 for a full-screen room, 1080 by 900 otherwise. MarkerPosition counts from
        // the centre of this same area.
        float w = PictureWidth / PosScale, h = PictureHeight / PosScale;
        sb.Append($"    ,{{ \"name\": \"HouseUI\", \"rect\": {{ \"size\": [{RoomShell.F(w)}, {RoomShell.F(h)}] }}, \"components\": [ {{ \"type\": \"Canvas\", \"renderMode\": \"WorldSpace\" }} ],\n      \"children\": [\n");
        // Indexed rather than foreach because the first child of the canvas must go without a
        // leading comma.
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            // The offsets are world units added before projecting, so they shrink with distance,
            // and the slot's Yaw does not turn them.
            var p = MarkerPosition(s.Pos + new Vector3(s.BubbleX, s.BubbleY, 0));
            sb.Append(i == 0 ? "        " : "        ,");
            sb.Append($"{{ \"name\": \"Bubble{s.Index}\", \"rect\": {{ \"pos\": [{RoomShell.F(p.X)}, {RoomShell.F(p.Y)}] }}, \"components\": [ {{ \"type\": \"HouseViewBubble\", \"m_index\": {s.Index} }} ] }}\n");
        }
        // Every label can start with a comma because the loop above has already written a bubble
        // for each slot; with no slots neither loop writes anything.
        foreach (var s in slots)
        {
            // The label uses 0.4 of the bubble's height and the same sideways offset, so it shows
            // below the bubble: for a BubbleY of 1.0 the two points are 0.6 apart in the world.
            var p = MarkerPosition(s.Pos + new Vector3(s.BubbleX, s.BubbleY * 0.4f, 0));
            sb.Append($"        ,{{ \"name\": \"Label{s.Index}\", \"rect\": {{ \"pos\": [{RoomShell.F(p.X)}, {RoomShell.F(p.Y)}] }}, \"components\": [ {{ \"type\": \"HouseViewLabel\", \"m_index\": {s.Index} }} ] }}\n");
        }
        // Closes, in order, the canvas's children, the canvas, the root's children and the root.
        sb.Append("      ] }\n] }\n");
        bundle.AddText(name + ".json", sb.ToString());
    }

    /// <summary>The sample rooms: two packaged first-guide rooms, three the content server serves.</summary>
    public static readonly DesignRoom[] Samples =
    [
        // The living room of the first guide (track 0).
        new("r10-0081", false, 0xC8A27A, 0xEFE6D8, 0xE4D9C6, 0xDCE3EA,
            new SlotSpec(101, new(-0.6f, 0, 5.6f), Width: 2.4f, Length: 1.1f, Height: 1.2f, Align: "Back", BubbleY: 1.0f),
            new SlotSpec(102, new(-0.4f, 0, 3.8f), Width: 1.3f, Length: 0.8f, Height: 0.6f, BubbleY: 0.6f),
            new SlotSpec(103, new(-0.4f, 0, 4.4f), Width: 3, Length: 2.2f, Height: 0.05f, NoShadow: true, BubbleY: 0.05f, BubbleX: 1.3f),
            new SlotSpec(104, new(1.7f, 0, 6.6f), Width: 0.6f, Length: 0.6f, Height: 2, Align: "RightBack", BubbleY: 1.7f),
            new SlotSpec(105, new(-3.1f, 0, 6.8f), Width: 0.8f, Length: 0.8f, Height: 1.6f, Align: "LeftBack", BubbleY: 1.2f),
            new SlotSpec(106, new(-0.6f, 0.45f, 5.6f), Width: 2.2f, Length: 0.9f, Height: 0.6f, BubbleY: 0.3f, BubbleX: 1.5f),
            new SlotSpec(201, new(-0.6f, 1.5f, 7.9f), Yaw: 180, Width: 1.4f, Length: 0.1f, Height: 0.9f, NoShadow: true, BubbleY: 0.5f)),
        // The bedroom of the first guide (track 1), full screen.
        new("r01-2471", true, 0xB89476, 0xE9E1F0, 0xDDD3E6, 0xE6E0D4,
            new SlotSpec(101, new(-0.8f, 0, 5.8f), Width: 2.2f, Length: 2.4f, Height: 1.2f, Align: "Back", BubbleY: 1.0f),
            new SlotSpec(102, new(-2.5f, 0, 6.8f), Width: 0.6f, Length: 0.5f, Height: 0.7f, Align: "LeftBack", BubbleY: 0.8f),
            new SlotSpec(103, new(3.1f, 0, 5.5f), Yaw: -90, Width: 1.8f, Length: 0.7f, Height: 2.3f, Align: "Back", BubbleY: 1.9f),
            new SlotSpec(104, new(-0.6f, 0, 3.6f), Width: 2.6f, Length: 1.8f, Height: 0.05f, NoShadow: true, BubbleY: 0.05f, BubbleX: 1.4f),
            new SlotSpec(105, new(1.5f, 1.1f, 7.9f), Yaw: 180, Width: 2, Length: 0.2f, Height: 1.8f, Align: "Front", NoShadow: true, BubbleY: 1.0f),
            new SlotSpec(106, new(-0.6f, 2.4f, 4.8f), Width: 0.8f, Length: 0.8f, Height: 0.6f, NoShadow: true, BubbleY: 0.1f)),
        // The dining room of the second guide and the third-room tutorial (track 0).
        new("r02-0102", false, 0xA98C6E, 0xF0E8DA, 0xE2E8DA, 0xE8DCD0,
            new SlotSpec(101, new(-0.5f, 0, 4.8f), Width: 1.8f, Length: 1.1f, Height: 0.8f, BubbleY: 0.9f),
            new SlotSpec(102, new(-0.5f, 0, 4.0f), Width: 0.5f, Length: 0.5f, Height: 1, Align: "Front", BubbleY: 1.0f),
            new SlotSpec(103, new(2.8f, 0, 7.4f), Width: 1.4f, Length: 0.5f, Height: 1.1f, Align: "Back", BubbleY: 1.2f),
            new SlotSpec(104, new(2.8f, 1.1f, 7.4f), Width: 0.5f, Length: 0.4f, Height: 0.8f, BubbleY: 0.9f),
            new SlotSpec(105, new(-0.5f, 0, 5.6f), Yaw: 180, Width: 0.5f, Length: 0.5f, Height: 1, Align: "Front", Flip: true, BubbleY: 1.0f, BubbleX: 1.2f),
            new SlotSpec(201, new(-0.5f, 1.6f, 7.9f), Yaw: 180, Width: 1.2f, Length: 0.1f, Height: 0.8f, NoShadow: true, BubbleY: 0.5f)),
        // The gallery with an exhibition stand (second guide of track 1 and the collection room).
        new("r03-0103", false, 0xB5A08A, 0xE8ECEF, 0xDCE2E8, 0xE6E1DA,
            new SlotSpec(101, new(0.6f, 0, 5.4f), Width: 1.6f, Length: 1.6f, Height: 1.8f, BubbleY: 1.4f),
            new SlotSpec(102, new(-2.6f, 0, 6.8f), Width: 1.4f, Length: 0.7f, Height: 0.8f, Align: "Back", BubbleY: 0.9f),
            new SlotSpec(103, new(-1.6f, 0, 3.8f), Yaw: 30, Width: 0.9f, Length: 0.9f, Height: 1, BubbleY: 0.9f),
            new SlotSpec(104, new(3.3f, 0, 6.4f), Yaw: -90, Width: 1.2f, Length: 0.4f, Height: 2.2f, Align: "Back", BubbleY: 1.8f),
            new SlotSpec(105, new(2.6f, 0, 3.4f), Width: 0.6f, Length: 0.6f, Height: 1.9f, BubbleY: 1.6f)),
        // The lounge of the third room (track 1), full screen.
        new("r12-3012", true, 0xC2A484, 0xF2EADF, 0xE0D7CA, 0xE0E6EC,
            new SlotSpec(101, new(-1.0f, 0, 5.9f), Width: 2.6f, Length: 1.1f, Height: 1.2f, Align: "Back", BubbleY: 1.0f),
            new SlotSpec(102, new(-1.0f, 0, 4.1f), Width: 1.3f, Length: 0.8f, Height: 0.6f, BubbleY: 0.6f),
            new SlotSpec(103, new(-1.0f, 0.45f, 5.9f), Width: 2.4f, Length: 0.9f, Height: 0.6f, BubbleY: 0.3f, BubbleX: 1.6f),
            new SlotSpec(104, new(2.9f, 0, 5.0f), Yaw: -90, Width: 1.8f, Length: 0.5f, Height: 0.7f, Align: "Back", BubbleY: 0.8f),
            new SlotSpec(105, new(1.5f, 1.1f, 7.9f), Yaw: 180, Width: 2, Length: 0.2f, Height: 1.8f, Align: "Front", NoShadow: true, BubbleY: 1.0f),
            new SlotSpec(201, new(-3.2f, 0, 7.0f), Width: 0.8f, Length: 0.8f, Height: 1.6f, Align: "LeftBack", BubbleY: 1.3f)),
    ];

    /// <summary>The rooms packaged with the app; the others are served by the content server.</summary>
    public static readonly string[] Packaged = ["r10-0081", "r01-2471"];
}

/*
 * Supplies the geometry, the number formatting and the JSON node text that the room and furniture
 * recipes build on. The node writers append to a scene the caller has already opened: the shell
 * nodes go first, model nodes follow, and the caller closes the array and the object. Mesh parts
 * and nodes are tied together only by name, through references such as "room.glb#floor", so both
 * sides have to change together. Nothing here keeps state between calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>
/// The parts every sample room shares: an 8 x 8 m floor, walls 3 m high on three sides (the right
/// one a single flat mesh), a window in the back wall, the lights and the camera; and the JSON of
/// template nodes.
/// </summary>
public static class RoomShell
{
    /// <summary>
    /// Half the floor's width, its full depth and the wall height. The floor runs from x -4 to 4
    /// and from z 0 to 8, with no wall at z 0.
    /// </summary>
    public const float Half = 4f, Depth = 8f, Height = 3f;

    static Vector4 Rgb(int hex, float a = 1f) => new(((hex >> 16) & 255) / 255f, ((hex >> 8) & 255) / 255f, (hex & 255) / 255f, a);

    /// <summary>
    /// Planes take a centre and two half-extents, boxes a centre and a full size. The right wall is
    /// a plane standing exactly at x 4, while the other walls are boxes whose inner faces meet the
    /// floor's edge.
    /// </summary>
    public static byte[] ShellModel() => new GlbWriter()
        .Plane("floor", new Vector3(0, 0, Depth / 2), new Vector3(0, 0, Depth / 2), new Vector3(Half, 0, 0), Rgb(0xC8A27A))
        .Box("backwall", new Vector3(0, Height / 2, Depth + 0.1f), new Vector3(2 * Half + 0.4f, Height, 0.2f), Rgb(0xEFE6D8))
        .Box("leftwall", new Vector3(-Half - 0.1f, Height / 2, Depth / 2), new Vector3(0.2f, Height, Depth), Rgb(0xE4D9C6))
        .Plane("rightwall", new Vector3(Half, Height / 2, Depth / 2), new Vector3(0, 0, Depth / 2), new Vector3(0, Height / 2, 0), Rgb(0xDCE3EA))
        .Box("frame", new Vector3(1.5f, 1.7f, Depth - 0.01f), new Vector3(1.6f, 1.2f, 0.04f), Rgb(0xFFFFFF))
        .Plane("glass", new Vector3(1.5f, 1.7f, Depth - 0.04f), new Vector3(-0.7f, 0, 0), new Vector3(0, 0.5f, 0), Rgb(0x9CC8F0, 0.45f), blend: true)
        .Write();

    /// <summary>A piece of furniture of about <paramref name="triangles"/> triangles: a box foot and a round body.</summary>
    public static byte[] FurnitureModel(int triangles, int colour, out int made)
    {
        // Takes off 12 triangles for the box and reckons four per cylinder segment: 1000 gives 247
        // segments, and 12 + 4 * 247 is 1000 again. The division rounds down, and below 24
        // triangles the minimum of three segments holds.
        int segments = Math.Max(3, (triangles - 12) / 4);
        // The colour's lowest three bits also set the body's height, from 0.6 to 0.95, so pieces
        // differ in shape: 0xD9534F ends in 7 and gives 0.95, 0x6CC48A ends in 2 and gives 0.7.
        var w = new GlbWriter()
            .Box("foot", new Vector3(0, 0.05f, 0), new Vector3(0.7f, 0.1f, 0.7f), Rgb(0x5A4636))
            .Cylinder("body", new Vector3(0, 0.1f, 0), 0.3f, 0.6f + (colour & 7) * 0.05f, segments, Rgb(colour));
        // Reports the writer's own count, since rounding and the minimum can make it differ from
        // the number asked for.
        made = w.TriangleCount;
        return w.Write();
    }

    /// <summary>
    /// Callers wrap round with a modulo: with eight colours, the benchmark's pieces 8 and 9 repeat
    /// the colours of 0 and 1.
    /// </summary>
    public static readonly int[] Palette = [0xD9534F, 0x5B8DEF, 0x6CC48A, 0xF2B544, 0x9B6BD6, 0x3FB6B2, 0xE27D9E, 0x8A9A5B];

    /// <summary>
    /// At most three decimals, and a point whatever the machine's culture; a decimal comma would
    /// split one JSON number into two.
    /// </summary>
    public static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
    public static string V(Vector3 v) => $"[{F(v.X)}, {F(v.Y)}, {F(v.Z)}]";

    /// <summary>The room's fixed nodes: camera, lights, floor, walls (with colliders) and window.</summary>
    public static void WriteShellNodes(StringBuilder sb)
    {
        // Plain text without holes, so the collider sizes repeat the constants above as literals
        // (1.5 is Height / 2, 8.1 is Depth + 0.1) and must be kept in step with them. It neither
        // starts nor ends with a comma.
        sb.Append("""
    { "name": "Camera", "tag": "MainCamera", "transform": { "pos": [0, 2.4, -1.6], "rot": [18, 0, 0] },
      "components": [ { "type": "Camera", "fieldOfView": 60, "nearClipPlane": 0.1, "farClipPlane": 60, "backgroundColor": "#F6EFE4FF" }, "AudioListener" ] },
    { "name": "Ambient", "components": [ { "type": "Light", "@type": "Ambient", "color": "#B8C4D8FF", "intensity": 0.45 } ] },
    { "name": "Sun", "transform": { "rot": [50, 35, 0] },
      "components": [ { "type": "Light", "@type": "Directional", "color": "#FFF4E0FF", "intensity": 0.9, "shadows": true } ] },
    { "name": "Lamp", "transform": { "pos": [2.5, 2.6, 5] },
      "components": [ { "type": "Light", "@type": "Point", "color": "#FFD9A0FF", "intensity": 0.8, "range": 6 } ] },
    { "name": "Floor", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#floor" }, "MeshRenderer", "MeshCollider" ] },
    { "name": "BackWall", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#backwall" }, "MeshRenderer",
        { "type": "BoxCollider", "center": [0, 1.5, 8.1], "size": [8.4, 3, 0.2] } ] },
    { "name": "LeftWall", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#leftwall" }, "MeshRenderer",
        { "type": "BoxCollider", "center": [-4.1, 1.5, 4], "size": [0.2, 3, 8] } ] },
    { "name": "RightWall", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#rightwall" }, { "type": "MeshRenderer", "castShadows": false }, "MeshCollider" ] },
    { "name": "WindowFrame", "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#frame" }, "MeshRenderer" ] },
    { "name": "WindowGlass", "layer": 2, "components": [ { "type": "MeshFilter", "sharedMesh": "room.glb#glass" }, { "type": "MeshRenderer", "castShadows": false } ] }
""");
    }

    /// <summary>
    /// Opens with a comma, so it can only follow a node already written into the same array.
    /// </summary>
    public static void WriteModelNode(StringBuilder sb, string name, string model, Vector3 pos, float yaw, Vector3 scale, bool meshCollider)
    {
        sb.Append($"    ,{{ \"name\": \"{name}\", \"transform\": {{ \"pos\": {V(pos)}, \"rot\": [0, {F(yaw)}, 0]");
        // A scale of exactly one is left out of the transform.
        if (scale != Vector3.One) sb.Append($", \"scale\": {V(scale)}");
        sb.Append($" }},\n      \"components\": [ {{ \"type\": \"MeshFilter\", \"sharedMesh\": \"{model}\" }}, \"MeshRenderer\", ");
        // The box is a fixed size, not measured from the mesh: it covers y 0 to 0.8 and is as wide
        // as the 0.7 foot that FurnitureModel makes.
        sb.Append(meshCollider ? "\"MeshCollider\"" : "{ \"type\": \"BoxCollider\", \"center\": [0, 0.4, 0], \"size\": [0.7, 0.8, 0.7] }");
        sb.Append(" ] }\n");
    }
}

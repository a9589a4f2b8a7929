/*
 * Writes the shell model, ten piece models and a JSON scene that stands the pieces in a 20 by 10
 * grid; the shell nodes must be written first, because each piece node opens with the comma that
 * parts it from the node before.
 */
using System.Numerics;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>The benchmark room: the shell and 200 placed pieces (ten models of 1,000 triangles), each with a mesh collider.</summary>
public sealed class BenchRoom : IRecipe
{
    public string Name => "BenchRoom";
    public const int Placed = 200, Kinds = 10;

    public void Build(BundleWriter bundle)
    {
        bundle.Add("room.glb", RoomShell.ShellModel());
        for (int k = 0; k < Kinds; k++)
            bundle.Add($"piece{k}.glb", RoomShell.FurnitureModel(1000, RoomShell.Palette[k % RoomShell.Palette.Length], out _));
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"BenchRoom\", \"children\": [\n");
        RoomShell.WriteShellNodes(sb);
        for (int i = 0; i < Placed; i++)
        {
            // The last piece, 199, gets column 19 and row 9, so it stands at x 3.71 and z 7.25,
            // within the 8 by 8 floor.
            int gx = i % 20, gz = i / 20;
            var pos = new Vector3(-3.7f + gx * 0.39f, 0, 0.5f + gz * 0.75f);
            RoomShell.WriteModelNode(sb, $"Piece{i:000}", $"piece{i % Kinds}.glb", pos, i * 29 % 360, new Vector3(0.5f, 0.5f, 0.5f), meshCollider: true);
        }
        sb.Append("] }\n");
        bundle.AddText("BenchRoom.json", sb.ToString());
    }
}

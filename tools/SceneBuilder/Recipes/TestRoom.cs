using System.Numerics;
using System.Text;

namespace Zorb.SceneBuilder;

/// <summary>
/// The test room: the shell and 30 pieces of 500 to 2,000 triangles in a 6 x 5 grid, each its own
/// model file; the piece at grid (2, 1) stands mirrored (scale z -1).
/// </summary>
public sealed class TestRoom : IRecipe
{
    public string Name => "TestRoom";
    public const int Models = 30;

    public void Build(BundleWriter bundle)
    {
        bundle.Add("room.glb", RoomShell.ShellModel());
        var sb = new StringBuilder();
        sb.Append("{ \"name\": \"TestRoom\", \"children\": [\n");
        RoomShell.WriteShellNodes(sb);
        for (int i = 0; i < Models; i++)
        {
            int tris = 500 + i * 1500 / (Models - 1);
            var file = $"model{i + 1:00}.glb";
            bundle.Add(file, RoomShell.FurnitureModel(tris, RoomShell.Palette[i % RoomShell.Palette.Length], out _));
            int gx = i % 6, gz = i / 6;
            var pos = new Vector3(-3f + gx * 1.2f, 0, 1.6f + gz * 1.3f);
            bool mirrored = gx == 2 && gz == 1;
            RoomShell.WriteModelNode(sb, $"Model{i + 1:00}", file, pos, i * 17 % 90, mirrored ? new Vector3(1, 1, -1) : Vector3.One, meshCollider: false);
        }
        sb.Append("] }\n");
        bundle.AddText("TestRoom.json", sb.ToString());
    }
}

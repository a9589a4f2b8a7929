namespace Zorb.Platform;

/// <summary>Names the mesh a renderer on the same object draws ("mesh": "sofa.glb" or "sofa.glb#seat" in a template).</summary>
public sealed class MeshFilter : Component
{
    Mesh? sharedMeshV;
    public Mesh? sharedMesh { get => sharedMeshV; set => Redraw.Set(ref sharedMeshV, value); }

    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

namespace Zorb.Game;

/// <summary>A graphic that draws nothing yet takes every tap over its rectangle while its raycast target is on.</summary>
public sealed class StoryClickSpace : Graphic
{
    protected override bool OnPopulateMesh(UIMesh mesh)
    {
        mesh.Clear();
        return true;
    }
}

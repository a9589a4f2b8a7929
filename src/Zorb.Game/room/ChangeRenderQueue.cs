namespace Zorb.Game;

/// <summary>Put by a room's authors on see-through parts (window glass): draws them with the alpha-tested surfaces, before the blended ones.</summary>
public sealed class ChangeRenderQueue : MonoBehaviour
{
    public const int Queue = Material.AlphaTestQueue;

    protected override void Start()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer == null) return;
        renderer.material.renderQueue = Queue;
        Debug.Log($"{name}: render queue {renderer.material.renderQueue}");
    }
}

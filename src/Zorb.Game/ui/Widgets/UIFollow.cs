namespace Zorb.Game;

/// <summary>Keeps its object on a target's place, after everything else has moved this frame.</summary>
public sealed class UIFollow : MonoBehaviour
{
    public Transform? mainTf;

    protected override void LateUpdate()
    {
        if (mainTf) transform.position = mainTf!.position;
    }
}

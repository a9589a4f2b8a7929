namespace Zorb.Game;

/// <summary>Reports a guide point when its object starts (points are marked once).</summary>
public sealed class SendPoint : MonoBehaviour
{
    public int index;

    protected override void Start() => GuideMgr.Instance?.SendPoint(index);
}

namespace Zorb.Game;

/// <summary>Turns its object steadily about its forward axis: a spinner.</summary>
public sealed class LoadingRotation : MonoBehaviour
{
    /// <summary>Degrees per second; negative turns clockwise.</summary>
    public float m_Speed = -360f;

    protected override void Update()
    {
        var e = transform.localEulerAngles;
        transform.localEulerAngles = e with { Z = (e.Z + m_Speed * Time.deltaTime) % 360f };
    }
}

namespace Zorb.Game;

/// <summary>
/// A slot marker that a room's authors put into its scene: the box a model may fill, standing on
/// the marker's origin (centre (0, height / 2, 0), size (width, height, length) in the marker's space).
/// </summary>
public sealed class FurnitureSlot : MonoBehaviour
{
    /// <summary>The slot id of the scene's layout row.</summary>
    public int m_index;
    public float m_width = 1f;
    public float m_length = 1f;
    public float m_height = 3f;
    /// <summary>The model placed here casts no shadow.</summary>
    public bool NoShadow;
    /// <summary>The model placed here is mirrored.</summary>
    public bool isFlip;
    public EAlignment m_align = EAlignment.Center;

    /// <summary>The slot box's centre in the marker's own space.</summary>
    public Vector3 BoxCenter => new(0, m_height / 2f, 0);

    public Vector3 BoxSize => new(m_width, m_height, m_length);

    /// <summary>The half-size box the alignment points at, in the marker's own space (what the authoring view draws in blue).</summary>
    public Vector3 AlignCenter
    {
        get
        {
            float x = m_align switch
            {
                EAlignment.Right or EAlignment.RightFront or EAlignment.RightBack => m_width / 4f,
                EAlignment.Left or EAlignment.LeftFront or EAlignment.LeftBack => -m_width / 4f,
                _ => 0f,
            };
            float z = m_align switch
            {
                EAlignment.Front or EAlignment.RightFront or EAlignment.LeftFront => m_length / 4f,
                EAlignment.Back or EAlignment.LeftBack or EAlignment.RightBack => -m_length / 4f,
                _ => 0f,
            };
            return new Vector3(x, m_height / 4f, z);
        }
    }
}

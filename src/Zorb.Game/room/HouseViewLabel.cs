namespace Zorb.Game;

/// <summary>The mark over a placed model that is not bought yet; shown and hidden by the room core. Inert as a scene marker.</summary>
public sealed class HouseViewLabel : MonoBehaviour
{
    public int m_index;
    public Vector2 m_originPosition;

    public void Init(int index, Vector2 pos2, float posScale)
    {
        m_index = index;
        m_originPosition = pos2 * posScale;
        resetBasePosition();
    }

    public void resetBasePosition()
    {
        if (transform is RectTransform rt) rt.anchoredPosition = m_originPosition;
    }

    public void adjustBasePosition(Vector3 newPosition, Camera cam)
    {
        if (transform is not RectTransform rt) return;
        var v = cam.WorldToViewportPoint(newPosition);
        rt.anchoredPosition = new Vector2(m_originPosition.X, (v.Y - 0.5f) * cam.pixelHeight);
    }

    /// <summary>Labels have no selected look.</summary>
    public void UpdateImage(bool selected) { }
}

namespace Zorb.Game;

/// <summary>A scroll handle that shows only while it moves: hidden once it kept its height through a whole window.</summary>
public sealed class HandleCtr : MonoBehaviour
{
    public GameObject? m_Handle;
    public float m_timer;
    public float m_offsetTime = 0.1f;
    public Vector3 FirstV3, SecondV3;

    // After the frame's updates, so the scroll view has moved the handle already.
    protected override void LateUpdate()
    {
        if (m_Handle == null) return;
        if (m_timer <= 0) FirstV3 = m_Handle.transform.position;
        m_timer += Time.deltaTime;
        if (m_timer <= m_offsetTime) return;
        m_timer = 0;
        SecondV3 = m_Handle.transform.position;
        m_Handle.SetActive(SecondV3.Y != FirstV3.Y);
    }
}

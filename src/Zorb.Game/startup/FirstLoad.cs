namespace Zorb.Game;

/// <summary>
/// The first scene: it makes the persistent objects that are not in its template (the server
/// connection) and goes on to "Login".
/// </summary>
public sealed class FirstLoad : MonoBehaviour
{
    public const string NextScene = "Login";

    protected override void Awake()
    {
        if (NetWork.Instance is null) NetWork.Create();
    }

    protected override void Start() => SceneManager.LoadScene(NextScene);
}

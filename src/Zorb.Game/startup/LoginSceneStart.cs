namespace Zorb.Game;

/// <summary>
/// The start of the "Login" scene until the update screen takes it over: the launch report, a
/// clean connection and an empty session, then the user agreement on the first start and the login.
/// </summary>
public sealed class LoginSceneStart : MonoBehaviour
{
    public UserAgreementMgr? agreement;
    public LoginMgr? login;

    protected override void Start()
    {
        if (NetWork.Instance is { } net)
        {
            net.SendDeviceInfo();
            net.Clean();
            net.session = "";
            net.sessionId = 0;
        }
        if (login == null)
        {
            Debug.LogError("login scene: no login");
            return;
        }
        UserAgreementMgr.Step(agreement, login.GetNotice);
    }
}

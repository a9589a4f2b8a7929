namespace Zorb.Game;

/// <summary>Asks the account SDK to invite social-network friends; any outcome only lets the three handlers go.</summary>
public sealed class AddFBFriendButton : MonoBehaviour
{
    public Button? button;

    protected override void Awake() => button?.onClick.AddListener(FBInviteButton);

    public void FBInviteButton()
    {
        var sdk = PembSDKAndriodMgr.Instance;
        if (sdk is null) return;
        sdk.OnFacebookInviteSucceed += Done;
        sdk.OnFacebookInviteCancel += Done;
        sdk.OnFacebookInviteFail += Done;
        sdk.FacebookInvite();
    }

    void Done(string str)
    {
        if (PembSDKAndriodMgr.Instance is not { } sdk) return;
        sdk.OnFacebookInviteSucceed -= Done;
        sdk.OnFacebookInviteCancel -= Done;
        sdk.OnFacebookInviteFail -= Done;
    }
}

/*
 * Passes the account and callback on to the followers list, and gives the base panel that list and
 * its help topic.
 */
namespace Zorb.Game;

/// <summary>The followers panel.</summary>
public sealed class FollowerPanelMgr : UserListPanel
{
    public FollowerUI? followerUI;

    protected override int HelpFaq => 10901;
    protected override UserListUI? List => followerUI;

    public void Init(AccountBean? account, Action<int>? callback) => followerUI?.Init(account, callback);

    public void OnClickLeftCLose() => OnClickClose();
}

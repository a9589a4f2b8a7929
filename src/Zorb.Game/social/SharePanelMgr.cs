/*
 * Passes the caller's arguments on to the ShareUI list it holds and gives the base panel that
 * list; without one, Init does nothing.
 */
namespace Zorb.Game;

/// <summary>The shares panel.</summary>
public sealed class SharePanelMgr : UserListPanel
{
    public ShareUI? shareUI;

    protected override int HelpFaq => 10201;
    protected override UserListUI? List => shareUI;

    public void Init(long worksId, int count, Action<int>? callback, bool isArticle) => shareUI?.Init(count, worksId, callback, isArticle);

    public void OnClickLeftCLose() => OnClickClose();
}

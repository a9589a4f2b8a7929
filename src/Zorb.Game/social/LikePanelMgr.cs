/*
 * Passes the caller's arguments on to the LikeUI list it holds, and hands that list to the base
 * panel; without a list, Init does nothing.
 */
namespace Zorb.Game;

/// <summary>The likes panel.</summary>
public sealed class LikePanelMgr : UserListPanel
{
    public LikeUI? likeUI;

    protected override int HelpFaq => 10201;
    protected override UserListUI? List => likeUI;

    public void Init(long worksId, int count, int isComment, Action<int>? callback, long replyID, bool isArticle) =>
        likeUI?.Init(count, worksId, callback, isComment, replyID, isArticle);

    public void OnClickLeftClose() => OnClickClose();
}

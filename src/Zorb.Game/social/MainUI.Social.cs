/*
 * Rebuilds a saved social screen by matching the saved panel type's name and passing the saved
 * fields to that panel's own Init. Each case also requires its own saved data, so a record with a
 * missing part restores nothing, and a panel or list that is absent is skipped.
 */
namespace Zorb.Game;

// The social screens' restores: a saved list is rebuilt into its own panel.
public sealed partial class MainUI
{
    partial void RestoreSocialScreen(SocialData date, Vector2 position)
    {
        // Matching is on the simple type name, so the namespace plays no part; a null type matches
        // no case.
        switch (date.panelType?.Name)
        {
            case nameof(LikePanelMgr) when date.likeDate is { } d:
                GetPanel<LikePanelMgr>()?.likeUI?.Init(position, d.count, d.worksID, d.index, d.AccountList, d.isArticle);
                break;
            case nameof(SharePanelMgr) when date.shareDate is { } d:
                GetPanel<SharePanelMgr>()?.shareUI?.Init(position, d.count, d.worksID, d.index, d.AccountList, d.isArticle);
                break;
            case nameof(FollowerPanelMgr) when date.followerDate is { } d:
                GetPanel<FollowerPanelMgr>()?.followerUI?.Init(position, d.index, d.fansCount, d.AccountList);
                break;
            // The feed inside the record must be present too, since the comment list is built
            // around it.
            case nameof(CommentMgr) when date.commentDate is { feed: { } feed } d:
                GetPanel<CommentMgr>()?.commentUI?.Init(d.init, d.point, d.isArticle, feed, d.replyList, position, d.account);
                break;
            case nameof(DesignBlogUI) when date.blogDate is { } d:
                // The saved works type is passed on only when no account is saved; with an account
                // it is 0.
                GetPanel<UserCenterMgr>()?.designBlogUI?.Init(position.X, position.Y, d.feedList ?? [], d.account, d.isResumeOpen, d.resumeBean, d.account is null ? d.worksType : 0);
                break;
            case nameof(DesignWorkUI) when date.blogWorkDate is { } d:
                GetPanel<UserCenterMgr>()?.designWorkUI?.Init(d.account, true);
                break;
            case nameof(Comment2Mgr) when date.comment2Date is { feed: { } feed, comment: { } comment } d:
                GetPanel<Comment2Mgr>()?.commentUI?.Init(position, d.init, d.worksID, d.txt, feed, comment, d.replyList);
                break;
        }
    }
}

namespace Zorb.Game;

/// <summary>What the feed's design card and article card do alike with a work's like and share answers.</summary>
public static class FeedCard
{
    /// <summary>The like answer applied to the row; a new like counts toward the daily task.</summary>
    public static void ApplyWorkLike(Feed1Bean f, long state)
    {
        bool wasLiked = f.liked == 1;
        ReplyEdit.ApplyLike(state, ref f.liked, ref f.like);
        if (state != 0 && !wasLiked) PlayerData.Instance.TaskAddNum(6, 1);
    }

    public static void ShareFailed()
    {
        NetWork.Instance?.SendError(MailDesignCard.ShareFailReport, "", 1);
        CommonPopupMgr.Instance?.ShowPopup(MailDesignCard.ShareFailTitle, MailDesignCard.ShareFailMessage, MailDesignCard.ShareFailButton);
    }
}

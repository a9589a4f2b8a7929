namespace Zorb.Game;

/// <summary>Where a comment or reply lies in a page's rows: as a row index, and as the scroll distance that brings it into view.</summary>
public sealed class CommentTool
{
    static CommentTool? instance;

    public static CommentTool Instance => instance ??= new CommentTool();

    /// <summary>The visible height the distances are measured against.</summary>
    public const float ViewHeight = 840;

    /// <summary>The heights summed from the first through <paramref name="index"/>, stopping at the end of the list; 0 below 0.</summary>
    public float GetDistance(int index, List<float> heightList)
    {
        float sum = 0;
        for (int i = 0; i <= index && i < heightList.Count; i++) sum += heightList[i];
        return sum;
    }

    /// <summary>
    /// The scroll distance to the bottom of a comment's last delivered reply row, plus the header, less the view; 0 when
    /// the comment has no row. Not limited below: 0 or less means it is visible without scrolling.
    /// </summary>
    public float Find2Position(long replyID, float topHeight, List<AllReplyDate> replyList, List<float> heightList)
    {
        int i = replyList.FindIndex(r => r.levelReply == AllReplyDate.CommentRow && r.comment1Bean?.replyId == replyID);
        if (i < 0) return 0;
        int n = replyList[i].comment1Bean!.sub.Count;
        return GetDistance(i + n, heightList) + topHeight - ViewHeight;
    }

    /// <summary>The scroll distance to the bottom of a reply on the reply page, plus the header, less the view; never below 0.</summary>
    public float Find3Position(long replyID, float topHeight, List<Comment1Bean> replyList, List<float> heightList)
    {
        int i = replyList.FindIndex(c => c.reply.replyId == replyID);
        return Math.Max(0, GetDistance(i, heightList) + topHeight - ViewHeight);
    }

    public int Target2Index(long replyID, List<AllReplyDate> replyList) =>
        Math.Max(0, replyList.FindIndex(r => r.levelReply == AllReplyDate.CommentRow && r.comment1Bean?.replyId == replyID));

    public int Target3Index(long replyID, List<Comment1Bean> replyList) => Math.Max(0, replyList.FindIndex(c => c.reply.replyId == replyID));
}

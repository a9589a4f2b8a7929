namespace Zorb.Game;

/// <summary>
/// The rows of the open comment page: comments oldest first, each followed by its replies oldest first. Builds them
/// from pages of comments, inserts posted replies and replies loaded on demand in their places, and counts how many
/// of a comment's replies are among the rows.
/// </summary>
public sealed class AllCommentDate
{
    static AllCommentDate? instance;

    static AllCommentDate() => Engine.RegisterReset(() => instance = null);

    public static AllCommentDate Instance => instance ??= new AllCommentDate();

    /// <summary>The rows of the open page; null after <see cref="Clean"/>.</summary>
    public List<AllReplyDate>? replyDateList;
    /// <summary>Where the row or batch most recently inserted by <see cref="Add3Date(AllReplyDate)"/> landed.</summary>
    public int replyIndex;

    /// <summary>
    /// Rows from a page of comments (passed oldest first): each comment, then its delivered replies from the last
    /// element to the first. With <paramref name="isAdd"/> the current list is emptied and refilled, so a list view
    /// showing it sees the new rows.
    /// </summary>
    public List<AllReplyDate> SplitDate(List<Comment1Bean> replyList, bool isAdd)
    {
        var rows = replyDateList ??= new List<AllReplyDate>();
        if (isAdd) rows.Clear();
        foreach (var c in replyList)
        {
            rows.Add(new AllReplyDate
            {
                levelReply = AllReplyDate.CommentRow, comment1Bean = c, replyBean = c.reply, time2 = c.reply.time,
                curSubCount = c.sub.Count,
            });
            for (int i = c.sub.Count - 1; i >= 0; i--)
                rows.Add(new AllReplyDate
                {
                    levelReply = AllReplyDate.ReplyRow, comment1Bean = c, replyBean = c.sub[i], time2 = c.reply.time, time3 = c.sub[i].time,
                });
        }
        return rows;
    }

    /// <summary>Inserts one row in order; <see cref="replyIndex"/> becomes its position.</summary>
    public List<AllReplyDate> Add3Date(AllReplyDate date)
    {
        var rows = new List<AllReplyDate>((replyDateList?.Count ?? 0) + 1);
        if (replyDateList != null) rows.AddRange(replyDateList);
        rows.Add(date);
        Sort(rows);
        replyDateList = rows;
        replyIndex = rows.IndexOf(date);
        return rows;
    }

    /// <summary>
    /// Inserts a batch (rows already listed are not added twice) in order; <see cref="replyIndex"/> becomes the position
    /// of the first row showing the batch's comment, or stays when none does.
    /// </summary>
    public List<AllReplyDate> Add3Date(List<AllReplyDate> dateList)
    {
        var rows = new List<AllReplyDate>((replyDateList?.Count ?? 0) + dateList.Count);
        if (replyDateList != null) rows.AddRange(replyDateList);
        var listed = new HashSet<AllReplyDate>(rows, ReferenceEqualityComparer.Instance);
        foreach (var d in dateList)
            if (listed.Add(d)) rows.Add(d);
        Sort(rows);
        replyDateList = rows;
        if (dateList.Count > 0 && dateList[0].comment1Bean is { } first)
        {
            int at = rows.FindIndex(r => r.replyBean?.replyId == first.replyId);
            if (at >= 0) replyIndex = at;
        }
        return rows;
    }

    /// <summary>Reply rows for replies of <paramref name="comment"/> loaded on demand, sorted; the current rows are not touched.</summary>
    public List<AllReplyDate> Split3Date(List<Comment1Bean> dateList, Comment1Bean comment)
    {
        var rows = new List<AllReplyDate>(dateList.Count);
        foreach (var d in dateList)
        {
            // The row shows the reply's own like state.
            d.reply.like = d.like;
            d.reply.liked = d.liked;
            rows.Add(new AllReplyDate
            {
                levelReply = AllReplyDate.ReplyRow, comment1Bean = d, replyBean = d.reply, time2 = comment.reply.time, time3 = d.reply.time,
            });
        }
        Sort(rows);
        return rows;
    }

    /// <summary>The time of the earliest listed reply of comment <paramref name="replyId"/>; 0 when none is listed.</summary>
    public long lastTime(long replyId)
    {
        foreach (var r in replyDateList ?? [])
            if (r.comment1Bean?.reply.parentId == replyId || r.replyBean?.parentId == replyId) return r.replyBean?.time ?? 0;
        return 0;
    }

    /// <summary>The first row whose model is <paramref name="id"/>.</summary>
    public AllReplyDate? findData(long id) => replyDateList?.Find(r => r.comment1Bean?.replyId == id);

    /// <summary>How far below the tapped row <paramref name="repltId"/> the last reply row of comment <paramref name="parentId"/> lies; 1 when it is that row or none.</summary>
    public int InitSubCount(long repltId, long parentId, List<AllReplyDate>? dateList = null)
    {
        var rows = replyDateList ?? [];
        int tapped = rows.FindIndex(r => r.comment1Bean?.replyId == repltId || r.replyBean?.replyId == repltId);
        int last = rows.FindLastIndex(r => r.replyBean?.parentId == parentId);
        return last == -1 || last == tapped ? 1 : last - tapped;
    }

    /// <summary>How many of the comment's replies are among the rows; 0 without rows or a row of it.</summary>
    public int GetCurSubCount(long replyID) => findData(replyID)?.curSubCount ?? 0;

    /// <summary>Counts <paramref name="count"/> more of the comment's replies among the rows.</summary>
    public void SetCurSubCount(long replyID, int count)
    {
        if (findData(replyID) is { } row) row.curSubCount += count;
    }

    public int GetCount(long replyID) => GetCurSubCount(replyID);

    public void SetCount(long replyID, int count) => SetCurSubCount(replyID, count);

    /// <summary>Makes <paramref name="list"/> the current rows.</summary>
    public void Init(List<AllReplyDate> list) => replyDateList = list;

    public void Clean() => replyDateList = null;

    /// <summary>A stable sort by comment time, then reply time: List.Sort is not stable, so equal keys keep their order by index.</summary>
    static void Sort(List<AllReplyDate> rows)
    {
        var keyed = new (AllReplyDate row, int at)[rows.Count];
        for (int i = 0; i < keyed.Length; i++) keyed[i] = (rows[i], i);
        Array.Sort(keyed, static (a, b) =>
        {
            int c = a.row.time2.CompareTo(b.row.time2);
            if (c == 0) c = a.row.time3.CompareTo(b.row.time3);
            return c != 0 ? c : a.at.CompareTo(b.at);
        });
        for (int i = 0; i < keyed.Length; i++) rows[i] = keyed[i].row;
    }
}

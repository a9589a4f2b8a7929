namespace Zorb.Game;

/// <summary>
/// A work's grade for every screen that shows one: the vote countdown while voting runs, then the star
/// with blank text until one "info_works" settles the score into the shared work record.
/// </summary>
public static class WorkGrade
{
    public const string Blank = "    ";

    /// <summary>
    /// Shows the grade through <paramref name="show"/> (star or waiting, text); <paramref name="settled"/> runs
    /// once the score is known, at once for a settled entry or when the reply lands. A work whose mission has
    /// no row shows the star with blank text.
    /// </summary>
    public static void Show(Feed1Bean feed, Action<bool, string> show, Action<Feed1Bean>? settled = null)
    {
        long? left = WorkScore.VoteTimeRemaining(feed.works, NetWork.Timestamp);
        if (left is > 0)
        {
            show(false, GlobalTools.CountDown(left.Value));
            return;
        }
        show(true, Blank);
        if (left is null) return;
        if (feed.isClearing)
        {
            show(true, WorkScore.FormatScore(feed.works.score));
            settled?.Invoke(feed);
            return;
        }
        var request = WireJson.Serialize(new NormalListSend { value = 1, ids = [feed.works.worksId.ToString(System.Globalization.CultureInfo.InvariantCulture)] });
        NetWork.Instance?.NetWortRequest("info_works", request, back =>
        {
            if (!Settle(feed, back?.back)) return;
            show(true, WorkScore.FormatScore(feed.works.score));
            settled?.Invoke(feed);
        });
    }

    /// <summary>Copies the settled score and badge of an "info_works" reply into the entry; false when the reply holds no readable entry.</summary>
    public static bool Settle(Feed1Bean feed, string? back)
    {
        if (back is null || !WireJson.TryDeserialize<FeedListBack>(back, out var list) || list.feeds is not { Count: > 0 } feeds) return false;
        Feed1Bean first;
        try { first = new Feed1Bean(feeds[0]); }
        catch (FormatException) { return false; }
        feed.works.score = first.works.score;
        feed.works.badge = first.works.badge;
        feed.isClearing = true;
        return true;
    }
}

using System.Globalization;

namespace Zorb.Game;

/// <summary>
/// The score vocabulary of a work: up to 100 a percentage of five stars, above 100 hundredths of a star.
/// </summary>
public static class WorkScore
{
    /// <summary>Tutorial missions whose voting runs 24 hours from the submission instead of the mission's vote end.</summary>
    public static bool IsTutorialVote(int missionId) => VoteRules.IsTutorialVote(missionId);

    const long VoteSpan = VoteRules.TutorialVoteMs;

    /// <summary>Stars of a finished work by the common rule.</summary>
    public static double Stars(int score) => score <= 100 ? score * 0.05 : score * 0.01;

    /// <summary>The common rule as text, two decimals.</summary>
    public static string FormatScore(int score) => string.Format(CultureInfo.InvariantCulture, "{0:F2}", Stars(score));

    /// <summary>Five stars or more: share pictures show the full-score mark.</summary>
    public static bool IsFullScore(int score) => Stars(score) >= 4.99999;

    /// <summary>The level wall's five-star frames are for exactly these two scores.</summary>
    public static bool IsFiveStarFrame(int score) => score is 100 or 500;

    /// <summary>The voting screen's rule: 100 to 319 and 500 on all give five stars.</summary>
    public static float SwitchToFiveSatr(int score)
    {
        if (score < 100) return score * 0.05f;
        if (score is >= 320 and < 500) return score * 0.01f;
        return 5f;
    }

    /// <summary>Milliseconds of voting left, 0 or less when over; null when the mission has no row.</summary>
    public static long? VoteTimeRemaining(WorksBean works, long now)
    {
        if (IsTutorialVote(works.missionId)) return works.time + VoteSpan - now;
        var row = MissionMeta.Get(works.missionId);
        return row?.GetVoteTimeRemaining(works.missionId);
    }
}

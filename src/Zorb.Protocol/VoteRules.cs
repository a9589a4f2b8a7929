namespace Zorb.Protocol;

/// <summary>When a work's voting ends, as the client shows it and the server settles it.</summary>
public static class VoteRules
{
    /// <summary>How long the tutorial votes run from the submission: 24 hours.</summary>
    public const long TutorialVoteMs = 86_400_000L;

    /// <summary>Tutorial missions whose voting runs 24 hours from the submission instead of the mission's vote end.</summary>
    public static bool IsTutorialVote(int missionId) => missionId is 10000 or 19996 or 19997 or 19999;

    /// <summary>The first guide's rooms, whose works are judged at once.</summary>
    public static bool IsFirstGuide(int missionId) => missionId is 10001 or 19995;
}

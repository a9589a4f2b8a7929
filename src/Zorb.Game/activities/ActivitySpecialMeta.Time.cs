namespace Zorb.Game;

public sealed partial class ActivitySpecialMeta
{
    DateTime? FixedStart => ActivitySchedule.At(StartDate, StartTime);

    /// <summary>The fixed window has begun.</summary>
    public bool IsActivityStart() => FixedStart is { } s && s <= NetWork.SystemTime;

    /// <summary>The fixed window runs now.</summary>
    public bool IsActivityNow() => FixedStart is { } s && s <= NetWork.SystemTime && NetWork.SystemTime <= s.AddSeconds(ContinueTime);

    public bool IsActivityEnd() => FixedStart is { } s && s.AddSeconds(ContinueTime) < NetWork.SystemTime;

    /// <summary>The player's own window, from its start, runs now (both ends included).</summary>
    public bool IsActivityNow(DateTime LoginTime) =>
        LoginTime <= NetWork.SystemTime && NetWork.SystemTime <= LoginTime.AddSeconds(ContinueTime);

    public bool IsActivityEnd(DateTime LoginTime) => LoginTime.AddSeconds(ContinueTime) < NetWork.SystemTime;

    public long GetMissionTimeRemaining(DateTime LoginTime) => ActivitySchedule.Remaining(LoginTime.AddSeconds(ContinueTime));

    public long GetMissionTimeRemaining() =>
        ActivitySchedule.At(EndDate, EndTime) is { } end ? ActivitySchedule.Remaining(end) : 0;
}

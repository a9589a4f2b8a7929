namespace Zorb.Game;

/// <summary>Screens the mission road leads to that come later (photo viewer, fly-in, furniture popup): one log line each.</summary>
public static class MissionLater
{
    static readonly HashSet<string> s_logged = new();

    static MissionLater() => Engine.RegisterReset(s_logged.Clear);

    public static void Absent(string what, string detail = "")
    {
        if (s_logged.Add(what)) GlobalTools.DebugLog($"missions: {what} is not part of this build yet {detail}".TrimEnd(), 1);
    }
}

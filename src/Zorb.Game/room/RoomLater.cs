namespace Zorb.Game;

/// <summary>Steps of the room whose screens come later (models, catalogue, needs, saved layouts, stores): one log line each, then skipped.</summary>
public static class RoomLater
{
    static readonly HashSet<string> s_logged = new();

    static RoomLater() => Engine.RegisterReset(s_logged.Clear);

    public static void Absent(string what, string detail = "")
    {
        if (s_logged.Add(what)) GlobalTools.DebugLog($"room: {what} is not part of this build yet {detail}".TrimEnd(), 1);
    }
}

namespace Zorb.Game;

/// <summary>
/// What the design room asks of the guide, in one place: spaces and points go to the guide's
/// entry points; the highlights that the guide does not offer yet are logged once and skipped.
/// </summary>
public static class RoomGuide
{
    static readonly HashSet<string> s_logged = new();

    static RoomGuide() => Engine.RegisterReset(s_logged.Clear);

    public static void InitSpace(int index) => GuideMgr.Instance?.ShowGuideSpace(index);

    public static void SendPoint(int point) => GuideMgr.Instance?.SetGuidePoint(point);

    public static void ForThirdRoom() => Absent("the filter highlight of the third room");

    public static void OwendImage(bool isThirdRoom, bool isRight) => Absent($"the owned-item image (third room {isThirdRoom}, right {isRight})");

    static void Absent(string what)
    {
        if (s_logged.Add(what)) GlobalTools.DebugLog($"room: the guide has no {what} yet", 1);
    }
}

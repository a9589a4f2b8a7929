namespace Zorb.Game;

/// <summary>What the design room asks of the guide, in one place, so the room runs whether or not the guide is in the scene.</summary>
public static class RoomGuide
{
    public static void InitSpace(int index) => GuideMgr.Instance?.InitSpace(index);

    public static void SendPoint(int point) => GuideMgr.Instance?.SendPoint(point);

    public static void ForThirdRoom() => GuideMgr.Instance?.ForThirdRoom();

    public static void OwendImage(bool isThirdRoom, bool isRight) => GuideMgr.Instance?.OwendImage(isThirdRoom, isRight);

    /// <summary>A short toast.</summary>
    public static void LightHint(string text) => GuideMgr.Instance?.LightHint(text);

    public static void LightHint(int textId) => GuideMgr.Instance?.LightHint(textId);
}

namespace Zorb.Protocol;

/// <summary>The player's progress and currencies in the login reply; several fields use compact text or bit forms.</summary>
public sealed class UserBean
{
    public long update;
    public int exp;
    public int gold;
    public int diamond;
    public int power;
    public int badage;
    /// <summary>The monthly card word: claimed day in bits 0 to 15, end day in bits 16 to 31.</summary>
    public long card;
    /// <summary>This month's sign-in bits, bit d-1 for day d.</summary>
    public long sign;
    /// <summary>The server's copy of the guide progress string, "0" when it has none.</summary>
    public string guide = "0";
    /// <summary>Missions with a submitted work, pairs of numbers joined by ':'.</summary>
    public string works = "0";
    public long rech;
    public long daily;
    public long daily2;
    public long story;
    /// <summary>Level prize progress: states of later prizes followed by a three-digit count of claimed ones.</summary>
    public string level = "0";
    public string dailyLog = "";
    public int numC;
    public int numL;
    /// <summary>The session token of this login; never logged.</summary>
    public string session = "";
    public int action01;
    public string order = "0";
    public string series = "0";
    public List<int> frames = new();
    public int cash;
}

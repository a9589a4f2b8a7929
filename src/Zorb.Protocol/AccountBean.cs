namespace Zorb.Protocol;

/// <summary>The summary of one user that every list of players shows; <see cref="following"/> is 1 when that user follows the player.</summary>
public sealed class AccountBean
{
    public long userId;
    public long pembId;
    public string fbId = "0";
    public int exp;
    public int hot;
    public int rec;
    public int works;
    public int stock;
    /// <summary>The score in hundredths.</summary>
    public int score;
    public string head = "0";
    public string name = "";
    public int value;
    public int fans;
    public int honor;
    public int following;
    public int frameId;
}

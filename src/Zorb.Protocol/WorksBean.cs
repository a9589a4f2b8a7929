namespace Zorb.Protocol;

/// <summary>One submitted design work; <see cref="text"/> travels as Base64 of its UTF-8 bytes.</summary>
public sealed class WorksBean
{
    public long worksId;
    public long userId;
    /// <summary>Submission time in server milliseconds.</summary>
    public long time;
    public int missionId;
    public int worth;
    /// <summary>Up to 100 a percentage of five stars, above 100 hundredths of a star.</summary>
    public int score;
    public int type;
    public string text = "";
    public string stocks = "";
    /// <summary>1 for a top design.</summary>
    public int badge;
    public StockBean[] stockList = [];
    public int userScore;
}

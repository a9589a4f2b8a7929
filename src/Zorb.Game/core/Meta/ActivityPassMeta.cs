/*
 * Holds one season row, filled by LoadText from a table line and keyed by ActivityID. The season
 * schedule in the other half of the class works out start, end and exchange window from the four
 * date and time fields, moving the start date by whole cycles once the last season's exchange has
 * closed.
 */
namespace Zorb.Game;

/// <summary>One season of the season pass: schedule, purchases, missions, shop, texts and pictures.</summary>
public sealed partial class ActivityPassMeta : MetaDataBase<ActivityPassMeta>
{
    /// <summary>
    /// Ids must run without gaps from PassStartID: the schedule finds the cycle's last season as
    /// first + 7, and an id outside those eight keeps its date unmoved.
    /// </summary>
    public int ActivityID;
    public int limitLevel;
    /// <summary>
    /// A yyyyMMdd number: two years on is + 20000, so 20230301 becomes 20250301.
    /// </summary>
    public int StartDate;
    public int StartTime;
    public int ContinueTime;
    /// <summary>
    /// Seconds counted from the season's start, not from its end, so the exchange outlasts the
    /// season only when this exceeds ContinueTime.
    /// </summary>
    public int EndContinueTime;
    public int BuyOrdinaryPass;
    public int BuyAdvancedPass;
    public int[] BuyPassPoints = [];
    public int Para1;
    public int Para2;
    public int[] Change = [];
    public int[] WeekMission = [];
    public int SeasonMission;
    public string TierPointPicOn = "";
    public string TierPointPicOff = "";
    public string TierPointPicRank = "";
    public string FreePassPic = "";
    public string PayPassPic = "";
    public string PassPrizePic = "";
    public string PassBG = "";
    public string FreePointGiftPic = "";
    public string PayPointGiftPic = "";
    public string BPassBG = "";
    public string BFlowerP = "";
    public string BPrizeP = "";
    public string BPointP = "";
    public string FUpassP = "";
    public string PUpassP = "";
    public string GPrizeP = "";
    public int Point;
    public int PointB;
    public int PointsS;
    public int Points;
    public int PointsB;
    public int PointsAB;
    public int PassName;
    public int PassNameB;
    public int PortraitId;
    public int PrizeNums;
    public int AvatarNums;
    public string PassEnter = "";

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        // Column 0 is not kept; the key comes from column 1.
        c.Skip();
        ActivityID = c.Int();
        limitLevel = c.Int();
        StartDate = c.Int();
        StartTime = c.Int();
        ContinueTime = c.Int();
        EndContinueTime = c.Int();
        BuyOrdinaryPass = c.Int();
        BuyAdvancedPass = c.Int();
        BuyPassPoints = c.IntList();
        Para1 = c.Int();
        Para2 = c.Int();
        Change = c.IntList();
        WeekMission = c.IntList();
        SeasonMission = c.Int();
        TierPointPicOn = c.Text();
        TierPointPicOff = c.Text();
        TierPointPicRank = c.Text();
        FreePassPic = c.Text();
        PayPassPic = c.Text();
        PassPrizePic = c.Text();
        PassBG = c.Text();
        FreePointGiftPic = c.Text();
        PayPointGiftPic = c.Text();
        BPassBG = c.Text();
        BFlowerP = c.Text();
        BPrizeP = c.Text();
        BPointP = c.Text();
        FUpassP = c.Text();
        PUpassP = c.Text();
        GPrizeP = c.Text();
        // A swap within this run of integers would still parse but fill the wrong fields, so keep
        // the table's column order.
        Point = c.Int();
        PointB = c.Int();
        PointsS = c.Int();
        Points = c.Int();
        PointsB = c.Int();
        PointsAB = c.Int();
        PassName = c.Int();
        PassNameB = c.Int();
        PortraitId = c.Int();
        PrizeNums = c.Int();
        AvatarNums = c.Int();
        PassEnter = c.Text();
        return ActivityID;
    }
}

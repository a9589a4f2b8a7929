namespace Zorb.Game;

/// <summary>The game's global tuning values; every reader uses row 1 through <see cref="Global"/>.</summary>
public sealed partial class ConfigMeta : MetaDataBase<ConfigMeta>
{
    public int ID;
    public int InitCoin;
    public int InitDiamond;
    public int InitPower;
    /// <summary>The highest player level.</summary>
    public int LevelLimit;
    public int PowerLimit;
    /// <summary>The most users a player may follow.</summary>
    public int FriendLimit;
    public long NewTime;
    public float Radio;
    public float Index;
    public int Para;
    public float Radio1;
    public float Radio2;
    public int Times;
    public int Price;
    public int Price1;
    public int Keys;
    public int Keys1;
    public int Prize2;
    public int Prize3;
    public int Load;
    public int Load3;
    public int Load1;
    public int Load8;
    public int Load2;
    public int Load4;
    public int Load5;
    public int Load6;
    public int Load7;
    public int Cache;
    public int Cache4;
    public int Cache1;
    public int Cache2;
    /// <summary>The size of the recently-used furniture lists.</summary>
    public int Cache3;
    public int Num;
    public long Time1;
    public long Time2;
    public int Scores;
    public int Scores1;
    public int Scores2;
    public int Scores3;
    /// <summary>The number of the last story chapter.</summary>
    public int ChapterMaxCount;
    public float Radio3;
    public float Index1;
    public float Para1;
    public float Radio4;
    public float Radio5;
    public int ArticleUnlock;
    public int CareerUnlock;
    public int TotalLogin;
    public int CommunityLevel;
    public int CommunityDia;
    public int CommunityNum;
    public int FlowerUnlock;
    /// <summary>Seconds between two chat posts of the player in a community.</summary>
    public int CommSpeakCool;
    /// <summary>Seconds before a community can be joined again after leaving one.</summary>
    public long ExitCommCool;
    public int MActNums;
    /// <summary>The date (yyyyMMdd) of the first weekly contest period.</summary>
    public int WeekStartData;
    public long WeekStartTime;
    public int WeekNum;
    public int ThemeStartYear;
    public int ThemeStartTime;
    public int EliteStartYear;
    public int EliteStartTime;
    public int EliteContinueTime;
    /// <summary>The date (yyyyMMdd) from which the mission calendar repeats.</summary>
    public int MissionStartDate;
    public int MissionStartId;
    /// <summary>The length of the repeating mission id range; 0 means no wrapping.</summary>
    public int MissionIdMun;
    /// <summary>The design ids that replace those of 1 March when the cycle year has 29 February.</summary>
    public int[] MissionIndex28 = [];
    public int PassStartID;
    public int AMissionStartDate;
    public int AMissionStartTime;
    public int AMissionStartContinue;
    public int AMissionStartId;
    public int AMissionIdMun;
    public int AvatarUnlock;
    /// <summary>Coins per unit of avatar cash.</summary>
    public int CashRate;

    /// <summary>
    /// Row 1, or an all-zero row when the table is damaged or lacks it (logged once), so a broken
    /// settings file never takes a screen down with it.
    /// </summary>
    public static ConfigMeta Global
    {
        get
        {
            var row = Get(1);
            if (row is not null) return row;
            Debug.LogOnce("ConfigMeta.Global", "Meta/Config.txt has no row 1; the global settings read as zero");
            return new ConfigMeta();
        }
    }

    public override int LoadText(ReadOnlySpan<char> line)
    {
        var c = new MetaCells(line);
        ID = c.Int();
        InitCoin = c.Int();
        InitDiamond = c.Int();
        InitPower = c.Int();
        LevelLimit = c.Int();
        PowerLimit = c.Int();
        FriendLimit = c.Int();
        NewTime = c.Long();
        Radio = c.Float();
        Index = c.Float();
        Para = c.Int();
        Radio1 = c.Float();
        Radio2 = c.Float();
        Times = c.Int();
        Price = c.Int();
        Price1 = c.Int();
        Keys = c.Int();
        Keys1 = c.Int();
        Prize2 = c.Int();
        Prize3 = c.Int();
        Load = c.Int();
        Load3 = c.Int();
        Load1 = c.Int();
        Load8 = c.Int();
        Load2 = c.Int();
        Load4 = c.Int();
        Load5 = c.Int();
        Load6 = c.Int();
        Load7 = c.Int();
        Cache = c.Int();
        Cache4 = c.Int();
        Cache1 = c.Int();
        Cache2 = c.Int();
        Cache3 = c.Int();
        Num = c.Int();
        Time1 = c.Long();
        Time2 = c.Long();
        Scores = c.Int();
        Scores1 = c.Int();
        Scores2 = c.Int();
        Scores3 = c.Int();
        ChapterMaxCount = c.Int();
        Radio3 = c.Float();
        Index1 = c.Float();
        Para1 = c.Float();
        Radio4 = c.Float();
        Radio5 = c.Float();
        ArticleUnlock = c.Int();
        CareerUnlock = c.Int();
        TotalLogin = c.Int();
        CommunityLevel = c.Int();
        CommunityDia = c.Int();
        CommunityNum = c.Int();
        FlowerUnlock = c.Int();
        CommSpeakCool = c.Int();
        ExitCommCool = c.Long();
        MActNums = c.Int();
        WeekStartData = c.Int();
        WeekStartTime = c.Long();
        WeekNum = c.Int();
        ThemeStartYear = c.Int();
        ThemeStartTime = c.Int();
        EliteStartYear = c.Int();
        EliteStartTime = c.Int();
        EliteContinueTime = c.Int();
        MissionStartDate = c.Int();
        MissionStartId = c.Int();
        MissionIdMun = c.Int();
        MissionIndex28 = c.IntList();
        PassStartID = c.Int();
        AMissionStartDate = c.Int();
        AMissionStartTime = c.Int();
        AMissionStartContinue = c.Int();
        AMissionStartId = c.Int();
        AMissionIdMun = c.Int();
        AvatarUnlock = c.Int();
        CashRate = c.Int();
        return ID;
    }
}

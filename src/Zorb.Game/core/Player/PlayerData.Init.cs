/*
 * Turns a login reply into the player state in two phases: a check that parses, then a fill that
 * assigns. Init runs Check, which reads the compact ':'-joined texts into a LoginForms record and
 * returns a fault text or null; null alone lets Fill run, with the reply and that record. Fill
 * resets the old state and then assigns in an order that matters, since later steps build storage
 * keys from UserId and read fields set above them. CheckLoginReply runs the same check and drops
 * the record.
 */
using System.Globalization;

namespace Zorb.Game;

// Filling the player state from the login reply.
public sealed partial class PlayerData
{
    /// <summary>The last login reply's fault, null when it was taken.</summary>
    public string? InitError { get; private set; }

    /// <summary>The compact forms of a login reply, read before anything of the state is touched.</summary>
    sealed record LoginForms(
        int[] ctrls, long specTime, int specReceived, LimitOffer limit,
        Dictionary<int, int> missions, Dictionary<int, List<int>> series, string levelText, string levelPrize);

    /// <summary>
    /// Resets the state and fills it from the login reply. The whole reply is checked first: a reply
    /// that lacks a record or holds a malformed compact form leaves the state untouched, logs the
    /// field and answers false (also kept in <see cref="InitError"/>).
    /// </summary>
    public bool Init(LoginInfoBack? data)
    {
        InitError = Check(data, out var forms);
        if (InitError != null)
        {
            Debug.LogError("player: the login reply was refused: " + InitError);
            return false;
        }
        // The null-forgiving marks hold because Check returns null only after its null tests have
        // passed and forms has been assigned.
        Fill(data!, forms!);
        return true;
    }

    /// <summary>What is wrong with a login reply, or null when it can fill the state.</summary>
    public static string? CheckLoginReply(LoginInfoBack? data) => Check(data, out _);

    /// <summary>
    /// Stops at the first fault, so the order of the tests decides which one is reported; forms
    /// stays null on every fault.
    /// </summary>
    static string? Check(LoginInfoBack? data, out LoginForms? forms)
    {
        forms = null;
        if (data is null) return "the reply is empty";
        if (data.account is null) return "account is missing";
        if (data.user is null) return "user is missing";
        if (data.daily is null) return "daily is missing";
        var user = data.user;

        var ctrlText = data.ctrls ?? "";
        // Splitting an empty text would give one empty piece, which fails the number test, so a
        // missing or empty ctrls becomes an empty array instead. "1:-1:0" gives three numbers;
        // "1::0" is refused at piece 1, counted from 0.
        var ctrlParts = ctrlText.Length == 0 ? [] : ctrlText.Split(':');
        var ctrls = new int[ctrlParts.Length];
        for (int i = 0; i < ctrlParts.Length; i++)
            if (!int.TryParse(ctrlParts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out ctrls[i]))
                return $"ctrls piece {i} is not a number";

        var spes = string.IsNullOrEmpty(data.spes) ? "0:0" : data.spes;
        var spesParts = spes.Split(':');
        // The length test must come first, as it guards the index of the second piece. "5" has one
        // piece and is refused; in "0:3" the time is 0 and the count 3, and the time must still
        // pass IsDate.
        if (spesParts.Length != 2
            || !long.TryParse(spesParts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long specTime)
            || !int.TryParse(spesParts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int specReceived)
            || !IsDate(specTime))
            return "spes is not a time and a count joined by ':'";

        if (!TryParseLimitOffer(data.lims, out var limit)) return "lims is not a flag, a time and a count joined by ':'";

        Dictionary<int, int> missions;
        Dictionary<int, List<int>> series;
        string levelText = user.level is null or "0" ? "000" : user.level;
        string levelPrize;
        // The parsers report bad text by throwing, so format and overflow exceptions are turned
        // into a fault text here, while the old state is still whole.
        try
        {
            missions = ParseMissions(user.works);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return "user.works is not pairs of numbers joined by ':'";
        }
        try
        {
            series = ParseSeries(user.series);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return "user.series is not numbers joined by ':'";
        }
        try
        {
            levelPrize = ExpandLevelPrize(levelText);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            return "user.level: " + e.Message;
        }

        forms = new LoginForms(ctrls, specTime, specReceived, limit, missions, series, levelText, levelPrize);
        return null;
    }

    void Fill(LoginInfoBack data, LoginForms forms)
    {
        var account = data.account!;
        var user = data.user!;

        // The reset comes before the first assignment, so it cannot wipe values taken from this
        // reply.
        Clean();
        DataCache.Instance.CleanCache();

        // Set ahead of the stored times, the guide and the music settings, whose keys are built
        // from it; read earlier, they would come from another player's entries.
        UserId = account.userId;
        PembId = account.pembId;
        FbId = account.fbId ?? "0";
        HotCount = account.hot;
        favourableWorks = account.hot;
        RecCount = account.rec;
        Fans = account.fans;
        UserName = account.name ?? "";
        UserPhoto = account.head ?? "0";
        UserFrame = account.frameId;
        Star = account.score;
        Exp = account.exp;
        // InitGuide compares this with 2 when it lengthens a short second segment, so it must be
        // set before that call.
        works = account.works;
        honorLv = account.honor;

        buyCardTimes = user.numC;
        loginDatTimes = user.numL;
        // Set before InitGuide, which can already send a guide save when the skip key is stored.
        if (NetWork.Instance is { } net) net.session = user.session ?? "";
        m_action01 = user.action01;
        Order = user.order ?? "0";

        InitOldNewsTime(StoredTime(OldNewsTimeKey(UserId)));
        noticeTime = StoredTime(UserId.ToString(CultureInfo.InvariantCulture) + "_notice");

        if (data.items != null) unlockItems.AddRange(data.items);
        if (user.frames != null) UserFrameIDList.AddRange(user.frames);
        // Frame 0 is added in every case, also when the reply brings no frames.
        UserFrameIDList.Add(0);
        AdBeanList = data.adBeans ?? new();

        // "0" tells InitGuide that the server has no copy: a stored string is then used unmerged,
        // and without one the segments start as zeros.
        InitGuide(user.guide ?? "0");

        m_heart = user.power;
        m_gold = user.gold;
        m_diamond = user.diamond;
        m_medal = user.badage;
        m_cash = user.cash;

        storyPro = user.story == 0 ? EmptyStory : user.story.ToString(CultureInfo.InvariantCulture);

        friendsIDList = data.friends is null ? new() : new(data.friends);
        fbIDList = new();

        Sign = user.sign;
        InitCheckIn(Sign);

        Recommonds = data.recs is null ? ["0"] : new(data.recs);

        // Keeps the text as sent, so a missing spes is empty here although its parsed time and
        // count are 0.
        ActivitySpeStr = data.spes ?? "";
        SetSpecActTime(forms.specTime);
        SpecReceiveNum = forms.specReceived;

        SetLimitOffer(data.lims ?? "", forms.limit);

        honorIsOpen = data.honorIsOpen;
        flowerIsOpen = data.flowerIsOpen;
        communityIsOpen = data.communityIsOpen;
        actViewIsOpen = data.actViewIsOpen;
        actFeaturedOpen = data.featuredActivityFlag;
        BanEndTime = data.banEndTime;
        missionActFlag = data.missionActivityFlag;

        levelPrizePro1 = forms.levelText;
        levelPrizePro = forms.levelPrize;

        rech = user.rech;
        GiftCount = rech == 0 ? 1 : 0;

        MissionDic = forms.missions;
        InitTask(data.daily!);
        InitCard(user.card);
        InitStock(data.stocks);
        InitAvatarStock(data.avatarStockBeans);
        seriesDic = forms.series;

        // The cast keeps the low 32 bits of the id: 4294967301 is stored as 5. The music and sound
        // keys below use the full id.
        PlayerPrefs.SetInt(MusicTool.LastIdKey, unchecked((int)UserId));
        if (MusicTool.Instance is { } music)
        {
            // The default of 1 turns music and sound on for a player with no stored choice.
            music.audioPlaying = PlayerPrefs.GetInt(MusicTool.MusicKey(UserId), 1) == 1;
            music.sound = PlayerPrefs.GetInt(MusicTool.SoundKey(UserId), 1) == 1;
        }

        Ctrls = forms.ctrls;

        InitPassLvPrize(data.state1 ?? new(), data.state2 ?? new());
        passUnLockID = data.passUnlock;

        // Values of 2 and above become 0, while lower ones pass unchanged: 1 stays 1, 3 becomes 0.
        ConductType = data.conductType < 2 ? data.conductType : 0;
    }

    /// <summary>A time the client stored for the player; a value that is not a number reads as 0, so a damaged setting never blocks a login.</summary>
    static long StoredTime(string key)
    {
        // A missing key yields "0" and an empty text returns 0, both without a warning; text such
        // as "1,000" is logged and read as 0, since only digits and a leading sign are accepted.
        string text = PlayerPrefs.GetString(key, "0");
        if (string.IsNullOrEmpty(text)) return 0;
        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)) return value;
        Debug.LogWarning($"player: the stored time under {key} is not a number; read as 0");
        return 0;
    }
}

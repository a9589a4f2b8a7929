using System.Text;

namespace Zorb.Game;

// The guide progress string: four ':'-joined digit segments, upgraded and merged at login and saved whole.
public sealed partial class PlayerData
{
    public const string SkipGuideKey = "SKIP_GUIDE";
    public const string SkippedGuide = "222222222222222222222200000000000:111111111111111111111111111111:000000:0000000";
    /// <summary>The request value of a guide save that is not a tutorial point or a room type.</summary>
    public const int GuideSaveValue = 98;

    public static string GuideKey(long userId) => "Guide" + userId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Replaces segment <paramref name="num"/> (1 to 4; any other replaces none) and rebuilds the whole string.</summary>
    public string ConnetGuideData(string str, int num)
    {
        switch (num)
        {
            case 1: guideDate1 = str; break;
            case 2: guideDate2 = str; break;
            case 3: guideDate3 = str; break;
            case 4: guideDate4 = str; break;
        }
        guideDate = string.Join(':', guideDate1, guideDate2, guideDate3, guideDate4);
        return guideDate;
    }

    /// <summary>Digit by digit, the larger of the two; the longer string sets the length (the local one when equal).</summary>
    public static string MergeGuide(string local, string server)
    {
        var (longer, shorter) = server.Length > local.Length ? (server, local) : (local, server);
        var result = new StringBuilder(longer);
        for (int i = 0; i < shorter.Length; i++)
            if (shorter[i] > result[i]) result[i] = shorter[i];
        return result.ToString();
    }

    /// <summary>Merges the server's copy into the segments, so progress made on either side is kept; "0" is no copy.</summary>
    public void GuideCorrection(string serverGuide)
    {
        if (serverGuide == "0") return;
        var (s1, s2, s3, s4) = ParseGuide(serverGuide);
        guideDate1 = MergeGuide(guideDate1, s1);
        guideDate2 = MergeGuide(guideDate2, s2);
        guideDate3 = MergeGuide(guideDate3, s3);
        guideDate4 = MergeGuide(guideDate4, s4);
    }

    /// <summary>The developer's skip: every tutorial marked done, stored and reported.</summary>
    public void SkipGuide()
    {
        Debug.Log("**********SKIP_GUIDE**********");
        guideDate = SkippedGuide;
        SaveGuide();
        PlayerPrefs.DeleteKey(SkipGuideKey);
    }

    /// <summary>
    /// Writes <paramref name="digits"/> at <paramref name="position"/> of segment <paramref name="num"/>,
    /// stores the whole string and, when <paramref name="report"/>, sends it to the server.
    /// </summary>
    public void SetGuideDigits(int num, int position, string digits, bool report = true, int value = GuideSaveValue)
    {
        var segment = new StringBuilder(GuideSegment(num));
        if (segment.Length < position + digits.Length) segment.Append('0', position + digits.Length - segment.Length);
        for (int i = 0; i < digits.Length; i++) segment[position + i] = digits[i];
        ConnetGuideData(segment.ToString(), num);
        if (report) SaveGuide(value);
        else PlayerPrefs.SetString(GuideKey(UserId), guideDate);
    }

    /// <summary>The segment 1 to 4; the empty text for any other number.</summary>
    public string GuideSegment(int num) => num switch
    {
        1 => guideDate1,
        2 => guideDate2,
        3 => guideDate3,
        4 => guideDate4,
        _ => "",
    };

    /// <summary>Stores the whole string under "Guide" + user id and sends it with "info_guide"; the reply is not read.</summary>
    public void SaveGuide(int value = GuideSaveValue)
    {
        PlayerPrefs.SetString(GuideKey(UserId), guideDate);
        var request = WireJson.Serialize(new NormalInfoSend { value = value, msg = guideDate });
        NetWork.Instance?.NetWortRequest("info_guide", request, null);
    }

    /// <summary>Segments of a stored or sent string, older short forms lengthened.</summary>
    static (string, string, string, string) ParseGuide(string text)
    {
        var parts = text.Split(':');
        string s1 = parts[0];
        if (s1.Length <= 9) s1 += "22";
        string s2 = parts.Length > 1 ? parts[1] : "";
        if (s2.Length <= 22) s2 += "111";
        string s3 = parts.Length > 2 ? parts[2] : "000000";
        string s4 = "0000000";
        if (parts.Length > 3)
        {
            s4 = parts[3];
            if (s4.Length != 7) s4 = s4.PadRight(7, '0');
        }
        return (s1, s2, s3, s4);
    }

    void SetGuideSegments(string text) => (guideDate1, guideDate2, guideDate3, guideDate4) = ParseGuide(text);

    /// <summary>The login's steps: skip, source and merge, then the upgrades of older forms.</summary>
    void InitGuide(string serverGuide)
    {
        if (PlayerPrefs.HasKey(SkipGuideKey)) SkipGuide();

        string key = GuideKey(UserId);
        if (PlayerPrefs.HasKey(key))
        {
            guideDate = PlayerPrefs.GetString(key);
            SetGuideSegments(guideDate);
            if (guideDate1.Length < 35) guideDate1 += "0";
            if (guideDate1.Length < 36) guideDate1 += "0";
            if (guideDate1.Length <= 42) guideDate1 += "0000000";
            GuideCorrection(serverGuide);
        }
        else if (serverGuide != "0")
        {
            guideDate = serverGuide;
            SetGuideSegments(guideDate);
        }
        else
        {
            guideDate1 = new string('0', 43);
            guideDate2 = new string('0', 30);
            guideDate3 = new string('0', 6);
            guideDate4 = new string('0', 7);
        }

        if (guideDate1.Length <= 12) guideDate1 += "00";

        if (guideDate2.Length <= 25)
        {
            char last = guideDate2.Length > 0 ? guideDate2[^1] : '0';
            string head = guideDate2.Length > 0 ? guideDate2[..^1] : "";
            if (works < 2)
            {
                var s1 = new StringBuilder(guideDate1);
                s1[2] = '0';
                ConnetGuideData(s1.ToString(), 1);
                guideDate2 = head + "00000" + last;
            }
            else guideDate2 = head + "11111" + last;
        }

        if (guideDate4.Length == 4) guideDate4 += "000";
        if (guideDate1.Length <= 13) guideDate1 += "000000000";
        if (guideDate1.Length < 23) guideDate1 += "000000000";
        for (int len = 32; len <= 36; len++)
            if (guideDate1.Length < len) guideDate1 += "0";
        if (guideDate1.Length <= 42) guideDate1 += "0000000";

        // The whole string always matches its segments after login, also for a new account whose
        // segments start as zeros, so no reader sees the previous login's string.
        ConnetGuideData(guideDate1, 1);
    }
}

/*
 * Compares the player's ban end with the current timestamp and, while the end lies ahead, turns
 * the gap into a popup text, so each call during a ban can open a popup.
 */
using System.Globalization;

namespace Zorb.Game;

public static partial class GlobalTools
{
    /// <summary>True while the player may not post; then it shows how long the restriction lasts.</summary>
    public static bool IsBanned()
    {
        long now = NetWork.Timestamp;
        long end = PlayerData.Instance.BanEndTime;
        if (now >= end) return false;
        long r = end - now;
        // Milliseconds split by remainders: 90,061,000 gives 1 day, 1 hour, 1 minute, 1 second; a
        // last part under 1,000 shows as all zeros.
        long days = r / 86_400_000, hours = r % 86_400_000 / 3_600_000, minutes = r % 3_600_000 / 60_000, seconds = r % 60_000 / 1_000;
        var template = TextContentMeta.GetText(13155);
        string message;
        try
        {
            // An index above {3} or a stray brace in the text throws here.
            message = string.Format(CultureInfo.CurrentCulture, template, days, hours, minutes, seconds);
        }
        catch (FormatException)
        {
            Debug.LogWarning("text 13155 is not a valid format text; shown as it stands");
            message = template;
        }
        if (CommonPopupMgr.Instance is { } popups)
            popups.ShowPopup(TextContentMeta.GetText(13154), message, TextContentMeta.GetText(12001));
        else
            Debug.LogWarning("ban check: no common popup in this scene");
        // The ban holds even when no popup could be shown.
        return true;
    }
}

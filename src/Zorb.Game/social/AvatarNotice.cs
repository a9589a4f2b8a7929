namespace Zorb.Game;

/// <summary>
/// The one-button notice that tells a player the 3D avatar beside the feed and on player pages can be switched off.
/// Shown once, and again on low-memory devices after the avatar panels crashed the app a few times in a row.
/// </summary>
public static class AvatarNotice
{
    public const int TitleId = 11654, InfoId = 13183, ButtonId = 12001;
    public const string ShownKey = "AvatarProfile", MaxFallKey = "maxfallcount", CurFallKey = "curfallcount";
    public const int Never = 99;

    /// <summary>The level and the guide allow the avatar.</summary>
    public static bool Unlocked(PlayerData p) =>
        LevelPrizeMeta.GetLv(p.Exp) >= ConfigMeta.Global.AvatarUnlock && p.guideDate1 is { Length: > 39 } g && g[39] != '0';

    /// <summary>The settings switch is on and the avatar is unlocked.</summary>
    public static bool ViewOn(PlayerData p) => PlayerPrefs.GetInt("Avatar", 1) != 0 && Unlocked(p);

    /// <summary>The first-time notice, then the low-memory one; the caller has checked <see cref="ViewOn"/>.</summary>
    public static void ShowDue(bool isLow)
    {
        if (PlayerPrefs.GetInt(ShownKey, 0) == 0)
        {
            PlayerPrefs.SetInt(ShownKey, 1);
            Show();
        }
        if (!isLow) return;
        int max = PlayerPrefs.GetInt(MaxFallKey, 3), cur = PlayerPrefs.GetInt(CurFallKey, 0);
        if (max == Never || cur < max) return;
        Show();
        // 3 → 6 → never again; any other stored value is left as it is.
        int next = max switch { 3 => 6, 6 => Never, _ => 0 };
        if (next == 0) return;
        PlayerPrefs.SetInt(MaxFallKey, next);
        PlayerPrefs.SetInt(CurFallKey, 0);
    }

    static void Show() => CommonPopupMgr.Instance?.ShowPopup(TitleId, InfoId, ButtonId);
}

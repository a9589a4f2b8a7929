namespace Zorb.Game;

/// <summary>
/// Which mail views this build holds: a view exists once its popup is present or its screen
/// template is packaged. A kind without its view is answered before anything is sent.
/// </summary>
public static class MailViews
{
    /// <summary>The screen a tap on a mail of this type needs and this build lacks; null when it can open.</summary>
    public static string? Missing(int type) => type switch
    {
        1 or 7 => Lacks<MailScore>() ?? Lacks<MailScoreFull>(),
        >= 10 and <= 13 => Lacks<MailOfWeekly>(),
        // The questionnaire and the report follow-up forms come with a later build.
        18 => "QuestionMail",
        23 => "TrackingMail",
        _ => Lacks<SystemMail>(),
    };

    static string? Lacks<T>() where T : Component
    {
        var ui = MainUI.Instance;
        if (ui is null) return typeof(T).Name;
        if (ui.GetPopupNull<T>() != null) return null;
        int i = Array.IndexOf(ui.popupClass, typeof(T).Name);
        return i >= 0 && Resources.Load<GameObject>("Prefab/" + ui.popupPath[i]) is not null ? null : typeof(T).Name;
    }

    /// <summary>
    /// The open operations' shared rule: nothing unless the gate lets the view open now; then the gate
    /// goes idle, the popup shows and the mail is marked read through its row.
    /// </summary>
    public static bool Open<T>(T view, MailButtonScr? row, bool isAnim) where T : Component
    {
        if (MailListScr.isPopup != 1) return false;
        MailListScr.isPopup = 0;
        MainUI.Instance?.ShowPopup<T>(isAnim);
        if (row != null) MailSystemMgr.Instance?.ChangeMailState(row);
        else MailSystemMgr.canClick = true;
        return true;
    }
}

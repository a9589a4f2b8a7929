using Zorb.Game.Tests.UI;
using Zorb.Platform;

namespace Zorb.Game.Tests.Mail;

/// <summary>The home's mail button, the mailbox it opens and its rows, and the popups shown over it, for the mail view roads.</summary>
static class MailRoad
{
    const string MailButton = MainSceneWorld.Panel + "/FirstUI/LeftPanel/BtnMail";

    public static MailSystemMgr Open(MainSceneWorld w)
    {
        Assert.True(w.Host.StepUntil(() => !w.ShadeOn && GameObject.Find(MailButton)?.activeInHierarchy == true), "the mail button did not come up");
        w.Host.Click(MailButton);
        Assert.True(w.Host.StepUntil(() => MailSystemMgr.Instance is { } m && m.gameObject.activeInHierarchy && m.transform.localScale.X > 0.99f
            && !w.ShadeOn), "the mailbox did not open");
        return MailSystemMgr.Instance!;
    }

    public static MailButtonScr Row(MailSystemMgr m, int type) =>
        m.mailListScr!.content!.GetComponentsInChildren<MailButtonScr>().First(r => r.gameObject.activeInHierarchy && r.saveBean!.type == type);

    /// <summary>The popup of this kind while it is shown, else null.</summary>
    public static T? Shown<T>() where T : Component => MainUI.Instance!.GetPopupNull<T>() is { } p && p.gameObject.activeInHierarchy ? p : null;
}

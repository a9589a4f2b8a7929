using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>"mail_list" {0, cursor}: the envelope user's due mails inside their window, newer than the cursor, highest id first.</summary>
public sealed class MailListFace : Face
{
    public const string FaceName = "mail_list";

    public override string Name => FaceName;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        // A cursor that is not a number answers nothing rather than everything.
        if (!long.TryParse(ask.msg, NumberStyles.None, CultureInfo.InvariantCulture, out long after))
            return FaceContext.Reply(new MailListBack { mails = [] });
        MailStore.RunDue(context.Store, user, context.Now, throttled: false);
        return FaceContext.Reply(new MailListBack { mails = MailStore.List(context.Store, user, after, context.Now) });
    }
}

/// <summary>"mail_edit" {1, "0"}: deletes the envelope user's read mails; {0, mailId} opens and claims one of their system mails.</summary>
public sealed class MailEditFace : Face
{
    public const string FaceName = "mail_edit";
    public const int DeleteRead = 1, Claim = 0;
    /// <summary>The state of a request this face does not handle.</summary>
    public const int Refused = 0;

    public override string Name => FaceName;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        if (ask.value == Claim) return SystemMails.Claim(context, ask.msg);
        if (ask.value != DeleteRead) return FaceContext.Reply(new NormalInfoBack { state = Refused });
        int n = MailStore.DeleteRead(context.Store, context.Request.userId);
        context.Log.Info($"{FaceName}: user {context.Request.userId} deleted {n} read mails");
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBackState.Success });
    }
}

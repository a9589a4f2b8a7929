using System.Globalization;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.LocalServer.Mail;

/// <summary>
/// "mail_weekly" {0, mailId}: opens one of the envelope user's contest mails (types 10 to 13), marking it
/// read. The reminder carries the period's top 3, the closing mail its top 20, with their points as
/// <c>value</c>; the reward mail's first opening grants its tier's reward (9527), later ones answer 1.
/// </summary>
public sealed class MailWeeklyFace : Face
{
    public const string FaceName = "mail_weekly";
    public const int ReminderTop = 3, EndTop = 20;

    public override string Name => FaceName;

    public override string? Schema => MailClaims.Schema;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        var opened = MailClaims.Open(context.Store, user, ask.msg, context.Now, t => t is >= WeeklyContest.Start and <= WeeklyContest.End);
        var reply = new MailWeeklyBack { state = opened.State, reward = opened.Reward };
        if (opened.State == MailClaims.Refused)
        {
            context.Log.Info($"{FaceName}: user {user}: {ask.msg} is none of their contest mails");
            return FaceContext.Reply(reply);
        }
        int top = opened.Type switch { WeeklyContest.Reminder => ReminderTop, WeeklyContest.End => EndTop, _ => 0 };
        if (top > 0 && int.TryParse(opened.Value.Split(':')[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int week))
        {
            var best = WeeklyContest.Standings(context.Store, week).Take(top).ToList();
            reply.accounts = InfoFeedFace.Authors(context.Store, best.Select(s => s.UserId));
            for (int i = 0; i < best.Count; i++) reply.accounts[i].value = (int)Math.Min(int.MaxValue, best[i].Points);
        }
        if (opened.State == NormalInfoBackState.Success) context.Log.Info($"{FaceName}: user {user} claimed contest mail {ask.msg}");
        return FaceContext.Reply(reply);
    }
}

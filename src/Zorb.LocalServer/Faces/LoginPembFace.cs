using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "login_pemb": the account SDK's login. The account is the ticket's part before its '.'; the
/// first login of an account creates its player, later ones return the stored player, and every
/// login issues a fresh session.
/// </summary>
public sealed class LoginPembFace : Face
{
    public const string FaceName = "login_pemb";

    public override string Name => FaceName;

    public override string? Schema => Players.Schema;

    /// <summary>The tutorial track new players get (0 or 1); set from the server's configuration.</summary>
    public int ConductType { get; set; }

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<LoginInfoSend>();
        string? account = AccountOf(ask.ticket);
        if (account is null)
        {
            context.Log.Info("login_pemb: the ticket names no account; refused");
            return FaceContext.Reply(new NormalInfoBack { state = Sessions.WrongSession }, Sessions.WrongSession);
        }
        var player = Players.FindByAccount(context.Store, account)
                     ?? Players.Create(context.Store, account, ask.loginType, ConductType, context.Now);
        return Players.LoginReply(context, player, ask.fire);
    }

    /// <summary>The account id at the head of a ticket ("account.secret"); null for a malformed ticket.</summary>
    public static string? AccountOf(string? ticket)
    {
        if (string.IsNullOrEmpty(ticket)) return null;
        int dot = ticket.IndexOf('.');
        string account = dot < 0 ? ticket : ticket[..dot];
        return account.Length is > 0 and <= 64 && account.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? account : null;
    }
}

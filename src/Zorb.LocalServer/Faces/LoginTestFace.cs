using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "login_test": the developer login by user id. Only a server started in test mode has it (the
/// constructor's argument keeps it out of the faces found at start).
/// </summary>
public sealed class LoginTestFace(int conductType) : Face
{
    public const string FaceName = "login_test";

    public override string Name => FaceName;

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<LoginInfoSend>();
        if (!long.TryParse(ask.ticket, NumberStyles.None, CultureInfo.InvariantCulture, out long userId))
            return FaceContext.Reply(new NormalInfoBack { state = Sessions.WrongSession }, Sessions.WrongSession);
        // A developer account of its own, so an id never seen before still logs in.
        var player = Players.FindById(context.Store, userId)
                     ?? Players.Create(context.Store, "test_" + userId.ToString(CultureInfo.InvariantCulture), 0, conductType, context.Now);
        return Players.LoginReply(context, player, ask.fire);
    }
}

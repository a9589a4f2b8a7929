using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "edit_face": value 1 names the player's uploaded photo, which is always "{userId}_1"; the name
/// is kept in the player's stored login reply. Any other value or name is refused.
/// </summary>
public sealed class EditFaceFace : Face
{
    public const int PhotoName = 1;
    public const int Refused = 1;

    public override string Name => "edit_face";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        string expected = user.ToString(CultureInfo.InvariantCulture) + "_1";
        if (ask.value != PhotoName || ask.msg != expected || Players.FindById(context.Store, user) is not { } player)
        {
            context.Log.Info($"edit_face: value {ask.value} '{ask.msg}' for user {user} refused");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        var reply = player.Reply;
        reply.account ??= new AccountBean();
        reply.account.head = expected;
        context.Store.Execute("UPDATE players SET reply = $r WHERE user_id = $u", ("$r", WireJson.Serialize(reply)), ("$u", user));
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }
}

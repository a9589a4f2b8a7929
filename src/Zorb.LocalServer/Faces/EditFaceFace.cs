using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>
/// "edit_face": value 0 renames the player (a name that is not empty, holds no ':' and has at most
/// 20 characters); value 1 names the player's uploaded photo, which is always "{userId}_1". Both are
/// kept in the player's stored login reply, changed in its transaction so a purse change at the same
/// moment is not written over. Any other value or text is refused.
/// </summary>
public sealed class EditFaceFace : Face
{
    public const int Rename = 0;
    public const int PhotoName = 1;
    public const int Refused = 1;
    public const int MaxNameLength = 20;

    public override string Name => "edit_face";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalInfoSend>();
        long user = context.Request.userId;
        if (ask.value == Rename) return RenamePlayer(context, user, ask.msg ?? "");
        string expected = user.ToString(CultureInfo.InvariantCulture) + "_1";
        if (ask.value != PhotoName || ask.msg != expected || !Change(context, user, account => account.head = expected))
        {
            context.Log.Info($"edit_face: value {ask.value} '{ask.msg}' for user {user} refused");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }

    /// <summary>Changes the stored player's account; false when the player is unknown.</summary>
    static bool Change(FaceContext context, long user, Action<AccountBean> change) =>
        PlayerPurse.UpdatePlayer(context.Store, user, player =>
        {
            change(player.account ??= new AccountBean());
            return (true, true);
        });

    /// <summary>The same three checks as the client's rename panel.</summary>
    public static bool IsValidName(string name) => name.Length is > 0 and <= MaxNameLength && !name.Contains(':');

    static BackBean RenamePlayer(FaceContext context, long user, string name)
    {
        if (!IsValidName(name) || !Change(context, user, account => account.name = name))
        {
            context.Log.Info($"edit_face: rename to a name of {name.Length} characters for user {user} refused");
            return FaceContext.Reply(new NormalInfoBack { state = Refused });
        }
        return FaceContext.Reply(new NormalInfoBack { state = NormalInfoBack.Success });
    }
}

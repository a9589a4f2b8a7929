using System.Globalization;
using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"info_user": the summaries of the ids asked for, in their order; unknown or malformed ids are skipped.</summary>
public sealed class InfoUserFace : Face
{
    /// <summary>Above the follow cap, so the followed tab gets every followed user in one reply.</summary>
    public const int MaxIds = 250;

    public override string Name => "info_user";

    public override BackBean Handle(FaceContext context)
    {
        var ask = context.Read<NormalListSend>();
        var ids = (ask.ids ?? []).Take(MaxIds)
            .Select(s => long.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out long id) ? id : 0)
            .Where(id => id > 0);
        return FaceContext.Reply(new AccountListBack { users = Follows.Summaries(context.Store, ids, context.Request.userId) });
    }
}

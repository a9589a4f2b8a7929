using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"pass_info": the player's pass state of the running season instance; empty before the first grant or while no season runs.</summary>
public sealed class PassInfoFace : Face
{
    public override string Name => "pass_info";

    public override string? Schema => PassStore.Schema;

    public override BackBean Handle(FaceContext context)
    {
        var row = PassStore.Running(context.Now) is { } at ? PassStore.Read(context.Store, context.Request.userId, at) : new PassStore.Row();
        return FaceContext.Reply(new PassInfoBack { clover = row.clover, point = row.point, unlock = row.unlock, state1 = row.state1, state2 = row.state2 });
    }
}

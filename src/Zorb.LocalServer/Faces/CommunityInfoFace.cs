using Zorb.Protocol;

namespace Zorb.LocalServer.Faces;

/// <summary>"community_info": the player's community; the loopback server has none yet, so every player is outside one (job 100).</summary>
public sealed class CommunityInfoFace : Face
{
    public override string Name => "community_info";

    public override BackBean Handle(FaceContext context) => FaceContext.Reply(new CommunityInfoBack
    {
        job = 100,
        communityBean = new CommunityBean(),
        chats = new(),
    });
}

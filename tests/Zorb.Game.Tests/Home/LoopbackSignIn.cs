using Zorb.Game.Tests.Support;
using Zorb.LocalServer;

namespace Zorb.Game.Tests.Home;

/// <summary>Gives the client a session of the loopback server for a user, as a login would, so the home's start-up requests are answered.</summary>
public static class LoopbackSignIn
{
    public static void SignIn(LoopbackServerFixture server, long userId)
    {
        PlayerData.Instance.UserId = userId;
        NetWork.Instance!.session = Sessions.Issue(server.Store, userId, NetWork.Timestamp);
    }
}

namespace Zorb.Game.Tests.Server;

/// <summary>The content addresses follow the game server's address on this machine.</summary>
public class ServerAddressTests
{
    [Theory]
    // A standalone server on another port (ZORB_SERVER_URL): the shipped content addresses move with it.
    [InlineData("http://{0}:9090/zorbserver/", "127.0.0.1", 0, "http://127.0.0.1:8080/cdn/x", "http://127.0.0.1:9090/cdn/x")]
    // The embedded server moved off a taken port: both the shipped and the configured port follow it.
    [InlineData("http://{0}:9090/zorbserver/", "127.0.0.1", 9191, "http://127.0.0.1:9090/cdn/x", "http://127.0.0.1:9191/cdn/x")]
    [InlineData("http://{0}:9090/zorbserver/", "127.0.0.1", 9191, "http://localhost:8080/cdn/x", "http://localhost:9191/cdn/x")]
    [InlineData("http://{0}:8080/zorbserver/", "127.0.0.1", 0, "http://127.0.0.1:8080/cdn/x", "http://127.0.0.1:8080/cdn/x")]
    // Other hosts and ports, and a remote game server, leave the address as it is.
    [InlineData("http://{0}:9090/zorbserver/", "127.0.0.1", 0, "http://127.0.0.1:7000/cdn/x", "http://127.0.0.1:7000/cdn/x")]
    [InlineData("http://{0}:9090/zorbserver/", "127.0.0.1", 0, "http://cdn.example.com:8080/x", "http://cdn.example.com:8080/x")]
    [InlineData("http://{0}:9090/zorbserver/", "game.example.com", 0, "http://127.0.0.1:8080/cdn/x", "http://127.0.0.1:8080/cdn/x")]
    public void A_loopback_content_address_follows_the_server_port(string serverUrl, string host, int loopbackPort, string address, string expected)
    {
        var config = new ZorbConfig { serverUrl = serverUrl, serverHost = host, loopbackPort = loopbackPort };
        Assert.Equal(expected, config.FollowLoopback(address));
    }
}

using System.Net;
using Zorb.Game;
using Zorb.LocalServer;

namespace Zorb.App;

/// <summary>
/// Starts the loopback game server beside the game when the configuration asks for it and points
/// at this machine, so the desktop game has a server to talk to out of the box.
/// </summary>
public static class LoopbackServer
{
    public static async Task<Zorb.LocalServer.LocalServer?> StartIfConfiguredAsync(string dataDir)
    {
        ZorbConfig config;
        try { config = ZorbConfig.Current; }
        catch (InvalidDataException e)
        {
            Console.Error.WriteLine($"zorb: {e.Message}; the loopback server is not started");
            return null;
        }
        if (!config.startLocalServer || !IsLoopback(config.serverHost)) return null;
        if (!Uri.TryCreate(config.FaceUrl(config.serverHost, ""), UriKind.Absolute, out var url)) return null;
        try
        {
            return await Zorb.LocalServer.LocalServer.StartAsync(new LocalServerOptions
            {
                Port = url.Port,
                DataDir = Path.Combine(dataDir, "server"),
                PayloadKey = config.payloadKey,
                // A test build's developer login needs the server's test face.
                TestMode = config.isTest,
            });
        }
        catch (IOException e)
        {
            // Most often another server already answers on the port; the game then talks to that one.
            Console.Error.WriteLine($"zorb: loopback server not started on port {url.Port}: {e.Message}");
            return null;
        }
    }

    static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
}

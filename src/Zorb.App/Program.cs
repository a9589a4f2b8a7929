using Zorb.App;
using Zorb.Platform.Desktop.Hosting;
using Zorb.Platform.Services;

DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"zorb: {e.Message}");
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

LoopbackServer? server = null;
var host = new DesktopHost(options)
{
    // The server starts on the pool while the window opens; its port is bound before either begins.
    BeforeWindow = h => server = LoopbackServer.StartIfConfigured(h.DataPath),
};
try
{
    return host.Run(_ => Boot.Start(options.Scene, server));
}
finally
{
    if (server is not null) await server.DisposeAsync();
}

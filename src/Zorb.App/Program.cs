using Zorb.App;
using Zorb.Platform;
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

Task<LoopbackServer?> server = Task.FromResult<LoopbackServer?>(null);
var host = new DesktopHost(options)
{
    // The server binds its port and starts on the pool while the window opens; the game learns the port at boot.
    BeforeWindow = h =>
    {
        server = Task.Run(() => LoopbackServer.StartIfConfigured(h.DataPath));
        // While the window opens, make the template reader's JSON metadata on another core (it is
        // thread-safe and cached): its first use costs tens of milliseconds of the first frame.
        _ = Task.Run(() =>
        {
            TemplateValues.JsonOptions.GetTypeInfo(typeof(SpriteMeta));
            TemplateValues.JsonOptions.GetTypeInfo(typeof(Zorb.Platform.UI.RectOffset));
        });
    },
};
try
{
    return host.Run(_ => Boot.Start(options.Scene, server.Result));
}
finally
{
    if (await server is { } running) await running.DisposeAsync();
}

using Zorb.App;
using Zorb.Platform.Desktop.Hosting;
using Zorb.Platform.Services;

// dotnet run --project src/Zorb.App -- [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--scene NAME] [--size WxH]
DesktopOptions options;
try
{
    options = DesktopOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine($"zorb: {e.Message}");
    Console.Error.WriteLine("usage: Zorb [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--scene NAME] [--size WxH]");
    return 2;
}
await using var server = await LoopbackServer.StartIfConfiguredAsync(LocalFileSystem.ResolveDataPath(args));
return new DesktopHost(options).Run(_ => Boot.Start(options.Scene));

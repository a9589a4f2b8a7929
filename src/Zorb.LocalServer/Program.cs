/*
 * Runs the server as a console process until it is told to stop. Loaded configuration becomes the
 * options, command-line values override them, and only then does the server start. Ctrl+C and the
 * host's own stopping both complete one task, which the main flow awaits.
 */
using System.Globalization;
using Zorb.LocalServer;

// dotnet run --project src/Zorb.LocalServer [--port N] [--data-dir PATH] [--console]
var config = ServerConfig.Load();
string? dataDir = null;
int? port = null;
bool console = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // NumberStyles.None admits digits only, so "--port -1" or "--port 70000" fails the guard
        // and reaches the usage error with exit code 2.
        case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--data-dir" when i + 1 < args.Length:
            dataDir = args[++i];
            break;
        case "--console":
            console = true;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete argument: {args[i]}");
            Console.Error.WriteLine("usage: Zorb.LocalServer [--port N] [--data-dir PATH] [--console]");
            return 2;
    }
}

// An empty --data-dir isn't null, so it skips this variable and gets the default folder below.
dataDir ??= Environment.GetEnvironmentVariable("ZORB_SERVER_DATA_DIR");
if (string.IsNullOrEmpty(dataDir))
{
    var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    if (string.IsNullOrEmpty(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    dataDir = Path.Combine(xdg, "zorb-server");
}

var options = config.ToOptions(Path.GetFullPath(dataDir));
// Null means no --port was given, so an explicit 0 still overrides the configured port.
if (port is { } chosen) options.Port = chosen;
options.ConsoleLog = console;

await using var server = await LocalServer.StartAsync(options);
Console.WriteLine($"zorb server on http://{LocalServer.Host}:{server.Port}/zorbserver/ (data in {options.DataDir}); Ctrl+C stops it");
var stop = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) =>
{
    // Without this the runtime would end the process at once, before the server is disposed.
    e.Cancel = true;
    // Try, because a second Ctrl+C or the host's stopping may find the task already completed.
    stop.TrySetResult();
};
// The host itself handles SIGTERM by stopping; follow it.
using var onStop = server.Stopping.Register(() => stop.TrySetResult());
await stop.Task;
return 0;

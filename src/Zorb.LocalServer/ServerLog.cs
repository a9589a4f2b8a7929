using System.Collections.Concurrent;

namespace Zorb.LocalServer;

/// <summary>The server's log lines: kept for tests, written to the console when asked. Never given a key, ticket or session.</summary>
public sealed class ServerLog(bool console)
{
    readonly ConcurrentQueue<string> lines = new();

    public void Info(string line)
    {
        lines.Enqueue(line);
        if (console) Console.WriteLine("zorbserver: " + line);
    }

    public IReadOnlyList<string> Lines => lines.ToArray();
}

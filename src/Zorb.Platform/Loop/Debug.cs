using System.Collections.Concurrent;

namespace Zorb.Platform;

/// <summary>The log facade: developer lines go to the host's log sink (console and a rolling file).</summary>
public static class Debug
{
    static readonly ConcurrentDictionary<string, byte> once = new();

    public static void Log(string message) => EngineServices.Log.Write(LogLevel.Info, message);
    public static void LogWarning(string message) => EngineServices.Log.Write(LogLevel.Warning, message);
    public static void LogError(string message) => EngineServices.Log.Write(LogLevel.Error, message);
    public static void LogException(Exception e) => EngineServices.Log.Write(LogLevel.Error, e.ToString());

    /// <summary>Logs a line the first time its key is seen, so a repeated fault does not flood the log.</summary>
    public static void LogOnce(string key, string message, LogLevel level = LogLevel.Warning)
    {
        if (once.TryAdd(key, 0)) EngineServices.Log.Write(level, message);
    }

    internal static void ResetOnce() => once.Clear();
}

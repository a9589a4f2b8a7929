namespace Zorb.Platform.Services;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where developer log lines go. Never pass a key, ticket, session or payment token.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>Writes log lines to standard error; the fallback before a host sets its own sink.</summary>
public sealed class ConsoleLog : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine($"[{level}] {message}");
}

namespace Zorb.Platform.Services;

/// <summary>The device services of the running host; a host installs its forms before the first frame.</summary>
public static class EngineServices
{
    public static ILogSink Log { get; set; } = new ConsoleLog();
    public static ISettingsStore Settings { get; set; } = null!;
    public static IFileSystem Files { get; set; } = null!;
    public static IHttp Http { get; set; } = null!;
    public static IAudio Audio { get; set; } = null!;
    public static IDevice Device { get; set; } = null!;
    public static IGraphics Graphics { get; set; } = new HeadlessGraphics();
}

namespace Zorb.Platform.Services;

/// <summary>The data folder and the packaged content folder on the local disk.</summary>
public sealed class LocalFileSystem : IFileSystem
{
    public const string DataDirArgument = "--data-dir";
    public const string DataDirVariable = "ZORB_DATA_DIR";

    public string DataPath { get; }
    public string ContentPath { get; }

    public LocalFileSystem(string dataPath, string contentPath)
    {
        DataPath = Path.GetFullPath(dataPath);
        ContentPath = Path.GetFullPath(contentPath);
        Directory.CreateDirectory(DataPath);
    }

    /// <summary>The file system of the running app: the data folder from the command line or environment, content beside the executable.</summary>
    public static LocalFileSystem ForApp(string[] args) => new(ResolveDataPath(args), DefaultContentPath);

    /// <summary>The packaged content folder, "content" beside the executable.</summary>
    public static string DefaultContentPath => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The data folder: --data-dir, else ZORB_DATA_DIR, else $XDG_DATA_HOME/zorb, else ~/.local/share/zorb.</summary>
    public static string ResolveDataPath(string[] args) => ResolveDataPath(args, Environment.GetEnvironmentVariable);

    internal static string ResolveDataPath(string[] args, Func<string, string?> environment)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == DataDirArgument && i + 1 < args.Length && args[i + 1].Length > 0) return Path.GetFullPath(args[i + 1]);
            if (args[i].StartsWith(DataDirArgument + "=", StringComparison.Ordinal) && args[i].Length > DataDirArgument.Length + 1)
                return Path.GetFullPath(args[i][(DataDirArgument.Length + 1)..]);
        }
        if (environment(DataDirVariable) is { Length: > 0 } fromEnv) return Path.GetFullPath(fromEnv);
        // The XDG rules ignore a relative XDG_DATA_HOME.
        if (environment("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "zorb");
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "zorb");
        var home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "zorb");
    }
}

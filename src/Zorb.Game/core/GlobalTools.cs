using Zorb.Platform;
using Zorb.Platform.Services;

namespace Zorb.Game;

/// <summary>Static helpers many screens share: local asset lookup, the developer log hook and more.</summary>
public static partial class GlobalTools
{
    /// <summary>The folder of the data folder that content updates write replaced files into.</summary>
    public const string UpdateFolder = "UpdateAssets";

    /// <summary>
    /// The local file for a content path: the update folder's copy when asked for and present,
    /// else the packaged copy. Null when the path would leave its folder.
    /// </summary>
    public static string? GetLocalAsset(string Path, bool IsUsePersistentPath)
    {
        var files = EngineServices.Files;
        if (IsUsePersistentPath)
        {
            var updated = Inside(System.IO.Path.Combine(files.DataPath, UpdateFolder), Path);
            if (updated is not null && File.Exists(updated)) return updated;
        }
        return Inside(files.ContentPath, Path);
    }

    /// <summary>Developer log lines; type 1 is information, 2 a warning, 3 and above an error.</summary>
    public static void DebugLog(object? Message, int Type)
    {
        var text = Message?.ToString() ?? "null";
        switch (Type)
        {
            case <= 1: Debug.Log(text); break;
            case 2: Debug.LogWarning(text); break;
            default: Debug.LogError(text); break;
        }
    }

    // A relative path resolved under its root, or null when it would escape it (a language name or
    // a manifest entry is not trusted to stay inside).
    static string? Inside(string root, string relative)
    {
        var fullRoot = System.IO.Path.GetFullPath(root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(fullRoot, relative));
        var prefix = System.IO.Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + System.IO.Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

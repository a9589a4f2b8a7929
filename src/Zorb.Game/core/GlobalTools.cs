namespace Zorb.Game;

/// <summary>Static helpers many screens share: local asset lookup, the developer log hook and more.</summary>
public static partial class GlobalTools
{
    /// <summary>The folder of the data folder that content updates write replaced files into.</summary>
    public const string UpdateFolder = "UpdateAssets";

    /// <summary>
    /// The local file for a content path: when asked for, the update folder's copy, else the
    /// first-run pack's ("AssetsPack"), when present; else the packaged copy. Null when the path
    /// would leave its folder.
    /// </summary>
    public static string? GetLocalAsset(string Path, bool IsUsePersistentPath)
    {
        var files = EngineServices.Files;
        if (IsUsePersistentPath)
            foreach (var folder in (string[])[UpdateFolder, AssetsPackFolder])
                if (SafePath.TryCombine(files.DataPath, folder + "/" + Path, out var local) && File.Exists(local)) return local;
        return SafePath.TryCombine(files.ContentPath, Path, out var packaged) ? packaged : null;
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
}

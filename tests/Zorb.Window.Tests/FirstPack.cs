namespace Zorb.Window.Tests;

/// <summary>
/// The first-run pack as a first start leaves it in the data folder: its files unpacked by the game's own
/// unpacker and the marker after them. Written before a start that only passes through (the home road,
/// seeded players), it spares each the pack's download and unpack; the first-run tests and the tutorial
/// still walk that road from an empty folder.
/// </summary>
static class FirstPack
{
    const string PackName = "Android_FirstDownLoad.bytes";
    static readonly Lazy<string> unpacked = new(Unpack, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Writes the unpacked pack and its marker into <paramref name="dataDir"/>/AssetsPack.</summary>
    public static void Into(string dataDir) => CopyTree(unpacked.Value, Path.Combine(dataDir, "AssetsPack"));

    // Once a test process: the sample pack as the server hands it out, unpacked as the game unpacks it.
    static string Unpack()
    {
        var root = Path.Combine(Path.GetTempPath(), "zorb-firstpack-" + Guid.NewGuid().ToString("N"));
        var download = Path.Combine(root, "temporary");
        Directory.CreateDirectory(download);
        var pack = Path.Combine(download, PackName);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", "firstpack", PackName), pack);
        var assets = Path.Combine(root, "AssetsPack");
        new Zorb.Game.GZipCompress().DeCompressFirst(pack, download, assets);
        Directory.CreateDirectory(Path.Combine(assets, "RimBack"));
        File.WriteAllBytes(Path.Combine(assets, "RimBack", PackName), []);
        return assets;
    }

    static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}

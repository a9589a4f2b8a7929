/*
 * Writes a different text into each folder that may hold a content file, then reads the path
 * GlobalTools.GetLocalAsset returns, so the text tells which copy won. MetaFolder owns the host
 * and its folders.
 */
using Zorb.Game.Tests.Meta;

namespace Zorb.Game.Tests.Update;

/// <summary>Which copy of a content file the game reads: the installed update's, the first-run pack's, the packaged one.</summary>
public sealed class AssetLookupTests
{
    const string Name = "Extra/Readme.txt";

    [Theory]
    [InlineData(true, true, true, "update")]
    [InlineData(false, true, true, "pack")]
    [InlineData(false, false, true, "packaged")]
    [InlineData(true, true, false, "packaged")]
    public void TheUpdateComesFirstThenTheFirstRunPackThenThePackagedCopy(bool inUpdate, bool inPack, bool persistent, string read)
    {
        using var meta = new MetaFolder();
        // The packaged copy exists in every case, so with persistent false it wins although both
        // others are present.
        meta.Write(Name, "packaged");
        if (inUpdate) meta.WriteUpdate(Name, "update");
        if (inPack)
        {
            var packed = Path.Combine(meta.Host.DataPath, GlobalTools.AssetsPackFolder, Name);
            Directory.CreateDirectory(Path.GetDirectoryName(packed)!);
            File.WriteAllText(packed, "pack");
        }

        Assert.Equal(read, File.ReadAllText(GlobalTools.GetLocalAsset(Name, persistent)!));
    }

    [Fact]
    public void APathThatLeavesThePacksFolderIsNotRead()
    {
        using var meta = new MetaFolder();
        // One step up from either pack folder is the data folder, where this file does exist; null
        // therefore means refused, not missing.
        var outside = Path.Combine(meta.Host.DataPath, "Loader.txt");
        File.WriteAllText(outside, "outside");
        Assert.Null(GlobalTools.GetLocalAsset("../Loader.txt", true));
    }
}

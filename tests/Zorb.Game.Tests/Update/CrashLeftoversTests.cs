/*
 * Puts the data folder into the state an interrupted install or save would leave, then runs the
 * code that meets it next and compares the files that remain. Installs go from Staging to
 * Installed through UpdateFiles.Install, which keeps a journal while it works; RecoverInstall uses
 * that journal to undo an unfinished one. The layout tests go through ShopViewSave's reading and
 * writing, and one test starts the first scene to see the clean-ups run together. Prepare, Files
 * and AssertOldInstall give the install tests a common before and after.
 */
using System.Text;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Update;

/// <summary>What a crash, a full disk or a failing install leaves in the data folder, and what the next start makes of it.</summary>
public sealed class CrashLeftoversTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no two tests share this folder,
    /// and Dispose removes it even after a failure.
    /// </summary>
    readonly string root = Directory.CreateTempSubdirectory("zorb-leftovers-").FullName;
    string Staging => Path.Combine(root, "CacheAssets");
    string Installed => Path.Combine(root, "UpdateAssets");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// FileSize counts characters while the hash covers UTF-8 bytes. The two agree only for ASCII,
    /// so keep the sample texts ASCII.
    /// </summary>
    static ManifestAsset Asset(string name, string text) =>
        new() { FileName = name, Md5 = ManifestSignature.Md5Hex(Encoding.UTF8.GetBytes(text)), FileSize = text.Length };

    void Write(string dir, string name, string text)
    {
        var path = Path.Combine(dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    string Read(string name) => File.ReadAllText(Path.Combine(Installed, name));

    /// <summary>The old install: a manifest and table A; the new one replaces A and adds B and C.</summary>
    ProjectManifest Prepare()
    {
        Write(Installed, ProjectManifest.FileName, "old manifest");
        Write(Installed, "Meta/A.txt", "old a");
        Write(Staging, "Meta/A.txt", "new a");
        Write(Staging, "Meta/B.txt", "new b");
        Write(Staging, "Script/C.lua", "new c");
        // The manifest is staged beside the assets but is not listed among them; Install still has
        // to carry it over.
        Write(Staging, ProjectManifest.FileName, "new manifest");
        return new ProjectManifest { Assets = [Asset("Meta/A.txt", "new a"), Asset("Meta/B.txt", "new b"), Asset("Script/C.lua", "new c")] };
    }

    /// <summary>Every file of the update folder, by its name there.</summary>
    string[] Files() => [.. Directory.GetFiles(Installed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Installed, f).Replace('\\', '/')).Order(StringComparer.Ordinal)];

    void AssertOldInstall()
    {
        // Files sorts by ordinal order, so an expected list must be written in that order.
        // Comparing the whole list also catches a leftover B, C or journal, which reading the two
        // old files would miss.
        Assert.Equal(["Meta/A.txt", ProjectManifest.FileName], Files());
        Assert.Equal("old manifest", Read(ProjectManifest.FileName));
        Assert.Equal("old a", Read("Meta/A.txt"));
    }

    [Fact]
    public void AnInstallThatFailsPartWayRollsBackWhatItWrote()
    {
        using var host = new HeadlessHost();
        var server = Prepare();
        // A folder where C must go makes the copy fail after A is replaced and B added, as a full disk would.
        Directory.CreateDirectory(Path.Combine(Installed, "Script", "C.lua"));

        // Install has to roll back by itself before the exception gets out: no RecoverInstall is
        // called here.
        Assert.ThrowsAny<IOException>(() => UpdateFiles.Install(Staging, Installed, server));
        Directory.Delete(Path.Combine(Installed, "Script", "C.lua"));
        AssertOldInstall();
        Assert.True(File.Exists(Path.Combine(Staging, ProjectManifest.FileName)), "the staged files wait for the next run");
    }

    [Theory]
    [InlineData("Meta/A.txt")]
    [InlineData("Meta/B.txt")]
    [InlineData(ProjectManifest.FileName)]
    public void AnInstallKilledAfterAnyFileIsUndoneByTheNextStart(string last)
    {
        using var host = new HeadlessHost();
        var server = Prepare();
        // The hook makes Install stop right after the named file, with no exception and no
        // rollback, as a killed process would. It is static, so the finally block must clear it or
        // later installs would stop too.
        UpdateFiles.killedAfter = path => path == Path.Combine(Installed, last);
        try
        {
            UpdateFiles.Install(Staging, Installed, server);
        }
        finally
        {
            UpdateFiles.killedAfter = null;
        }
        // The journal is what marks the install as unfinished. Even when the new manifest is
        // already in place, its presence makes the next start go back to the old state.
        Assert.Contains(UpdateFiles.InstallJournal, Files());
        UpdateFiles.RecoverInstall(Installed);
        AssertOldInstall();

        // The next run installs it whole, and nothing of the journal stays.
        UpdateFiles.Install(Staging, Installed, server);
        // The list has no journal in it, so a later start finds nothing to undo and keeps the new
        // files.
        Assert.Equal(["Meta/A.txt", "Meta/B.txt", ProjectManifest.FileName, "Script/C.lua"], Files());
        Assert.Equal(("new a", "new manifest"), (Read("Meta/A.txt"), Read(ProjectManifest.FileName)));
    }

    [Fact]
    public void AnEarlierWritesTemporaryFilesGoButAListedFileOfThatNameStays()
    {
        using var host = new HeadlessHost();
        // This manifest is real JSON because recovery consults its asset list: Kept.tmp is listed
        // and stays, A.txt.tmp is not and goes. There is no journal, so the temporary files are
        // cleared even without an install to undo.
        Write(Installed, ProjectManifest.FileName, new ProjectManifest { Assets = [Asset("Meta/Kept.tmp", "k")] }.ToJson());
        Write(Installed, "Meta/Kept.tmp", "k");
        Write(Installed, "Meta/A.txt.tmp", "half a repair");
        UpdateFiles.RecoverInstall(Installed);
        Assert.Equal(["Meta/Kept.tmp", ProjectManifest.FileName], Files());
    }

    [Fact]
    public void TheFirstSceneRemovesWhatACrashLeftHalfDone()
    {
        // A crash between a save's temporary write and its rename, and an install killed after its first file.
        var data = Path.Combine(root, "data");
        Write(data, JsonSettingsStore.FileName, "{\"strings\":{\"k\":\"v\"}}");
        // Cut off in the middle, as an interrupted write would be. The good file beside it must be
        // the one that is read.
        Write(data, JsonSettingsStore.FileName + ".abc123.tmp", "{\"strings\":{\"k\":");
        Write(data, ShopViewSave.FileName, "{\"target\":[]}");
        Write(data, ShopViewSave.FileName + ".x1y2z3.tmp", "{\"target\":[{\"missio");
        // A file set aside as broken does not end in .tmp, so the clean-up has to leave it for the
        // player.
        Write(data, ShopViewSave.FileName + ".broken-20260101000000000", "kept for the player");
        var update = Path.Combine(data, GlobalTools.UpdateFolder);
        Write(update, ProjectManifest.FileName, "old manifest");
        Write(update, "Meta/New.txt", "new");
        // Recovery deletes the entry marked 0, a file the install had added. The entry marked 1 is
        // the manifest, which the kill came too early to replace, so it keeps its old text.
        Write(update, UpdateFiles.InstallJournal, "installing\n0 Meta/New.txt\n1 " + ProjectManifest.FileName + "\n");

        // Created only after the leftovers are written, because starting the host already clears
        // the settings' temporary file. The layouts and the install wait for the FirstLoad scene,
        // hence the assertion before it loads.
        using var host = new HeadlessHost(data);
        Assert.Equal("v", EngineServices.Settings.GetString("k", ""));
        Assert.Empty(Directory.GetFiles(data, JsonSettingsStore.FileName + ".*.tmp"));
        host.LoadScene("FirstLoad");
        Assert.Empty(Directory.GetFiles(data, ShopViewSave.FileName + ".*.tmp"));
        Assert.True(File.Exists(Path.Combine(data, ShopViewSave.FileName)));
        Assert.True(File.Exists(Path.Combine(data, ShopViewSave.FileName + ".broken-20260101000000000")));
        Assert.False(File.Exists(Path.Combine(update, "Meta", "New.txt")));
        Assert.False(File.Exists(Path.Combine(update, UpdateFiles.InstallJournal)));
        Assert.Equal("old manifest", File.ReadAllText(Path.Combine(update, ProjectManifest.FileName)));
    }

    [Fact]
    public void ALayoutsFilePastItsBoundIsSetAsideUnreadAndNothingIsSavedOverIt()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(root, ShopViewSave.FileName);
        // Sparse: the length is past the bound without the disk holding it.
        using (var f = File.Create(path)) f.SetLength(ShopViewSave.MaxFileBytes + 1);

        var all = ShopViewSave.ReadFile(path, out bool writable);
        Assert.Empty(all);
        // Saving stays allowed because the oversized file has been renamed, which leaves the path
        // free.
        Assert.True(writable);
        var aside = Assert.Single(Directory.GetFiles(root, ShopViewSave.FileName + ".broken-*"));
        // The unchanged length shows that the file was moved whole, neither cut nor rewritten.
        Assert.Equal(ShopViewSave.MaxFileBytes + 1, new FileInfo(aside).Length);
        Assert.Contains(host.Log.Lines, l => l.message.Contains("beyond the", StringComparison.Ordinal) && l.message.Contains(Path.GetFileName(aside), StringComparison.Ordinal));

        all.Add("3_a_1", new SaveState { missionAndUserId = "3_a_1", saveSlotArray = [new SaveSlot { index = 1, modelId = 2 }] });
        // The save creates a new file at the normal path; the one set aside must keep its length
        // afterwards.
        ShopViewSave.WriteFile(path, all);
        Assert.Single(ShopViewSave.ReadFile(path, out _));
        Assert.Equal(ShopViewSave.MaxFileBytes + 1, new FileInfo(aside).Length);
    }

    [Fact]
    public void ThePlayersLayoutsStayFarWithinTheBound()
    {
        using var host = new HeadlessHost();
        // 3,000 rooms of 60 pieces each: more than any player furnishes.
        var all = new OrderedDictionary<string, SaveState>();
        for (int room = 0; room < 3000; room++)
        {
            var key = ShopViewSave.Key(10000 + room, "Scene" + room, 123456789);
            // Ids of five, six and nine digits keep the entries long, so the size of these 180,000
            // pieces is not understated.
            all.Add(key, new SaveState { missionAndUserId = key, saveSlotArray = [.. Enumerable.Range(0, 60).Select(i => new SaveSlot { index = i, modelId = 100000 + i })] });
        }
        var path = Path.Combine(root, ShopViewSave.FileName);
        ShopViewSave.WriteFile(path, all);
        // Half the bound is asked for, so the layouts could double in size before a player's file
        // was set aside.
        Assert.True(new FileInfo(path).Length < ShopViewSave.MaxFileBytes / 2, $"{new FileInfo(path).Length} bytes");
        Assert.Equal(3000, ShopViewSave.ReadFile(path, out _).Count);
    }

    [Fact]
    public void TheTableCheckHashesTheFirstRunPacksCopyWhenThatIsTheOneRead()
    {
        using var host = new HeadlessHost();
        var name = UpdateMgr.ReadLocalMetaList()[0];
        var manifest = ProjectManifest.Parse(File.ReadAllText(Path.Combine(host.ContentPath, ProjectManifest.FileName)));
        var update = Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
        // The baseline: with neither a pack copy nor an update copy, the packaged table matches
        // the manifest. A finding further down can then only come from the pack's copy.
        Assert.Empty(UpdateMgr.FindDamagedTables([name], manifest, update));

        Write(Path.Combine(host.DataPath, GlobalTools.AssetsPackFolder), "Meta/" + name, "damaged");
        // Confirms that the damaged copy really is the one the game would read; otherwise the next
        // assertion would prove nothing.
        Assert.Equal(Path.Combine(host.DataPath, GlobalTools.AssetsPackFolder, "Meta", name), GlobalTools.GetLocalAsset("Meta/" + name, true));
        Assert.Equal(name, Assert.Single(UpdateMgr.FindDamagedTables([name], manifest, update)).FileName);

        // A repaired copy in the update folder is read before it, and matches.
        Write(update, "Meta/" + name, File.ReadAllText(Path.Combine(host.ContentPath, "Meta", name)));
        Assert.Empty(UpdateMgr.FindDamagedTables([name], manifest, update));
    }
}

/*
 * Plays whole content updates between an update object in a headless host and the loopback server,
 * then checks the installed files, the Lua state and the report strings. A test calls Publish,
 * which writes files, manifest and signature into the server's folder and offers the version, then
 * Run, which starts the update and steps the host until a terminal status arrives. NextStart swaps
 * in a new update object while the data folder, the Lua object and the status list stay, so state
 * left by earlier runs matters. The signing key is made per test, and its public half goes into
 * the client's config before the update object exists.
 */
using Zorb.Platform;
using System.Security.Cryptography;
using System.Text;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;
using Zorb.Protocol;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

/// <summary>Content updates against the loopback server: a test publishes a version under its folder and runs the update.</summary>
[Collection("Loopback")]
public sealed class UpdateRunTests : IDisposable
{
    /// <summary>
    /// Tied to the folder name in the constructor: 1.23.7 is served from Update1237. Changing the
    /// version here without changing that path leaves the client asking in an empty place.
    /// </summary>
    const string NewVer = "1.23.7";
    readonly LoopbackServerFixture server;
    readonly HeadlessHost host;
    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    /// <summary>
    /// Not readonly, because NextStart replaces it. The report strings (str902, str903 and so on)
    /// are read from it, so they start afresh with the new object.
    /// </summary>
    UpdateMgr mgr;
    readonly LuaGlobal lua;
    /// <summary>
    /// Filled by the handler of the current update object and emptied by Run. Its being non-empty
    /// also tells Run that an update has already been started in this test.
    /// </summary>
    readonly List<(UpdateStatus status, string info)> statuses = new();
    readonly string published, publishedNext;

    public UpdateRunTests(LoopbackServerFixture server)
    {
        this.server = server;
        server.Reset();
        host = new HeadlessHost();
        var config = server.ClientConfig();
        config.manifestPublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        ZorbConfig.Current = config;
        NetWork.Create();
        var go = new GameObject("Login");
        // On the same game object as the update component but separate from it: NextStart destroys
        // the latter alone, so Lua globals and the startup count live through a restart.
        lua = go.AddComponent<LuaGlobal>();
        mgr = go.AddComponent<UpdateMgr>();
        mgr.UpdateStatusEvent += (s, i) => statuses.Add((s, i));
        host.Step();
        published = Path.Combine(server.FilesDir, "cdn", "Update1237", "Android");
        publishedNext = Path.Combine(server.FilesDir, "cdn", "Update1238", "Android");
        // Files left by an aborted run would still be served, and a leftover signature would spoil
        // the unsigned cases, so both folders go before the test as well as after it.
        foreach (var dir in new[] { published, publishedNext })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    public void Dispose()
    {
        host.Dispose();
        key.Dispose();
        foreach (var dir in new[] { published, publishedNext })
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    /// <summary>A later start of the game: a new update object, nothing of the last one's memory.</summary>
    void NextStart()
    {
        // Destroys the component, not its game object, so the Lua state beside it carries over.
        // The step that follows lets the removal happen before the new object appears.
        EngineObject.Destroy(mgr);
        host.Step();
        mgr = new GameObject("Login2").AddComponent<UpdateMgr>();
        mgr.UpdateStatusEvent += (s, i) => statuses.Add((s, i));
        host.Step();
    }

    string UpdateDir => Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
    string StagingDir => Path.Combine(host.DataPath, UpdateMgr.StagingFolder);

    /// <summary>
    /// Names of the statuses at which a run stops by itself or waits for the player. INFO, SMALL
    /// and UNZIP are passed on the way and are left out; an ending missing here would make Run time
    /// out.
    /// </summary>
    static readonly string[] Terminal = ["NONE", "ERROR", "RESTART", "MD5_DOWNLOAD_TIP", "BIG"];

    /// <summary>
    /// Steps the host until a terminal status shows up, for at most 20 real seconds, and returns
    /// the last status collected. A test that expects no ending, such as a killed install, has to
    /// call StartUpdate itself.
    /// </summary>
    UpdateStatus Run(bool checkMd5 = true)
    {
        // The connection drops a repeat of the face it sent last within half a second.
        if (statuses.Count > 0)
        {
            Thread.Sleep(600);
            host.Step(40);
        }
        // Must come before StartUpdate: a terminal status of the run before would satisfy the wait
        // at once.
        statuses.Clear();
        mgr.StartUpdate(checkMd5);
        Assert.True(host.StepUntil(() => statuses.Any(s => Terminal.Contains(s.status.ToString())), realSeconds: 20), "the update's end");
        return statuses.Last().status;
    }

    static byte[] Gzip(string s) => ContentManifest.Gzip(Encoding.UTF8.GetBytes(s));

    /// <summary>Publishes a version: its files (gzip forms of tables beside them) and a manifest, signed unless told.</summary>
    byte[] Publish(Dictionary<string, string> files, string signing = "good", Dictionary<string, byte[]>? zipOverride = null, string version = NewVer)
    {
        // The local hides the field of the same name. A version other than NewVer goes to the
        // Update1238 folder, so 1.23.8 is the one other version that fits.
        var published = version == NewVer ? this.published : publishedNext;
        // The new manifest starts from the packaged one, so it lists the shipped assets with their
        // own digests and just the files given here are replaced or added. They alone need to be
        // on the server.
        var packaged = ProjectManifest.Parse(File.ReadAllText(Path.Combine(host.ContentPath, ProjectManifest.FileName)));
        var assets = packaged.Assets.ToList();
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var path = Path.Combine(published, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            var zip = zipOverride?.GetValueOrDefault(name) ?? Gzip(text);
            // The gzip form is written for paths the client would fetch that way, yet FileSize2 is
            // filled for the other files too.
            if (UpdateFiles.isZipPath(name)) File.WriteAllBytes(Path.Combine(published, UpdateFiles.ZipName(name)), zip);
            // Removing the packaged entry first keeps one entry per name when a test replaces a
            // shipped file.
            assets.RemoveAll(a => a.FileName == name);
            // The digest is taken over the plain bytes, not the gzip form, so a bad zipOverride
            // still goes with a correct manifest entry.
            assets.Add(new ManifestAsset { FileName = name, Md5 = ManifestSignature.Md5Hex(bytes), FileSize = bytes.Length, FileSize2 = zip.Length });
        }
        var manifest = Encoding.UTF8.GetBytes(new ProjectManifest { Version = version, Assets = assets.ToArray() }.ToJson());
        File.WriteAllBytes(Path.Combine(published, ProjectManifest.FileName), manifest);
        // The signature is made over the manifest plus one space while the served manifest lacks
        // it. Both are well formed, and the check fails on the content alone.
        var signed = signing == "tampered" ? [.. manifest, (byte)' '] : manifest;
        var signature = ManifestSignature.Sign(signed, key);
        if (signing == "truncated") signature = signature[..(signature.Length / 2)];
        if (signing != "none") File.WriteAllText(Path.Combine(published, ManifestSignature.FileName), signature);
        // The offer the client's check receives. A test that needs other flags, or no offer, sets
        // the face again after Publish.
        CheckUpdateFace.Set(server.Store, new CheckInfoBack { smallUpdate = true, newVersion = version, enCHK = true, enZIP = true });
        return manifest;
    }

    /// <summary>
    /// One table and one script, to cover both kinds of file. The script leaves 42 in a global,
    /// which proves that it ran and was not merely installed.
    /// </summary>
    static readonly Dictionary<string, string> Sample = new()
    {
        ["Meta/Extra.txt"] = "id\tname\n1\tlamp\n",
        ["Script/Hello.lua"] = "hello = 40 + 2",
    };

    /// <summary>
    /// Null when the global is unset, which is how tests see that the published script did not run.
    /// </summary>
    long? Hello => lua.LuaEnv!.DoString("return hello")[0] as long?;
    long StartupRuns => (long)lua.LuaEnv!.DoString("return startup.runs")[0];

    [Fact]
    public void ASignedManifestInstallsAndRunsItsScripts()
    {
        var manifest = Publish(Sample);
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(42L, Hello);
        Assert.Equal(Sample["Meta/Extra.txt"], File.ReadAllText(Path.Combine(UpdateDir, "Meta", "Extra.txt")));
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(UpdateDir, ProjectManifest.FileName)));
        Assert.False(Directory.Exists(StagingDir));
        Assert.DoesNotContain("E:", mgr.str903);
    }

    [Theory]
    [InlineData("none")]
    [InlineData("tampered")]
    [InlineData("truncated")]
    [InlineData("no key")]
    public void AManifestThatDoesNotVerifyUpdatesFilesRunsOnlyShippedScriptsAndNeverLocksTheGameOut(string signing)
    {
        // The desktop build carries no key: a signed manifest is as good as unsigned there.
        var carried = ZorbConfig.Current.manifestPublicKey;
        // Emptied after the constructor made the config but before Run, so the update works
        // without a key although the server holds a good signature.
        if (signing == "no key") ZorbConfig.Current.manifestPublicKey = "";
        var manifest = Publish(Sample, signing == "no key" ? "good" : signing);
        Assert.Equal(UpdateStatus.NONE, Run());
        // Its files install, each matching its digest, the manifest last...
        Assert.Equal(Sample["Meta/Extra.txt"], File.ReadAllText(Path.Combine(UpdateDir, "Meta", "Extra.txt")));
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(UpdateDir, ProjectManifest.FileName)));
        Assert.False(Directory.Exists(StagingDir));
        // ...its own script does not run, the shipped one (same name and digest) does, and the operators hear of it once.
        Assert.Null(Hello);
        Assert.Equal(1L, StartupRuns);
        // The report is a list parted by bars, and an entry starting with E: marks the failed
        // check. Single fails on a second one as well as on none.
        Assert.Single(mgr.str903.Split('|'), s => s.StartsWith("E:", StringComparison.Ordinal));

        // A later start, the server offering nothing newer: the installed unsigned manifest goes on to the login again.
        NextStart();
        CheckUpdateFace.Set(server.Store, null);
        Assert.Equal(UpdateStatus.NONE, Run());
        // INFO carries the version the client starts from. Seeing 1.23.7 here shows that the
        // manifest installed without a valid signature was kept.
        Assert.Equal(NewVer, statuses.First(s => s.status == UpdateStatus.INFO).info);
        Assert.Null(Hello);
        // Two, because the Lua object outlived the restart: one run of the shipped startup script
        // for each of the two updates.
        Assert.Equal(2L, StartupRuns);
        Assert.Equal("E:0MB/0MB:0:1|", mgr.str903);

        // A signed version after it installs and runs as usual, and so on every later start.
        ZorbConfig.Current.manifestPublicKey = carried;
        // Meta/Extra.txt is not published again, so the 1.23.8 manifest, built from the packaged
        // one, no longer lists it.
        Publish(new() { ["Script/Hello.lua"] = "hello = 40 + 2" }, version: "1.23.8");
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(42L, Hello);
        // The signature is kept beside the manifest. The start below has no offer from the server
        // and still runs the signed script.
        Assert.True(File.Exists(Path.Combine(UpdateDir, ManifestSignature.FileName)));
        NextStart();
        CheckUpdateFace.Set(server.Store, null);
        // The global survives NextStart, so without clearing it the 42 of the last run would pass
        // for a new one.
        lua.LuaEnv!.DoString("hello = nil");
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(42L, Hello);
        Assert.DoesNotContain("E:", mgr.str903);
    }

    /// <summary>Passes requests on, but fails the first few fetches of the signature as a dropped connection would.</summary>
    sealed class DroppedSignatures(IHttp inner, int drops) : IHttp
    {
        /// <summary>
        /// Counts the signature requests, both dropped and passed on, so a success after one drop
        /// leaves it at 2.
        /// </summary>
        public int Asked;

        public HttpTransfer Send(HttpRequest request)
        {
            if (!request.Url.Contains(ManifestSignature.FileName, StringComparison.Ordinal)) return inner.Send(request);
            // Counts first, then compares: with drops at 1, the first request gives 1 > 1 and
            // fails, the second gives 2 > 1 and goes through.
            if (++Asked > drops) return inner.Send(request);
            var t = new HttpTransfer();
            // Posted rather than completed here, so that the caller holds the transfer before it
            // ends, as with a real connection. Status 0 with no body stands for no answer at all.
            MainThread.Post(() => t.Complete(0, null, "network error: ConnectionError"));
            return t;
        }
    }

    /// <summary>
    /// The cases sit around the limit: one drop, the most drops that leave one try, and as many
    /// drops as there are tries.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(UpdateMgr.MaxFetchTries - 1)]
    [InlineData(UpdateMgr.MaxFetchTries)]
    public void ASignatureWhoseFetchFailsIsFetchedAgainNotTakenAsNone(int drops)
    {
        Publish(Sample);
        var http = new DroppedSignatures(EngineServices.Http, drops);
        EngineServices.Http = http;
        var status = Run();
        if (drops < UpdateMgr.MaxFetchTries)
        {
            // The signature came on a later try: the signed script runs.
            Assert.Equal(UpdateStatus.NONE, status);
            Assert.Equal(42L, Hello);
            Assert.Equal(drops + 1, http.Asked);
            Assert.True(File.Exists(Path.Combine(UpdateDir, ManifestSignature.FileName)));
        }
        else
        {
            // Never fetched: the run fails as a manifest that cannot be fetched does, and installs nothing.
            Assert.Equal(UpdateStatus.ERROR, status);
            Assert.Contains(ManifestSignature.FileName, statuses.Last().info);
            Assert.Null(Hello);
            Assert.False(File.Exists(Path.Combine(UpdateDir, ProjectManifest.FileName)));
        }
    }

    [Fact]
    public void AnInstallKilledPartWayIsUndoneByTheNextStartAndTheUpdateThenInstallsWhole()
    {
        var manifest = Publish(Sample);
        var extra = Path.Combine(UpdateDir, "Meta", "Extra.txt");
        // A static hook that stops the install right after the table is in place, before the
        // manifest is. The finally block clears it, or later tests would have their installs cut
        // off too.
        UpdateFiles.killedAfter = path => path == extra;
        try
        {
            // Run is no use here, since the cut-off install reaches no terminal status. The wait
            // looks for the file itself and the UNZIP status instead.
            mgr.StartUpdate(true);
            Assert.True(host.StepUntil(() => File.Exists(extra) && statuses.Any(s => s.status == UpdateStatus.UNZIP), realSeconds: 20), "the install began");
            host.Step(5);
        }
        finally
        {
            UpdateFiles.killedAfter = null;
        }
        // The next start settles it first (the first scene does, and so does the update): the new file is gone.
        NextStart();
        UpdateMgr.RecoverInstall(UpdateDir);
        Assert.False(File.Exists(extra), "a file the installed manifest does not list");
        // Recovery must leave neither backups nor the journal, here and in the line below; the
        // update that follows starts from the state before the install.
        Assert.Empty(Directory.GetFiles(host.DataPath, "*" + UpdateFiles.BackupSuffix, SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(UpdateDir, UpdateFiles.InstallJournal)));
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(Sample["Meta/Extra.txt"], File.ReadAllText(extra));
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(UpdateDir, ProjectManifest.FileName)));
        Assert.Equal(42L, Hello);
    }

    [Fact]
    public void TheCdnThatHasTheVersionIsChosen()
    {
        Publish(Sample);
        CheckUpdateFace.Set(server.Store, new CheckInfoBack { smallUpdate = true, newVersion = NewVer, enCDN = true, enCHK = true });
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.True(mgr.isCheckedCDN);
        // The report may reach the server after the update has ended, so it gets a wait of its
        // own.
        Assert.True(host.StepUntil(() => server.Store.LaunchReports().Any(r => r.reportId == 911), realSeconds: 10), "the probe's report");
        Assert.EndsWith(":Y:CDN", server.Store.LaunchReports().Single(r => r.reportId == 911).msg);
    }

    [Fact]
    public void AGzipFormThatFailsRestartsAndTheNextRunFetchesThePlainFile()
    {
        // The plain file and its digest are right and just the gzip form is broken, so the failure
        // can come from unpacking alone.
        Publish(Sample, zipOverride: new() { ["Meta/Extra.txt"] = Encoding.UTF8.GetBytes("not gzip") });
        Assert.Equal(UpdateStatus.RESTART, Run());
        Assert.False(mgr.isDownloadZip);
        Assert.Contains("E:1/1:Extra", mgr.str912);
        // Run again on the same object, without NextStart: the cleared isDownloadZip lives in its
        // memory and turns this run to the plain file.
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(Sample["Meta/Extra.txt"], File.ReadAllText(Path.Combine(UpdateDir, "Meta", "Extra.txt")));
    }

    [Fact]
    public void AServedFileOfTheWrongDigestStopsTheRunAndStagesNothing()
    {
        Publish(Sample);
        // Overwritten after Publish, so the manifest and its signature are good and the served
        // bytes alone disagree with the digest.
        File.WriteAllText(Path.Combine(published, "Script", "Hello.lua"), "os.exit()");
        Assert.Equal(UpdateStatus.ERROR, Run());
        Assert.Equal("DownloadFile Script/Hello.lua digest mismatch", statuses.Last().info);
        Assert.False(File.Exists(Path.Combine(StagingDir, "Script", "Hello.lua")));
        Assert.False(File.Exists(Path.Combine(UpdateDir, ProjectManifest.FileName)));
    }

    /// <summary>
    /// 1.22.9 differs from the running 1.23.0 in its second number, so the whole update folder goes
    /// and INFO shows 1.23.0. 1.23.7 shares the first two numbers and stays.
    /// </summary>
    [Theory]
    [InlineData("1.22.9", "1.23.0", false)]
    [InlineData("1.23.7", "1.23.7", true)]
    public void AnInstalledManifestOfAnotherCodeVersionIsDiscarded(string installed, string seen, bool kept)
    {
        Directory.CreateDirectory(UpdateDir);
        File.WriteAllText(Path.Combine(UpdateDir, ProjectManifest.FileName), new ProjectManifest { Version = installed }.ToJson());
        Run(checkMd5: false);
        Assert.Equal(seen, statuses.First(s => s.status == UpdateStatus.INFO).info);
        Assert.Equal(kept, Directory.Exists(UpdateDir));
    }

    [Fact]
    public void ADamagedTableIsDeletedOfferedAndRepaired()
    {
        var name = UpdateMgr.ReadLocalMetaList()[0];
        var packaged = File.ReadAllBytes(Path.Combine(host.ContentPath, "Meta", name));
        var damaged = Path.Combine(UpdateDir, "Meta", name);
        Directory.CreateDirectory(Path.GetDirectoryName(damaged)!);
        File.WriteAllText(damaged, "broken");
        // The repair is fetched from the folder of the packaged version, 1.23.0, not from that of
        // an update, so the table has to be put there.
        var repairDir = Path.Combine(server.FilesDir, "cdn", "Update1230", "Android", "Meta");
        Directory.CreateDirectory(repairDir);
        File.WriteAllBytes(Path.Combine(repairDir, name), packaged);
        try
        {
            Assert.Equal(UpdateStatus.MD5_DOWNLOAD_TIP, Run());
            Assert.False(File.Exists(damaged));
            Assert.StartsWith("E:1/", mgr.str913);
            // The repair does not go through Run, so the offer status must be cleared by hand or
            // the wait below would end at once.
            statuses.Clear();
            mgr.StartMD5FileDownload();
            Assert.True(host.StepUntil(() => statuses.Count > 0, realSeconds: 20));
            Assert.Equal(UpdateStatus.RESTART, statuses.Last().status);
            Assert.Equal(packaged, File.ReadAllBytes(damaged));
            Assert.Equal(UpdateStatus.NONE, Run());
            Assert.Contains("|Y:", mgr.str913);
        }
        finally
        {
            Directory.Delete(Path.Combine(server.FilesDir, "cdn", "Update1230"), true);
        }
    }

    [Fact]
    public void NoUpdateRunsThePackagedScriptsAndReportsOnce()
    {
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(2L, lua.LuaEnv!.DoString("return startup.runs")[0]);
        // Two runs of one update object leave a single entry, so the report is made once per
        // object and not per run.
        Assert.Single(mgr.str902.Split('|', StringSplitOptions.RemoveEmptyEntries));
    }
}

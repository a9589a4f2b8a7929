using Zorb.Platform;
using System.Security.Cryptography;
using System.Text;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer.Faces;
using Zorb.Platform.Hosting;
using Zorb.Protocol;
using Zorb.Tools.PackWriter;

namespace Zorb.Game.Tests.Update;

/// <summary>Content updates against the loopback server: a test publishes a version under its folder and runs the update.</summary>
[Collection("Loopback")]
public sealed class UpdateRunTests : IDisposable
{
    const string NewVer = "1.23.7";
    readonly LoopbackServerFixture server;
    readonly HeadlessHost host;
    readonly ECDsa key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    readonly UpdateMgr mgr;
    readonly LuaGlobal lua;
    readonly List<(UpdateStatus status, string info)> statuses = new();
    readonly string published;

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
        lua = go.AddComponent<LuaGlobal>();
        mgr = go.AddComponent<UpdateMgr>();
        mgr.UpdateStatusEvent += (s, i) => statuses.Add((s, i));
        host.Step();
        published = Path.Combine(server.FilesDir, "cdn", "Update1237", "Android");
        if (Directory.Exists(published)) Directory.Delete(published, true);
    }

    public void Dispose()
    {
        host.Dispose();
        key.Dispose();
        if (Directory.Exists(published)) Directory.Delete(published, true);
    }

    string UpdateDir => Path.Combine(host.DataPath, GlobalTools.UpdateFolder);
    string StagingDir => Path.Combine(host.DataPath, UpdateMgr.StagingFolder);

    static readonly string[] Terminal = ["NONE", "ERROR", "RESTART", "MD5_DOWNLOAD_TIP", "BIG"];

    UpdateStatus Run(bool checkMd5 = true)
    {
        // The connection drops a repeat of the face it sent last within half a second.
        if (statuses.Count > 0)
        {
            Thread.Sleep(600);
            host.Step(40);
        }
        statuses.Clear();
        mgr.StartUpdate(checkMd5);
        Assert.True(host.StepUntil(() => statuses.Any(s => Terminal.Contains(s.status.ToString())), realSeconds: 20), "the update's end");
        return statuses.Last().status;
    }

    static byte[] Gzip(string s) => ContentManifest.Gzip(Encoding.UTF8.GetBytes(s));

    /// <summary>Publishes a version: its files (gzip forms of tables beside them) and a manifest, signed unless told.</summary>
    byte[] Publish(Dictionary<string, string> files, string signing = "good", Dictionary<string, byte[]>? zipOverride = null)
    {
        var packaged = ProjectManifest.Parse(File.ReadAllText(Path.Combine(host.ContentPath, ProjectManifest.FileName)));
        var assets = packaged.Assets.ToList();
        foreach (var (name, text) in files)
        {
            var bytes = Encoding.UTF8.GetBytes(text);
            var path = Path.Combine(published, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            var zip = zipOverride?.GetValueOrDefault(name) ?? Gzip(text);
            if (UpdateFiles.isZipPath(name)) File.WriteAllBytes(Path.Combine(published, UpdateFiles.ZipName(name)), zip);
            assets.RemoveAll(a => a.FileName == name);
            assets.Add(new ManifestAsset { FileName = name, Md5 = ManifestSignature.Md5Hex(bytes), FileSize = bytes.Length, FileSize2 = zip.Length });
        }
        var manifest = Encoding.UTF8.GetBytes(new ProjectManifest { Version = NewVer, Assets = assets.ToArray() }.ToJson());
        File.WriteAllBytes(Path.Combine(published, ProjectManifest.FileName), manifest);
        var signed = signing == "tampered" ? [.. manifest, (byte)' '] : manifest;
        if (signing != "none") File.WriteAllText(Path.Combine(published, ManifestSignature.FileName), ManifestSignature.Sign(signed, key));
        CheckUpdateFace.Set(server.Store, new CheckInfoBack { smallUpdate = true, newVersion = NewVer, enCHK = true, enZIP = true });
        return manifest;
    }

    static readonly Dictionary<string, string> Sample = new()
    {
        ["Meta/Extra.txt"] = "id\tname\n1\tlamp\n",
        ["Script/Hello.lua"] = "hello = 40 + 2",
    };

    [Theory]
    [InlineData("good", UpdateStatus.NONE, 42L)]
    [InlineData("none", UpdateStatus.ERROR, null)]
    [InlineData("tampered", UpdateStatus.ERROR, null)]
    public void ScriptsRunOnlyFromASignedManifest(string signing, UpdateStatus end, long? hello)
    {
        var manifest = Publish(Sample, signing);
        Assert.Equal(end, Run());
        Assert.Equal(hello, lua.LuaEnv!.DoString("return hello")[0] as long?);
        // The files themselves install either way, each matching its digest, the manifest last.
        Assert.Equal(Sample["Meta/Extra.txt"], File.ReadAllText(Path.Combine(UpdateDir, "Meta", "Extra.txt")));
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(UpdateDir, ProjectManifest.FileName)));
        Assert.False(Directory.Exists(StagingDir));
        if (end == UpdateStatus.ERROR) Assert.StartsWith("UpdateFinishOrNone", statuses.Last().info);
    }

    [Fact]
    public void AGzipFormThatFailsRestartsAndTheNextRunFetchesThePlainFile()
    {
        Publish(Sample, zipOverride: new() { ["Meta/Extra.txt"] = Encoding.UTF8.GetBytes("not gzip") });
        Assert.Equal(UpdateStatus.RESTART, Run());
        Assert.False(mgr.isDownloadZip);
        Assert.Contains("E:1/1:Extra", mgr.str912);
        Assert.Equal(UpdateStatus.NONE, Run());
        Assert.Equal(Sample["Meta/Extra.txt"], File.ReadAllText(Path.Combine(UpdateDir, "Meta", "Extra.txt")));
    }

    [Fact]
    public void AServedFileOfTheWrongDigestStopsTheRunAndStagesNothing()
    {
        Publish(Sample);
        File.WriteAllText(Path.Combine(published, "Script", "Hello.lua"), "os.exit()");
        Assert.Equal(UpdateStatus.ERROR, Run());
        Assert.Equal("DownloadFile Script/Hello.lua digest mismatch", statuses.Last().info);
        Assert.False(File.Exists(Path.Combine(StagingDir, "Script", "Hello.lua")));
        Assert.False(File.Exists(Path.Combine(UpdateDir, ProjectManifest.FileName)));
    }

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
        var repairDir = Path.Combine(server.FilesDir, "cdn", "Update1230", "Android", "Meta");
        Directory.CreateDirectory(repairDir);
        File.WriteAllBytes(Path.Combine(repairDir, name), packaged);
        try
        {
            Assert.Equal(UpdateStatus.MD5_DOWNLOAD_TIP, Run());
            Assert.False(File.Exists(damaged));
            Assert.StartsWith("E:1/", mgr.str913);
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
        Assert.Single(mgr.str902.Split('|', StringSplitOptions.RemoveEmptyEntries));
    }
}

/*
 * Ends an update run through coroutines that hand over to one another, entered at StartMD5Check.
 * When a table check is wanted, it rereads the local manifest and hashes the listed tables. With
 * nothing damaged it goes on to UpdateFinishOrNone, which runs the allowed scripts, reloads the
 * tables and raises NONE. With damage it raises MD5_DOWNLOAD_TIP and stops; the repair begins when
 * StartMD5FileDownload is called and ends in RESTART, not in the finish step. MD5CheckDownloadList
 * carries the damaged tables from check to repair, and LocalProJson must be loaded before any of
 * this starts.
 */
using System.Collections;

namespace Zorb.Game;

// The last phase of a run: the digest check of the installed tables, their repair, the start-up
// scripts of an authenticated manifest and the reload of every table.
public sealed partial class UpdateMgr
{
    public const string MetaListName = "MetaList.txt";
    /// <summary>The log line of an unsigned manifest's scripts left unrun.</summary>
    public const string UnsignedLine = "update: scripts not run, manifest not signed: ";

    /// <summary>
    /// The check needs two consents: isCheckMD5 from the caller of StartUpdate and enCHK from the
    /// server's reply. Without both, the run goes straight to the finish, preferring the server's
    /// manifest because LocalProJson may still be the one read before an install.
    /// </summary>
    public void StartMD5Check()
    {
        if (isCheckMD5 && enCHK) StartCoroutine(RefreshLocalJson(StartCheckMD5));
        else StartCoroutine(UpdateFinishOrNone(ServerProJson ?? LocalProJson!));
    }

    /// <summary>
    /// An install may have replaced the manifest since LocalProJson was loaded, so it is read again
    /// before tables are compared with it. If it is missing, unreadable or does not parse, the
    /// manifest already held stays in use and the callback still runs.
    /// </summary>
    IEnumerator RefreshLocalJson(Action callback)
    {
        yield return null;
        var path = GlobalTools.GetLocalAsset(ProjectManifest.FileName, true);
        try
        {
            if (path is not null && File.Exists(path))
            {
                var bytes = File.ReadAllBytes(path);
                if (UpdateFiles.TryParseManifest(bytes) is { } m)
                {
                    LocalProJson = m;
                    LocalAuthentic = IsAuthentic(path, bytes);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog("manifest: " + e.Message, 2);
        }
        // Called outside the try, so an I/O error thrown by the next step is not mistaken for a
        // manifest that could not be read.
        callback();
    }

    public void StartCheckMD5() => StartCoroutine(CheckMD5Files());

    /// <summary>The listed tables whose installed copy does not match the manifest; each such copy is deleted.</summary>
    public static List<ManifestAsset> FindDamagedTables(IReadOnlyList<string> names, ProjectManifest manifest, string updateRoot)
    {
        var index = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
        // TryAdd keeps the first entry of a duplicated name, the same rule
        // UpdateFiles.CreateDownloadList applies to the local manifest.
        foreach (var a in manifest.Assets) index.TryAdd(a.FileName, a);
        var damaged = new List<ManifestAsset>();
        // The table folders, in the order the asset lookup reads them, are resolved once; a plain
        // file name cannot leave them. The copy checked is the one the game reads.
        var updateMeta = SafePath.TryCombine(updateRoot, "Meta", out var um) ? um : null;
        var packMeta = SafePath.TryCombine(EngineServices.Files.DataPath, GlobalTools.AssetsPackFolder + "/Meta", out var am) ? am : null;
        var packagedMeta = SafePath.TryCombine(EngineServices.Files.ContentPath, "Meta", out var pm) ? pm : null;
        foreach (var name in names)
        {
            // The list holds bare names and the manifest holds them under "Meta/": "Hero.txt" is
            // looked up as "Meta/Hero.txt". A name the manifest does not know has no digest to
            // compare with, so it is passed over and not counted as damaged.
            if (!UpdateFiles.IsPlainName(name) || !index.TryGetValue("Meta/" + name, out var entry)) continue;
            string? installed, path;
            if (SafePath.IsSafeName(name) && updateMeta is not null && packMeta is not null && packagedMeta is not null)
            {
                installed = Path.Combine(updateMeta, name);
                var packed = Path.Combine(packMeta, name);
                // The first existing copy wins: update folder, then asset pack, then packaged
                // content. The last is taken without a test, since Matches reports a missing file
                // as a mismatch.
                path = File.Exists(installed) ? installed : File.Exists(packed) ? packed : Path.Combine(packagedMeta, name);
            }
            else
            {
                installed = SafePath.TryCombine(updateRoot, "Meta/" + name, out var i) ? i : null;
                path = GlobalTools.GetLocalAsset("Meta/" + name, true);
            }
            if (path is not null && UpdateFiles.Matches(path, entry.Md5)) continue;
            // Only a copy in the update folder is deleted. When the bad copy lies in the pack or
            // the packaged content it stays, and the repaired file written to the update folder is
            // found ahead of it.
            if (installed is not null && File.Exists(installed)) File.Delete(installed);
            // The name is stored without "Meta/"; the repair puts the folder back for both the
            // address and the target path. FileSize is the plain size, as repairs fetch the plain
            // form.
            damaged.Add(new ManifestAsset { FileName = name, FileSize = entry.FileSize, Md5 = entry.Md5 });
        }
        return damaged;
    }

    /// <summary>
    /// Names are separated by '|', with blanks trimmed and empty parts dropped: "a.txt| b.txt||"
    /// gives two names. With no list file the result is empty, so the check finds nothing damaged
    /// and reports 0/0.
    /// </summary>
    public static string[] ReadLocalMetaList()
    {
        var path = GlobalTools.GetLocalAsset(MetaListName, true);
        if (path is null || !File.Exists(path)) return [];
        return File.ReadAllText(path).Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
    }

    IEnumerator CheckMD5Files()
    {
        yield return null;
        var names = ReadLocalMetaList();
        int n = names.Length;
        MD5CheckDownloadList = FindDamagedTables(names, LocalProJson!, UpdateDataPath);
        MD5DownLoadSize = MD5CheckDownloadList.Sum(a => a.FileSize);
        // Kilobytes, rounded down because both operands are integers: 2500 bytes give 2.
        AllSize = MD5DownLoadSize / 1024;
        if (MD5CheckDownloadList.Count == 0)
        {
            Report(913, ref str913, F("Y:{0}:{1}", n + "/" + n, MD5CheckTimes));
            StartCoroutine(UpdateFinishOrNone(ServerProJson ?? LocalProJson!));
            yield break;
        }
        Report(913, ref str913, F("E:{0}:{1}", MD5CheckDownloadList.Count + "/" + n, MD5CheckTimes));
        // Raised after the report, so the first check that finds damage reports 0 and the check
        // following it reports 1.
        MD5CheckTimes++;
        Raise(UpdateStatus.MD5_DOWNLOAD_TIP, "");
    }

    public void StartMD5FileDownload() => StartCoroutine(DownloadMD5CheckedFile(MD5CheckDownloadList));

    /// <summary>
    /// Fetches the files one after another, each with up to MaxFetchTries tries and waits of 0.5, 1
    /// and 2 s between them. Each file goes into the update folder as soon as its digest matches,
    /// so those repaired before a failure stay repaired.
    /// </summary>
    IEnumerator DownloadMD5CheckedFile(List<ManifestAsset> DownloadList)
    {
        DownTime = Now;
        downFileSize = 0;
        foreach (var a in DownloadList)
        {
            string? error = null;
            byte[]? bytes = null;
            float wait = FirstRetryDelay;
            for (int attempt = 1; attempt <= MaxFetchTries; attempt++)
            {
                // The body limit is the listed size plus 64 KB: 1000 bytes allow 66536. Math.Max
                // keeps a negative size in the manifest from lowering the limit below that margin.
                var t = Send(new HttpRequest { Url = UpdateProjectPath + "Meta/" + a.FileName + "?" + Breaker, MaxBodyBytes = Math.Max(a.FileSize, 0) + 64 * 1024L, Timeout = TimeSpan.FromMinutes(5) });
                float startTime = Now, startProgress = 0;
                while (!t.isDone)
                {
                    if (Now - startTime > 2f) CountDownPaceAndSpeed(ref startTime, ref startProgress, t.progress, a.FileSize, AllSize);
                    yield return null;
                }
                open.Remove(t);
                // A transfer that succeeded but carries the wrong content counts as a failed try,
                // and is fetched again like a network error.
                error = t.error ?? (ManifestSignature.Md5Hex(t.bytes ?? []) == a.Md5 ? null : "digest mismatch");
                if (error is null)
                {
                    CountDownPaceAndSpeed(ref startTime, ref startProgress, 1f, a.FileSize, AllSize);
                    bytes = t.bytes;
                    break;
                }
                if (attempt < MaxFetchTries)
                {
                    yield return new WaitForSecondsRealtime(wait);
                    wait *= 2;
                }
            }
            if (bytes is null)
            {
                ErrorNum++;
                Report(903, ref str903, F("E:{0:F2}:{1}", Now - DownTime, ErrorNum));
                Raise(UpdateStatus.ERROR, "DownloadFile " + a.FileName + " " + error);
                yield break;
            }
            UpdateFiles.WriteAtomic(SafePath.Combine(UpdateDataPath, "Meta/" + a.FileName), bytes);
        }
        Raise(UpdateStatus.RESTART, "");
    }

    /// <summary>
    /// Why a manifest's scripts may not run, or null when they may: each script readable, inside the
    /// content tree and of the listed digest. A manifest that is not authentic runs only the scripts
    /// the app shipped (same name and digest as the packaged manifest's, read from the packaged
    /// copy); its other scripts are <paramref name="withheld"/>, and its files still serve.
    /// </summary>
    public static string? CheckScripts(ProjectManifest ProJson, bool authentic, ProjectManifest? packaged,
        out List<(ManifestAsset entry, string text)> scripts, out List<string> withheld)
    {
        // The out lists are filled as the loop goes, so after a refusal they may hold only part of
        // the entries; use them only when the result is null.
        scripts = new();
        withheld = new();
        Dictionary<string, string>? shipped = null;
        if (!authentic)
        {
            shipped = new(StringComparer.Ordinal);
            // With no readable packaged manifest this stays empty, and every script of an
            // unauthenticated manifest is withheld.
            foreach (var p in packaged?.Assets ?? []) shipped.TryAdd(p.FileName, p.Md5);
        }
        foreach (var a in ProJson.Assets)
        {
            if (!a.FileName.Contains("Script/", StringComparison.Ordinal)) continue;
            string? path;
            if (shipped is null) path = UpdateFiles.IsPlainName(a.FileName) ? GlobalTools.GetLocalAsset(a.FileName, true) : null;
            else if (UpdateFiles.IsPlainName(a.FileName) && shipped.TryGetValue(a.FileName, out var md5) && md5 == a.Md5)
                path = SafePath.Combine(EngineServices.Files.ContentPath, a.FileName);
            else
            {
                withheld.Add(a.FileName);
                continue;
            }
            if (path is null || !File.Exists(path)) return a.FileName + " not found";
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return e.Message;
            }
            // The empty string is still a refusal, since callers test for null; the error then
            // carries no reason after its prefix.
            if (ManifestSignature.Md5Hex(bytes) != a.Md5) return "";
            // Scripts are only collected here. The caller runs them after the whole manifest has
            // passed, so one bad script keeps the earlier ones from running too.
            scripts.Add((a, System.Text.Encoding.UTF8.GetString(bytes)));
        }
        return null;
    }

    /// <summary>The packaged manifest, the one the app shipped; null when it cannot be read.</summary>
    static ProjectManifest? ReadPackagedManifest()
    {
        try
        {
            var path = Path.Combine(EngineServices.Files.ContentPath, ProjectManifest.FileName);
            return File.Exists(path) ? UpdateFiles.TryParseManifest(File.ReadAllBytes(path)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    IEnumerator UpdateFinishOrNone(ProjectManifest ProJson)
    {
        yield return null;
        // The flag must belong to the very object passed in, so it is chosen by reference and not
        // by version, which both manifests could share.
        bool authentic = ReferenceEquals(ProJson, ServerProJson) ? ServerAuthentic : LocalAuthentic;
        var refused = CheckScripts(ProJson, authentic, authentic ? null : ReadPackagedManifest(), out var scripts, out var withheld);
        var lua = LuaGlobal.Instance?.LuaEnv;
        // A missing Lua environment matters only if there is something to run; a manifest without
        // runnable scripts finishes without one.
        if (refused is null && scripts.Count > 0 && lua is null) refused = "no script host";
        if (refused is null)
        {
            foreach (var (entry, text) in scripts)
            {
                if (LuaGlobal.Run(lua!, text) is { } failed)
                {
                    refused = entry.FileName + " " + failed;
                    // The remaining scripts are skipped, but the effects of those already run are
                    // not undone.
                    break;
                }
            }
        }
        if (refused is not null)
        {
            ErrorNum++;
            Report(903, ref str903, F("E:0MB/0MB:0:{0}", ErrorNum));
            Raise(UpdateStatus.ERROR, "UpdateFinishOrNone " + refused);
            yield break;
        }
        if (withheld.Count > 0)
        {
            // Unsigned content updates files but never code; the game goes on with what it shipped.
            GlobalTools.DebugLog(UnsignedLine + ProJson.Version + ": " + string.Join(", ", withheld), 2);
            ErrorNum++;
            Report(903, ref str903, F("E:0MB/0MB:0:{0}", ErrorNum));
        }
        // The tables are reloaded after the scripts have run, and NONE is raised last, so
        // listeners hear of the end once the new tables are in place.
        MetaManager.Instance.Init(true);
        SendPoint(1001);
        Raise(UpdateStatus.NONE, ServerVer);
    }
}

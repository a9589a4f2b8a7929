using System.IO.Compression;
using System.Text.Json;

namespace Zorb.Game;

/// <summary>
/// The file rules of the content update, free of the run's timing: version match, the download
/// list, gzip forms, staged and installed copies that count only when their digest matches, and an
/// install that writes each file under a temporary name and the manifest last.
/// </summary>
public static class UpdateFiles
{
    /// <summary>The most bytes a gzip form may inflate to: far above any table.</summary>
    public const long MaxInflatedBytes = 64L * 1024 * 1024;

    /// <summary>True when the first two '.'-separated integers of both versions are equal.</summary>
    public static bool IsBigVerEquality(string? Ver1, string? Ver2)
    {
        static (int, int)? Head(string? v)
        {
            var p = (v ?? "").Split('.');
            return p.Length >= 2 && int.TryParse(p[0], out var a) && int.TryParse(p[1], out var b) ? (a, b) : null;
        }
        return Head(Ver1) is { } x && Head(Ver2) is { } y && x == y;
    }

    /// <summary>A table file: a name holding "Meta/" and ".txt"; its gzip form holds ".zip" instead.</summary>
    public static bool isZipPath(string name) => name.Contains("Meta/", StringComparison.Ordinal) && name.Contains(".txt", StringComparison.Ordinal);
    public static bool isZipFile(string name) => name.Contains("Meta/", StringComparison.Ordinal) && name.Contains(".zip", StringComparison.Ordinal);
    public static string ZipName(string name) => name.Replace(".txt", ".zip", StringComparison.Ordinal);

    /// <summary>Whether a manifest name may be fetched and stored: plain relative names only.</summary>
    public static bool IsPlainName(string name) =>
        name.Length > 0 && name[0] != '/' && name.Split('/').All(SafePath.IsSafeName);

    /// <summary>Parses a manifest; one without an "Assets" array does not parse.</summary>
    public static ProjectManifest? TryParseManifest(byte[] bytes)
    {
        try
        {
            using (var doc = JsonDocument.Parse(bytes))
            {
                if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("Assets", out var a) || a.ValueKind != JsonValueKind.Array)
                    return null;
            }
            return ProjectManifest.Parse(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Whether a file exists and holds exactly the bytes of this digest.</summary>
    public static bool Matches(string path, string md5)
    {
        try
        {
            return File.Exists(path) && ManifestSignature.Md5Hex(File.ReadAllBytes(path)) == md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a staged gzip form inflates to the plain file of this digest.</summary>
    public static bool ZipMatches(string path, string md5)
    {
        if (!File.Exists(path)) return false;
        try
        {
            return DecompressByteToString(File.ReadAllBytes(path)) is { } plain && ManifestSignature.Md5Hex(plain) == md5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The entries of <paramref name="server"/> to download: new or changed against <paramref name="local"/>,
    /// not already staged with the right content, and with a plain name. Returns the total bytes to fetch.
    /// </summary>
    public static List<ManifestAsset> CreateDownloadList(ProjectManifest local, ProjectManifest server, string stagingRoot, bool useZip, out long totalBytes)
    {
        var localIndex = new Dictionary<string, ManifestAsset>(StringComparer.Ordinal);
        foreach (var a in local.Assets) localIndex.TryAdd(a.FileName, a);
        var list = new List<ManifestAsset>();
        totalBytes = 0;
        foreach (var a in server.Assets)
        {
            if (!IsPlainName(a.FileName)) continue;
            if (localIndex.TryGetValue(a.FileName, out var l) && l.Md5 == a.Md5) continue;
            bool zip = useZip && isZipPath(a.FileName);
            var staged = SafePath.Combine(stagingRoot, zip ? ZipName(a.FileName) : a.FileName);
            // A gzip form that already unpacked lies staged under its plain name.
            var plain = SafePath.Combine(stagingRoot, a.FileName);
            if (zip ? ZipMatches(staged, a.Md5) || Matches(plain, a.Md5) : Matches(staged, a.Md5)) continue;
            list.Add(a);
            totalBytes += useZip && a.FileName.Contains("Meta/", StringComparison.Ordinal) ? a.FileSize2 : a.FileSize;
        }
        return list;
    }

    /// <summary>Gzip-inflates bytes; null when they are not valid gzip or inflate beyond the bound.</summary>
    public static byte[]? DecompressByteToString(byte[] buffer, long maxBytes = MaxInflatedBytes)
    {
        try
        {
            using var input = new GZipStream(new MemoryStream(buffer), CompressionMode.Decompress);
            using var output = new MemoryStream();
            var block = new byte[1024];
            int n;
            while ((n = input.Read(block, 0, block.Length)) > 0)
            {
                if (output.Length + n > maxBytes) return null;
                output.Write(block, 0, n);
            }
            return output.ToArray();
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return null;
        }
    }

    /// <summary>Writes bytes under a temporary name and renames, so a crash never leaves half a file.</summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Unpacks the staged gzip forms in "Meta": each good one becomes its ".txt" file, each bad one is
    /// deleted. Returns the names that failed (after the last '/', without ".zip") and the count seen.
    /// </summary>
    public static (List<string> failed, int total) UnzipStaged(string stagingRoot)
    {
        var failed = new List<string>();
        var meta = Path.Combine(stagingRoot, "Meta");
        if (!Directory.Exists(meta)) return (failed, 0);
        var zips = Directory.GetFiles(meta).Where(f => isZipFile("Meta/" + Path.GetFileName(f))).OrderBy(f => f, StringComparer.Ordinal).ToArray();
        foreach (var zip in zips)
        {
            var plain = DecompressByteToString(File.ReadAllBytes(zip));
            if (plain is not null) WriteAtomic(Path.ChangeExtension(zip, ".txt"), plain);
            else failed.Add(Path.GetFileNameWithoutExtension(zip));
            File.Delete(zip);
        }
        return (failed, zips.Length);
    }

    /// <summary>The install's journal in the update folder: there only while an install runs.</summary>
    public const string InstallJournal = "install.journal";
    /// <summary>What an install keeps of a file it replaces until it is done.</summary>
    public const string BackupSuffix = ".install-old";
    const string TempSuffix = ".tmp";
    const string Running = "installing", Done = "done";

    /// <summary>A test's stand-in for a kill: true for a file just written (its full path) stops the install there, nothing after it runs.</summary>
    internal static Func<string, bool>? killedAfter;

    /// <summary>
    /// Copies the staged tree over the update folder: every listed file whose digest matches, each
    /// through a temporary name; the signature and then the manifest come last, so an interrupted
    /// install leaves the old manifest naming the old content. Files the manifest does not list stay
    /// staged and are dropped. A journal written first names every file the install touches and
    /// each replaced file is kept aside, so a failure rolls back what was written and a start after
    /// a kill (<see cref="RecoverInstall"/>) finishes or undoes it: the update folder never holds
    /// files its manifest does not name.
    /// </summary>
    public static void Install(string stagingRoot, string updateRoot, ProjectManifest server)
    {
        RecoverInstall(updateRoot);
        var manifestPath = Path.Combine(stagingRoot, ProjectManifest.FileName);
        // Each file to write (or, with no source, to delete), by its name in the update folder.
        var plan = new List<(string Name, string? From)>();
        foreach (var a in server.Assets)
        {
            if (!IsPlainName(a.FileName)) continue;
            var staged = SafePath.Combine(stagingRoot, a.FileName);
            if (Matches(staged, a.Md5)) plan.Add((a.FileName, staged));
        }
        var sig = Path.Combine(stagingRoot, ManifestSignature.FileName);
        if (File.Exists(sig)) plan.Add((ManifestSignature.FileName, sig));
        else if (File.Exists(Path.Combine(updateRoot, ManifestSignature.FileName))) plan.Add((ManifestSignature.FileName, null));
        plan.Add((ProjectManifest.FileName, manifestPath));

        Directory.CreateDirectory(updateRoot);
        var journal = new System.Text.StringBuilder();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, _) in plan)
            if (seen.Add(name)) journal.Append(File.Exists(SafePath.Combine(updateRoot, name)) ? "1 " : "0 ").Append(name).Append('\n');
        var journalPath = Path.Combine(updateRoot, InstallJournal);
        WriteAtomic(journalPath, System.Text.Encoding.UTF8.GetBytes(Running + "\n" + journal));
        try
        {
            foreach (var (name, from) in plan)
            {
                var target = SafePath.Combine(updateRoot, name);
                var backup = target + BackupSuffix;
                if (File.Exists(target) && !File.Exists(backup)) File.Move(target, backup);
                if (from is not null) WriteAtomic(target, File.ReadAllBytes(from));
                if (killedAfter?.Invoke(target) == true) return;
            }
            // The install counts from here: what it kept aside may go.
            WriteAtomic(journalPath, System.Text.Encoding.UTF8.GetBytes(Done + "\n" + journal));
        }
        catch (Exception)
        {
            try
            {
                RecoverInstall(updateRoot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The journal stays: the next start undoes the rest.
                GlobalTools.DebugLog("update: the failed install is not undone yet: " + e.Message, 2);
            }
            throw;
        }
        RecoverInstall(updateRoot);
        Directory.Delete(stagingRoot, recursive: true);
    }

    /// <summary>
    /// Settles an install the journal names: one that finished loses only what it kept aside; one that
    /// did not is undone, each replaced file put back and each new one deleted. Then the temporary
    /// files of writes that never reached their rename go.
    /// </summary>
    public static void RecoverInstall(string updateRoot)
    {
        var journal = Path.Combine(updateRoot, InstallJournal);
        if (File.Exists(journal))
        {
            var lines = File.ReadAllLines(journal);
            bool done = lines.Length > 0 && lines[0] == Done;
            foreach (var line in lines.Skip(1))
            {
                if (line.Length < 3 || line[1] != ' ' || !IsPlainName(line[2..]) || !SafePath.TryCombine(updateRoot, line[2..], out var target)) continue;
                var backup = target + BackupSuffix;
                DeleteFile(target + TempSuffix);
                if (done) DeleteFile(backup);
                else if (File.Exists(backup)) File.Move(backup, target, overwrite: true);
                else if (line[0] == '0') DeleteFile(target);
            }
            if (!done) GlobalTools.DebugLog("update: an install that did not finish was undone", 2);
            File.Delete(journal);
        }
        RemoveStaleTemps(updateRoot);
    }

    /// <summary>Temporary files of writes into the update folder that a kill stopped before their rename; a listed file stays.</summary>
    static void RemoveStaleTemps(string updateRoot)
    {
        if (!Directory.Exists(updateRoot)) return;
        HashSet<string>? listed = null;
        foreach (var temp in Directory.EnumerateFiles(updateRoot, "*" + TempSuffix, SearchOption.AllDirectories))
        {
            listed ??= ListedNames(updateRoot);
            if (!listed.Contains(Path.GetRelativePath(updateRoot, temp).Replace('\\', '/'))) DeleteFile(temp);
        }
    }

    static HashSet<string> ListedNames(string updateRoot)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            var path = Path.Combine(updateRoot, ProjectManifest.FileName);
            if (File.Exists(path) && TryParseManifest(File.ReadAllBytes(path)) is { } m)
                foreach (var a in m.Assets) names.Add(a.FileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GlobalTools.DebugLog("update: " + e.Message, 2);
        }
        return names;
    }

    static void DeleteFile(string path)
    {
        if (File.Exists(path)) File.Delete(path);
    }
}

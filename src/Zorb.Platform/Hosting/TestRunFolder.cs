namespace Zorb.Platform.Hosting;

/// <summary>
/// One temporary folder per test process, under "zorb-test-runs" in the system's temporary folder:
/// the headless hosts' data folders live in it, and a test assembly may send all its temporary files
/// there (<see cref="UseForTemporaryFiles"/>). The process holds "ID.lock" beside its folder for its
/// whole run and deletes both as it exits; a folder whose lock nobody holds was left by a process
/// that died, and the next run deletes it. Names are fresh each run, so nothing left is ever reused.
/// The first use also deletes the data folders that earlier builds left loose in the temporary folder.
/// </summary>
public static class TestRunFolder
{
    public const string ParentName = "zorb-test-runs";
    const string LockSuffix = ".lock";

    static readonly object gate = new();
    static string? path;
    static FileStream? held;

    /// <summary>This process's folder, made (and the folders of dead runs swept) on first use.</summary>
    public static string Path
    {
        get
        {
            lock (gate) return path ??= Create();
        }
    }

    /// <summary>
    /// Points the process's temporary folder (TMPDIR, TMP on Windows) at <see cref="Path"/>, so every temporary file
    /// and folder a test makes goes with the run. Call it before the first test runs.
    /// </summary>
    public static void UseForTemporaryFiles()
    {
        var own = Path;
        Environment.SetEnvironmentVariable(OperatingSystem.IsWindows() ? "TMP" : "TMPDIR", own);
        if (!string.Equals(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetTempPath()), own, StringComparison.Ordinal))
            throw new InvalidOperationException($"the temporary folder stays {System.IO.Path.GetTempPath()}, not {own}");
    }

    /// <summary>
    /// Deletes this process's folder and lets go of its lock, at the end of the run; also done as the
    /// process exits, which a test runner may cut short.
    /// </summary>
    public static void Finish()
    {
        lock (gate)
        {
            if (path is null) return;
            Remove(path, path + LockSuffix);
        }
    }

    static string Create()
    {
        var temp = System.IO.Path.GetTempPath();
        var parent = System.IO.Path.Combine(temp, ParentName);
        Directory.CreateDirectory(parent);
        Sweep(parent);
        SweepLoose(temp);
        var id = Environment.ProcessId + "-" + Guid.NewGuid().ToString("N");
        var lockPath = System.IO.Path.Combine(parent, id + LockSuffix);
        // The lock comes before the folder: a sweep never meets a folder of a live run without its lock.
        held = new FileStream(lockPath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        var own = System.IO.Path.Combine(parent, id);
        Directory.CreateDirectory(own);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Finish();
        return own;
    }

    /// <summary>Deletes the folders of runs that no longer hold their lock.</summary>
    internal static void Sweep(string parent)
    {
        foreach (var lockPath in Directory.EnumerateFiles(parent, "*" + LockSuffix))
        {
            FileStream probe;
            try { probe = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { continue; } // a live run, or one that is just leaving
            catch (UnauthorizedAccessException) { continue; } // another user's run
            using (probe)
            {
                if (!TryDelete(lockPath[..^LockSuffix.Length])) continue;
            }
            TryDeleteFile(lockPath);
        }
        // A folder without its lock lost it to a sweep cut short; a live run makes its lock first.
        foreach (var dir in Directory.EnumerateDirectories(parent))
        {
            if (!File.Exists(dir + LockSuffix) && Directory.GetCreationTimeUtc(dir) < DateTime.UtcNow.AddMinutes(-1))
                TryDelete(dir);
        }
    }

    /// <summary>
    /// Deletes the hosts' data folders that earlier builds left loose in the temporary folder
    /// ("zorb-test-" and 32 hex digits), once an hour has passed since their last change.
    /// </summary>
    internal static void SweepLoose(string temp)
    {
        var before = DateTime.UtcNow.AddHours(-1);
        foreach (var dir in Directory.EnumerateDirectories(temp, "zorb-test-*"))
        {
            var name = System.IO.Path.GetFileName(dir);
            if (name.Length == 42 && name.AsSpan(10).ContainsAnyExcept("0123456789abcdef") is false
                && Directory.GetLastWriteTimeUtc(dir) < before)
                TryDelete(dir);
        }
    }

    static void Remove(string own, string lockPath)
    {
        TryDelete(own);
        held?.Dispose();
        TryDeleteFile(lockPath);
    }

    static bool TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    static void TryDeleteFile(string file)
    {
        try { File.Delete(file); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

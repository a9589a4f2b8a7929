namespace Zorb.Game;

public sealed partial class RemoteTextureManager
{
    /// <summary>
    /// One download in flight: fetches a picture into a temporary file, moves it into the disk cache
    /// and hands the task to the decode queue, retrying until the task's tries are used up.
    /// </summary>
    public sealed class ThreadImage
    {
        public const int DownloadTimeoutMs = 10_000;

        public readonly Task task;
        public long bytesIn;
        public long totalBytes;
        public volatile bool isStop;
        public WebClientEx? web;

        readonly RemoteTextureManager manager;
        readonly IHttp http;
        readonly object gate = new();
        int released;

        internal ThreadImage(RemoteTextureManager manager, Task task, IHttp http)
        {
            this.manager = manager;
            this.task = task;
            this.http = http;
        }

        string CachedFile => task.localPath + task.contentName;

        string TemporaryFile => task.localPath + manager.temporaryFolder + task.contentName;

        public bool IsEqual(EngineObject? owner) => owner is not null && task.BelongsTo(owner);

        /// <summary>Gives the task the callback of a newer request of the same picture.</summary>
        public void UpdateCallback(Task other) => task.callback = other.callback;

        /// <summary>The work item the pump hands to the pool.</summary>
        public void Run() => StartAttempt();

        void StartAttempt()
        {
            if (isStop)
            {
                Release();
                return;
            }
            if (File.Exists(CachedFile))
            {
                task.isFinish = true;
                Finish();
                return;
            }
            WebClientEx client;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(CachedFile)!);
                Directory.CreateDirectory(Path.GetDirectoryName(TemporaryFile)!);
                DeleteTemporary("---Delete File Exception---");
                client = new WebClientEx(http) { Timeout = DownloadTimeoutMs };
                client.DownloadFileCompleted += OnCompleted;
                lock (gate) web = client;
                client.DownloadFileAsync(task.url + Uri.EscapeDataString(task.contentName), TemporaryFile);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"---WebClient--- {task.contentName}: {e.Message}");
                lock (gate) { web?.Dispose(); web = null; }
                task.retryTime++;
                task.isFinish = false;
                Finish();
                return;
            }
            // A stop that came while the client was being made finds it idle and leaves the cancel to us.
            if (isStop) client.CancelAsync();
        }

        void OnCompleted(WebClientEx client, HttpTransfer t)
        {
            bytesIn = Math.Max(bytesIn, Interlocked.Read(ref t.downloadedBytes));
            totalBytes = Math.Max(totalBytes, Interlocked.Read(ref t.totalBytes));
            if (!t.cancelled && t.error is null && bytesIn == totalBytes && totalBytes >= 1 && File.Exists(TemporaryFile))
            {
                task.isFinish = true;
                try
                {
                    File.Move(TemporaryFile, CachedFile, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"picture {task.contentName} could not be moved into the cache: {e.Message}");
                    task.isFinish = false;
                    task.retryTime++;
                }
            }
            else
            {
                DeleteTemporary("---File.Delete---");
                task.isFinish = false;
                if (t.tooLarge)
                {
                    // The same address would send the same oversized file: no further tries.
                    Debug.LogWarning($"picture {task.contentName}: {t.error}");
                    task.retryTime = task.tryTime;
                }
                else task.retryTime++;
            }
            client.CancelAsync();
            client.Dispose();
            lock (gate) if (web == client) web = null;
            if (isStop) Release();
            else Finish();
        }

        void Finish()
        {
            if (isStop)
            {
                Release();
                return;
            }
            if (!task.isFinish && task.retryTime < task.tryTime)
            {
                StartAttempt();
                return;
            }
            task.localPath = FileScheme + task.localPath;
            manager.HandToDecode(task);
            Release();
        }

        /// <summary>Stops the worker from the main thread; a busy download is cancelled and its slot freed at once.</summary>
        public void StopThread()
        {
            isStop = true;
            WebClientEx? busy;
            lock (gate) busy = web is { IsBusy: true } ? web : null;
            if (busy is null) return;
            busy.CancelAsync();
            busy.Dispose();
            Release();
            DeleteTemporary("---Delete File Exception---");
        }

        internal void Release()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) manager.ReleaseSlot(this);
        }

        void DeleteTemporary(string failureLine)
        {
            try
            {
                if (File.Exists(TemporaryFile)) File.Delete(TemporaryFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning($"{failureLine} {task.contentName}: {e.Message}");
            }
        }
    }
}

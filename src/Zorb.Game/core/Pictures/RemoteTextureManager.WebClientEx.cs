namespace Zorb.Game;

public sealed partial class RemoteTextureManager
{
    /// <summary>A file download over the engine's HTTP service with a per-request time limit.</summary>
    public sealed class WebClientEx : IDisposable
    {
        readonly IHttp http;
        HttpTransfer? transfer;
        int reported;

        /// <summary>The time limit of each download in milliseconds.</summary>
        public int Timeout = 10_000;

        /// <summary>Raised once when the download ends, whatever the outcome; on whichever thread ends it.</summary>
        public event Action<WebClientEx, HttpTransfer>? DownloadFileCompleted;

        public WebClientEx(IHttp http) => this.http = http;

        public bool IsBusy => transfer is { isDone: false };

        public void DownloadFileAsync(string address, string fileName)
        {
            if (transfer is not null) throw new InvalidOperationException("a download client makes one download");
            var t = http.Send(new HttpRequest { Url = address, DownloadPath = fileName, Timeout = TimeSpan.FromMilliseconds(Timeout), MaxFileBytes = MaxPictureBytes });
            transfer = t;
            t.completed += Report;
            // The transfer may have ended before we listened.
            if (t.isDone) Report(t);
        }

        void Report(HttpTransfer t)
        {
            if (Interlocked.Exchange(ref reported, 1) == 0) DownloadFileCompleted?.Invoke(this, t);
        }

        public void CancelAsync() => transfer?.Cancel();

        public void Dispose() => DownloadFileCompleted = null;
    }
}

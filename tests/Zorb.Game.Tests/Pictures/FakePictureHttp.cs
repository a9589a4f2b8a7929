using Zorb.Platform;
using Zorb.Platform.Services;
namespace Zorb.Game.Tests.Pictures;

/// <summary>
/// A content server in memory: answers file downloads by the file name at the end of the address,
/// at once when <see cref="AutoAnswer"/> is set, else when the test calls <see cref="Answer"/>.
/// </summary>
sealed class FakePictureHttp : IHttp
{
    public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    public readonly List<HttpRequest> Requests = new();
    readonly List<(HttpRequest request, HttpTransfer transfer)> pending = new();

    public bool AutoAnswer = true;

    /// <summary>Announces more bytes than it sends, as a cut connection would.</summary>
    public bool ShortBody;

    public int PendingCount => pending.Count;

    public HttpTransfer Send(HttpRequest request)
    {
        Requests.Add(request);
        var transfer = new HttpTransfer();
        pending.Add((request, transfer));
        if (AutoAnswer) Answer();
        return transfer;
    }

    public IEnumerable<string> RequestedNames => Requests.Select(r => Uri.UnescapeDataString(r.Url[(r.Url.LastIndexOf('/') + 1)..]));

    /// <summary>Answers the oldest pending download: the file when it is known, else a 404.</summary>
    public void Answer()
    {
        var (request, transfer) = pending[0];
        pending.RemoveAt(0);
        if (transfer.cancelled)
        {
            transfer.Complete(0, null, "cancelled");
            return;
        }
        var name = Uri.UnescapeDataString(request.Url[(request.Url.LastIndexOf('/') + 1)..]);
        if (!Files.TryGetValue(name, out var bytes))
        {
            transfer.Complete(404, null, "HTTP 404");
            return;
        }
        if (bytes.Length > request.MaxFileBytes)
        {
            // As the real service: refused from the announced length, nothing written.
            transfer.Complete(200, null, $"answer larger than {request.MaxFileBytes} bytes", beyondBound: true);
            return;
        }
        var sent = ShortBody ? bytes[..(bytes.Length / 2)] : bytes;
        File.WriteAllBytes(request.DownloadPath!, sent);
        transfer.downloadedBytes = sent.Length;
        transfer.totalBytes = bytes.Length;
        transfer.Complete(200, null, null);
    }
}

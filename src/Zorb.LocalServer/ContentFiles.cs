namespace Zorb.LocalServer;

/// <summary>
/// The content server's files: GET "/cdn/..." answers from the server's files folder ("files" in its
/// data folder), else from the sample files shipped beside the binary ("content/ServerFiles").
/// </summary>
public static class ContentFiles
{
    public const string FilesFolder = "files";
    public const string SamplesFolder = "content/ServerFiles";
    const string Prefix = "cdn";

    /// <summary>The folders searched in order for a requested file.</summary>
    public static string[] Roots(string dataDir) =>
        [Path.GetFullPath(Path.Combine(dataDir, FilesFolder)), Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, SamplesFolder))];

    /// <summary>The folder of the first-run pack under "/cdn".</summary>
    public const string PackFolder = "firstpack";

    /// <summary>The folders of content updates under "/cdn" start so ("Update1237/", "UpdateTest1237/").</summary>
    public const string UpdatePrefix = "Update";

    /// <param name="packBytesPerSecond">When above 0, files of the pack folder are sent at this rate (a test setting).</param>
    /// <param name="updateBytesPerSecond">When above 0, files of the update folders are sent at this rate (a test setting).</param>
    public static void Map(WebApplication app, string dataDir, int packBytesPerSecond = 0, int updateBytesPerSecond = 0)
    {
        var roots = Roots(dataDir);
        // HEAD answers as GET without a body: the client probes the CDN with it.
        app.MapMethods("/" + Prefix + "/{**path}", ["GET", "HEAD"], (string? path) =>
        {
            var file = Find(roots, Prefix + "/" + (path ?? ""));
            if (file is null) return Results.NotFound();
            var rate = (path ?? "") switch
            {
                var p when p.StartsWith(PackFolder + "/", StringComparison.Ordinal) => packBytesPerSecond,
                var p when p.StartsWith(UpdatePrefix, StringComparison.Ordinal) => updateBytesPerSecond,
                _ => 0,
            };
            if (rate > 0) return Results.Stream(new PacedStream(File.OpenRead(file), rate), ContentType(file), enableRangeProcessing: true);
            return Results.File(file, ContentType(file), enableRangeProcessing: true);
        });
    }

    /// <summary>A seekable file stream whose reads are held to a byte rate, so a test can watch a download part way.</summary>
    sealed class PacedStream(Stream inner, int bytesPerSecond) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => inner.CanSeek;
        public override bool CanWrite => false;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        // Each read takes at most a tenth of a second's worth, then waits out that tenth.
        int Slice => Math.Max(1, bytesPerSecond / 10);

        public override int Read(byte[] buffer, int offset, int count)
        {
            Thread.Sleep(100);
            return inner.Read(buffer, offset, Math.Min(count, Slice));
        }

        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken token = default)
        {
            await Task.Delay(100, token).ConfigureAwait(false);
            return await inner.ReadAsync(buffer[..Math.Min(buffer.Length, Slice)], token).ConfigureAwait(false);
        }

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken token) =>
            ReadAsync(buffer.AsMemory(offset, count), token).AsTask();

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>The first root's file at the relative path; null when missing or when the path is not plain names.</summary>
    public static string? Find(IEnumerable<string> roots, string relativePath)
    {
        var segments = relativePath.Split('/');
        if (!segments.All(IsPlainName)) return null;
        foreach (var root in roots)
        {
            var full = Path.GetFullPath(Path.Combine([root, .. segments]));
            if (full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(full)) return full;
        }
        return null;
    }

    static bool IsPlainName(string s) =>
        s.Length > 0 && !s.Contains("..", StringComparison.Ordinal) && !s.Any(c => c is '\\' or ':' || char.IsControl(c)) && !Path.IsPathRooted(s);

    static string ContentType(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".jpg" or ".jpeg" => "image/jpeg",
        ".png" => "image/png",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };
}

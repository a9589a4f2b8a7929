using System.Net.Http.Headers;
using Zorb.LocalServer;

namespace Zorb.Game.Tests.Update;

/// <summary>The server's test rate for the first-run pack: slowed, yet byte for byte the same file, ranges included.</summary>
public sealed class PacedPackTests
{
    [Fact]
    public async Task APacedPackArrivesWholeAndHonoursARange()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-paced-" + Guid.NewGuid().ToString("N"));
        var server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDir = dataDir,
            PayloadKey = Convert.ToBase64String(new byte[16]),
            HandleSignals = false,
            PackBytesPerSecond = 1 << 20,
        });
        try
        {
            var packs = Path.Combine(AppContext.BaseDirectory, "content", "ServerFiles", "cdn", ContentFiles.PackFolder);
            var name = Path.GetFileName(Directory.GetFiles(packs)[0]);
            var whole = File.ReadAllBytes(Path.Combine(packs, name));
            using var http = new HttpClient();
            var url = $"http://127.0.0.1:{server.Port}/cdn/{ContentFiles.PackFolder}/{name}";

            Assert.Equal(whole, await http.GetByteArrayAsync(url));

            using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
            ranged.Headers.Range = new RangeHeaderValue(10, null);
            using var answer = await http.SendAsync(ranged);
            Assert.Equal(System.Net.HttpStatusCode.PartialContent, answer.StatusCode);
            Assert.Equal(whole[10..], await answer.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

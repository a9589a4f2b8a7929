/*
 * Starts a real local server on a free port with its own temporary data folder and talks to it
 * over HTTP. One test downloads a first-run pack in whole and in part and compares the bytes with
 * the file on disk; the other asks for an update before, during and after an answer is stored.
 * Both stop the server before they delete its folder, also when a check fails.
 */
using System.Net.Http.Headers;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Update;

/// <summary>The server as the content server: the first-run pack at its test rate, yet byte for byte the same file, ranges included; the configured update offer.</summary>
public sealed class PacedPackTests
{
    [Fact]
    public async Task APacedPackArrivesWholeAndHonoursARange()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-paced-" + Guid.NewGuid().ToString("N"));
        // The pack rate is 1 << 20, or 1,048,576 bytes a second. With port 0 the real port is
        // known only afterwards, from server.Port.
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
            // Any pack will do, but the folder must hold at least one, or the index throws.
            var name = Path.GetFileName(Directory.GetFiles(packs)[0]);
            var whole = File.ReadAllBytes(Path.Combine(packs, name));
            using var http = new HttpClient();
            var url = $"http://127.0.0.1:{server.Port}/cdn/{ContentFiles.PackFolder}/{name}";

            Assert.Equal(whole, await http.GetByteArrayAsync(url));

            using var ranged = new HttpRequestMessage(HttpMethod.Get, url);
            // A range with no end asks for everything from offset 10. Status 206 shows the range
            // was honoured, and the body must equal the file without its first ten bytes.
            ranged.Headers.Range = new RangeHeaderValue(10, null);
            using var answer = await http.SendAsync(ranged);
            Assert.Equal(System.Net.HttpStatusCode.PartialContent, answer.StatusCode);
            Assert.Equal(whole[10..], await answer.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            await server.StopAsync();
            // Deleting is best effort: a file still held open must not turn a passed test into a
            // failed one.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task TheConfiguredUpdateIsOfferedUntilAStoredAnswerReplacesIt()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-offer-" + Guid.NewGuid().ToString("N"));
        // Server and client must be given the same key, since the client's messages are built with
        // it.
        var key = Startup.RawClient.NewKey();
        var server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0,
            DataDir = dataDir,
            PayloadKey = key,
            HandleSignals = false,
            CheckUpdate = new CheckInfoBack { smallUpdate = true, newVersion = "1.23.7", enZIP = true },
        });
        try
        {
            var client = new Startup.RawClient(server.Port, key);
            // Each call sends a new request as version 1.23.0, so a change in the store shows in
            // the next answer without a restart.
            async Task<CheckInfoBack> Check() =>
                WireJson.Deserialize<CheckInfoBack>((await client.Send(CheckUpdateFace.FaceName, new CheckInfoSend { clientVes = "1.23.0" })).back)!;

            var offered = await Check();
            Assert.True(offered.smallUpdate && offered.enZIP);
            Assert.Equal("1.23.7", offered.newVersion);

            // The stored answer replaces the configured one as a whole: smallUpdate is false
            // again. It names no version, and the reply carries 1.23.0, the version the client
            // sent.
            CheckUpdateFace.Set(server.Store, new CheckInfoBack { enCHK = true });
            var stored = await Check();
            Assert.False(stored.smallUpdate);
            Assert.Equal("1.23.0", stored.newVersion);
            // Storing null clears the answer, and the configured offer of 1.23.7 comes back.
            CheckUpdateFace.Set(server.Store, null);
            Assert.Equal("1.23.7", (await Check()).newVersion);
        }
        finally
        {
            await server.StopAsync();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

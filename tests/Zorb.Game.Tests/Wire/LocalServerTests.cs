/*
 * Tests the loopback server itself, mostly with raw HTTP posts instead of the game client, so that
 * malformed envelopes can be sent. Envelope builds a request and Post sends its encoded form. The
 * tests then compare the status, the decoded reply, the log and the stored requests. Most share
 * the fixture's server and call Reset where they read its log or store; the restart test starts
 * servers of its own.
 */
using System.Net;
using System.Text;
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

[Collection("Loopback")]
public class LocalServerTests(LoopbackServerFixture server)
{
    static readonly HttpClient http = new();

    /// <summary>
    /// The random device id keeps a test's requests apart from those of other sessions on the
    /// shared server.
    /// </summary>
    static SendBean Envelope(string face, object record) => new()
    {
        face = face, device = "raw-" + Guid.NewGuid().ToString("N"), sessionId = "0", send = WireJson.Serialize(record),
    };

    /// <summary>
    /// The type is written LocalServer.LocalServer because, inside the Zorb namespaces, the short
    /// name finds the namespace before the class.
    /// </summary>
    async Task<(HttpStatusCode status, string body)> Post(LocalServer.LocalServer s, string face, string body)
    {
        using var r = await http.PostAsync($"http://127.0.0.1:{s.Port}/zorbserver/{face}", new StringContent(body, Encoding.UTF8, "text/plain"));
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task An_unknown_face_is_answered_as_a_failed_request_and_logged()
    {
        server.Reset();
        server.SetClock(1_234_000);
        var body = AESZipUtils.Encode(WireJson.Serialize(Envelope("no_such_face", new NormalInfoSend())), server.PayloadKey);
        var (status, text) = await Post(server.Server, "no_such_face", body);
        Assert.Equal(HttpStatusCode.OK, status);
        var reply = WireJson.Deserialize<BackBean>(AESZipUtils.Decode(text, server.PayloadKey))!;
        // The outer state is the normal 9527, so a client doesn't treat the reply as a broken
        // connection. The failure stands in the inner record.
        Assert.Equal((9527, 1_234_000L), (reply.state, reply.time));
        Assert.NotEqual(NormalInfoBack.Success, WireJson.Deserialize<NormalInfoBack>(reply.back)!.state);
        Assert.Contains(server.Server.Log.Lines, l => l.Contains("unknown face no_such_face"));
    }

    [Theory]
    [InlineData("not a payload")]
    [InlineData("")]
    public async Task An_envelope_that_does_not_decode_is_refused(string body)
    {
        var (status, _) = await Post(server.Server, "info_sync", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task An_envelope_under_another_key_is_refused()
    {
        // The envelope is well formed and differs from a good one just in its key.
        var body = AESZipUtils.Encode(WireJson.Serialize(Envelope("info_sync", new NormalInfoSend())), "DwwNDgsKCQgHBgUEAwIBAA==");
        var (status, _) = await Post(server.Server, "info_sync", body);
        Assert.Equal(HttpStatusCode.BadRequest, status);
    }

    [Fact]
    public async Task A_request_inflating_past_the_servers_bound_is_refused_and_logged()
    {
        server.Reset();
        // One byte over the bound is the smallest request that must be refused.
        var member = CraftedPayloads.GzipOfSpaces(LocalServer.LocalServer.DefaultMaxRequestTextBytes + 1);
        // Encrypt is used because the bytes are already compressed; Encode takes text.
        var (status, _) = await Post(server.Server, "info_sync", AESZipUtils.Encrypt(member, server.PayloadKey));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.Contains(server.Server.Log.Lines, l => l.Contains("info_sync: the envelope inflates past 4194304 bytes"));
        // The refusal comes before the request is stored, so an oversized body leaves a log line
        // but no entry.
        Assert.Empty(server.Store.Requests());
    }

    [Theory]
    [InlineData(100)]
    [InlineData(ServerStore.MaxLoggedSendChars)]
    [InlineData(300_000)]
    public async Task The_request_log_keeps_at_most_16_K_characters_of_each_request(int length)
    {
        server.Reset();
        var send = Envelope("no_such_face", new NormalInfoSend());
        send.send = new string('x', length);
        var (status, _) = await Post(server.Server, "no_such_face", AESZipUtils.Encode(WireJson.Serialize(send), server.PayloadKey));
        Assert.Equal(HttpStatusCode.OK, status);
        var logged = Assert.Single(server.Store.Requests("no_such_face")).send;
        // A text of exactly the limit is kept whole. With 300000 characters the log keeps the
        // first MaxLoggedSendChars and adds "...[300000 chars]", so the full length can still be
        // read.
        if (length <= ServerStore.MaxLoggedSendChars) Assert.Equal(send.send, logged);
        else Assert.Equal(new string('x', ServerStore.MaxLoggedSendChars) + $"...[{length} chars]", logged);
    }

    [Fact]
    public async Task What_arrived_survives_a_restart_of_the_server()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorb-server-restart-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, which Post reads from the server. The directory
        // is what the two servers have in common.
        var options = new LocalServerOptions { Port = 0, DataDir = dir, PayloadKey = server.PayloadKey };
        try
        {
            // The block closes the first server before the second opens the same directory.
            await using (var first = await LocalServer.LocalServer.StartAsync(options))
            {
                var send = Envelope("launch_log", new NormalInfoSend { value = 101, msg = "check:device" });
                var (status, _) = await Post(first, "launch_log", AESZipUtils.Encode(WireJson.Serialize(send), server.PayloadKey));
                Assert.Equal(HttpStatusCode.OK, status);
                // Fault injection isn't there unless the options ask for it.
                Assert.Null(first.Faults);
            }
            // This server is disposed at the end of the try block, before the finally block
            // deletes its directory.
            await using var second = await LocalServer.LocalServer.StartAsync(options);
            Assert.Equal((101, "check:device"), second.Store.LaunchReports().Select(r => (r.reportId, r.msg)).Single());
        }
        finally
        {
            // A file that is still held must not turn a passed test into a failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("AAAA")]
    public async Task The_server_does_not_start_without_a_proper_key(string key)
    {
        // The exception comes from StartAsync, so no server exists that would have to be disposed.
        await Assert.ThrowsAsync<ArgumentException>(() =>
            LocalServer.LocalServer.StartAsync(new LocalServerOptions { Port = 0, DataDir = Path.GetTempPath(), PayloadKey = key }));
    }

    [Fact]
    public void A_client_with_encoding_off_talks_plain_json_to_a_server_that_allows_it()
    {
        // The session must be a test build, because otherwise the client ignores the change to
        // debugEncode on the next line and goes on encoding.
        using var s = new WireSession(server, isTest: true);
        s.Net.debugEncode = false;
        var replies = s.Request("plain_list");
        s.Until(() => replies.Count == 1, "the plain reply");
        Assert.Equal(9527, replies[0]!.state);
    }
}

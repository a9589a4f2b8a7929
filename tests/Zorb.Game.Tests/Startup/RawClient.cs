/*
 * Talks to a loopback server over plain HTTP, so a test can check the server's replies without
 * running the game. StartServer and NewKey prepare a server and its payload key; the client must
 * be built with that same key and the server's port. Send wraps a record in an envelope and
 * decodes the reply, and Login stores the user id and session that later Sends carry.
 */
using System.Security.Cryptography;
using System.Text;
using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Startup;

/// <summary>A bare client of a loopback server: envelopes in, envelopes out, no game in between.</summary>
sealed class RawClient(int port, string key)
{
    static readonly HttpClient http = new();

    public long UserId;
    public string Session = "";
    public readonly string Device = "raw-" + Guid.NewGuid().ToString("N");

    public static async Task<LocalServer.LocalServer> StartServer(string dataDir, string key, bool testMode = false, int conductType = 0) =>
        await LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0, DataDir = dataDir, PayloadKey = key, TestMode = testMode, ConductType = conductType,
        });

    /// <summary>
    /// Sixteen random bytes give a key text of 24 Base64 characters.
    /// </summary>
    public static string NewKey() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));

    public async Task<BackBean> Send(string face, object record)
    {
        // The record is serialized twice: first to a string inside the envelope, then with the
        // envelope, which is encoded as a whole under the key.
        var send = new SendBean { face = face, userId = UserId, session = Session, device = Device, sessionId = "1", send = WireJson.Serialize(record) };
        using var r = await http.PostAsync($"http://127.0.0.1:{port}/zorbserver/{face}",
            new StringContent(AESZipUtils.Encode(WireJson.Serialize(send), key), Encoding.UTF8, "text/plain"));
        // An HTTP error throws here; a refusal by the game protocol comes back as the state of the
        // BackBean instead.
        r.EnsureSuccessStatusCode();
        return WireJson.Deserialize<BackBean>(AESZipUtils.Decode(await r.Content.ReadAsStringAsync(), key))!;
    }

    /// <summary>Logs in with a ticket of the account and keeps the session; answers the login reply.</summary>
    public async Task<LoginInfoBack> Login(string account, string face = "login_pemb", string? ticket = null)
    {
        // Without a given ticket, six random hex digits end the secret, so two logins of one
        // account send different tickets. Pass a ticket to repeat one.
        var back = await Send(face, new LoginInfoSend { ticket = ticket ?? account + ".secret" + Guid.NewGuid().ToString("N")[..6], token = "tok", loginType = 2 });
        // Any other state fails the test before UserId and Session are changed.
        Assert.Equal(9527, back.state);
        var info = WireJson.Deserialize<LoginInfoBack>(back.back)!;
        UserId = info.account!.userId;
        Session = info.user!.session;
        return info;
    }
}

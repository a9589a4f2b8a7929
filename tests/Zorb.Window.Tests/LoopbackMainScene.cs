using System.Security.Cryptography;
using Zorb.Game;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Window.Tests;

/// <summary>
/// The main scene headless in a visible GL window, signed in against a loopback server with the sample works, its home's
/// requests answered; disposing it stops the server, puts the settings back and deletes its data folder.
/// </summary>
sealed class LoopbackMainScene : IAsyncDisposable
{
    public LocalServer.LocalServer Server { get; }
    public long UserId { get; private set; }
    public HeadlessHost Host { get; private set; } = null!;
    public UiRenderer Renderer { get; private set; } = null!;

    readonly string dataDir;
    readonly ZorbConfig previous;
    VisibleGlWindow? window;
    GpuTextures? textures;

    LoopbackMainScene(LocalServer.LocalServer server, string dataDir, ZorbConfig previous)
    {
        Server = server;
        this.dataDir = dataDir;
        this.previous = previous;
    }

    /// <param name="folder">The data folder's prefix.</param>
    /// <param name="player">The player's name's prefix.</param>
    public static async Task<LoopbackMainScene> StartAsync(string folder, string player, int width, int height)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), folder + Guid.NewGuid().ToString("N"));
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        var server = await LocalServer.LocalServer.StartAsync(new LocalServerOptions
        {
            Port = 0, DataDir = dataDir, PayloadKey = key, TestMode = true,
            AllowPlainText = true, SeedSampleWorks = true, Clock = () => now,
        });
        var scene = new LoopbackMainScene(server, dataDir, ZorbConfig.Current);
        try
        {
            scene.Open(key, player, now, width, height);
            return scene;
        }
        catch
        {
            await scene.DisposeAsync();
            throw;
        }
    }

    void Open(string key, string player, long now, int width, int height)
    {
        Host = new HeadlessHost(screenWidth: width, screenHeight: height, rethrow: false);
        window = new VisibleGlWindow(width, height);
        textures = new GpuTextures();
        Renderer = new UiRenderer(textures);
        ZorbConfig.Current = new ZorbConfig
        {
            payloadKey = key, serverUrl = ZorbConfig.DefaultServerUrl, loopbackPort = Server.Port,
            serverHost = LocalServer.LocalServer.Host, testHost = LocalServer.LocalServer.Host,
        };
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.ConnetGuideData(new string('2', 43), 1);
        // Signed in before the scene starts, so the home's own requests are answered.
        UserId = Players.Create(Server.Store, player + Guid.NewGuid().ToString("N")[..10], 0, 0, now).UserId;
        var p = PlayerData.Instance;
        p.UserId = UserId;
        p.UserName = "Casey";
        NetWork.Create();
        NetWork.Instance!.session = Sessions.Issue(Server.Store, UserId, now);
        Host.LoadScene("MainScene");
        Host.Step();
        NetWork.Timestamp = now;
        Assert.True(Host.StepUntil(Idle, 300), "the home's requests");
        CommonPopupMgr.Instance?.Hide();
    }

    /// <summary>No request in flight or waiting.</summary>
    public static bool Idle() => NetWork.Instance!.CurrentMsg is null && NetWork.Instance.QueueCount == 0;

    /// <summary>A face asked directly of its handler, as the client would ask it.</summary>
    public string Reply(Face handler, string face, object send)
    {
        var context = new FaceContext(new SendBean { userId = UserId, face = face, send = WireJson.Serialize(send) }, null,
            DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Server.Store, new ServerLog(false));
        return handler.Handle(context).back;
    }

    public async ValueTask DisposeAsync()
    {
        Renderer?.Dispose();
        textures?.Dispose();
        window?.Dispose();
        Host?.Dispose();
        ZorbConfig.Current = previous;
        await Server.StopAsync();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

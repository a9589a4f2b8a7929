using System.Net;
using System.Net.Sockets;

namespace Zorb.Window.Tests;

/// <summary>How the real app starts and ends: closed by its window, by signals, by losing its window; refused starts; the embedded server's port.</summary>
public sealed class AppLifecycleTests
{
    static string SettingsOf(AppRun app) => File.ReadAllText(Path.Combine(app.DataDir, "settings.json"));

    /// <summary>The size of a screenshot F12 has the game draw now (into its data folder's dated files).</summary>
    static (int, int) SeenSize(AppRun app)
    {
        int before = HomeRoad.Count(app.Output, "screenshot written: ");
        app.Xdotool("keydown", "--window", "%1", "F12", "sleep", "0.1", "keyup", "--window", "%1", "F12");
        if (!app.WaitForLine(o => HomeRoad.Count(o, "screenshot written: ") > before, TimeSpan.FromSeconds(10))) return (0, 0);
        var output = app.Output;
        int at = output.LastIndexOf("screenshot written: ", StringComparison.Ordinal) + "screenshot written: ".Length;
        var shot = new Screenshot(output[at..output.IndexOf('\n', at)].Trim());
        return (shot.Width, shot.Height);
    }

    [WindowFact(needsInput: true)]
    public void The_window_managers_close_message_ends_the_game_with_0_and_saves_the_window_size()
    {
        using var app = new AppRun(frames: 0, rememberSize: true);
        app.WaitForWindow();
        app.Xdotool("windowsize", "%1", "1000", "640");
        // The game has seen the new size once a screenshot it draws has it.
        HomeRoad.Until(() => SeenSize(app) == (1000, 640), "a screenshot at the new size", app);
        app.RequestClose();

        Assert.Equal(0, app.WaitForExit());
        var settings = SettingsOf(app);
        Assert.Contains("\"window.width\": 1000", settings);
        Assert.Contains("\"window.height\": 640", settings);
    }

    [WindowFact]
    public void Sigterm_and_ctrl_c_end_the_game_with_0_and_save_the_settings()
    {
        foreach (var signal in new[] { "TERM", "INT" })
        {
            using var app = new AppRun(frames: 0, rememberSize: true);
            app.WaitForWindow();
            app.Signal(signal);
            Assert.True(app.WaitForExit() == 0, $"SIG{signal} did not end the game with 0:\n{app.Output}");
            Assert.Contains("window.width", SettingsOf(app));
        }
    }

    [WindowFact(needsInput: true)]
    public void A_window_destroyed_from_outside_ends_the_game_without_an_x_error()
    {
        using var app = new AppRun(frames: 0);
        app.WaitForWindow();
        app.Xdotool("windowclose", "%1");

        Assert.Equal(0, app.WaitForExit());
        Assert.DoesNotContain("X Error", app.Output);
        Assert.Contains("the window was lost", app.Output);
    }

    [Fact]
    public void Without_a_display_the_game_says_the_window_could_not_be_opened_and_exits_with_1()
    {
        using var app = new AppRun(frames: 5, display: "");
        Assert.Equal(1, app.WaitForExit());
        Assert.Contains("the window could not be opened: no display", app.Output);
        var log = File.ReadAllText(Path.Combine(app.DataDir, "logs", "zorb.log"));
        Assert.Contains("the window could not be opened", log);
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_with_0()
    {
        using var app = new AppRun(frames: 0, display: "", args: "--help");
        Assert.Equal(0, app.WaitForExit());
        Assert.Contains("usage: Zorb", app.Output);
        Assert.Contains("--data-dir", app.Output);
    }

    [WindowFact]
    public void A_size_larger_than_the_screen_is_refused_with_a_message()
    {
        // The test display is 1920x1080.
        using var app = new AppRun(frames: 5, size: (4000, 3000));
        Assert.Equal(1, app.WaitForExit());
        Assert.Contains("larger than the screen", app.Output);
        Assert.DoesNotContain("X Error", app.Output);
    }

    [WindowFact]
    public void A_second_copy_on_the_same_data_folder_is_refused_and_the_first_runs_on()
    {
        using var first = new AppRun(frames: 0);
        first.WaitForWindow();
        using (var second = new AppRun(frames: 5, dataDir: first.DataDir))
        {
            Assert.Equal(1, second.WaitForExit());
            Assert.Contains("another copy of the game is already running", second.Output);
        }
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit());

        // The lock goes with the process: the folder opens again at once.
        using var third = new AppRun(frames: 3, dataDir: first.DataDir);
        third.Finish();
    }

    [WindowFact]
    public void With_the_configured_port_held_by_another_program_the_embedded_server_moves_and_still_serves_the_game()
    {
        // A port of its own configured for this run, so that no game of the collections beside it
        // holds or knocks on it: every connection the stub counts is this game's.
        using var stub = new PortStub();
        var environment = new Dictionary<string, string> { ["ZORB_SERVER_URL"] = $"http://{{0}}:{stub.Port}/zorbserver/" };
        using var app = new AppRun(frames: 60, environment: environment);
        app.Finish();

        Assert.Contains($"port {stub.Port} is taken by another program", app.Output);
        // The sample's picture comes from the content address, which followed the server to its port.
        Assert.Contains("sample: picture 'sofa-2d-harbour_sofa.jpg'", app.Output);
        Assert.Equal(0, stub.Answered);
    }

    [WindowFact]
    public void A_server_that_cannot_start_is_logged_and_the_game_says_on_screen_that_it_is_unreachable()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "zorb-noserver-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // A file where the server's folder should be: its database cannot open.
        File.WriteAllText(Path.Combine(dataDir, "server"), "");
        try
        {
            using var app = new AppRun(frames: 30, dataDir: dataDir, size: (1280, 720));
            var shot = app.Finish();
            Assert.Contains("the loopback server did not start", app.Output);
            Assert.Contains("the loopback server did not start", File.ReadAllText(Path.Combine(dataDir, "logs", "zorb.log")));
            // The common popup's white card over the veiled screen.
            shot.AssertColor(640, 270, 0xFFFFFF, "popup card");
            shot.AssertColor(300, 560, 0x7F7F7F, "sample card under the veil", tolerance: 8);
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>A program on a port the system chose that takes connections and never answers.</summary>
    sealed class PortStub : IDisposable
    {
        readonly TcpListener listener;
        int answered;

        public PortStub()
        {
            listener = new TcpListener(IPAddress.Loopback, 0);
            listener.Start();
            _ = AcceptAsync(listener);
        }

        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

        /// <summary>Connections the game made to the stub: none, when every address followed the server.</summary>
        public int Answered => answered;

        async Task AcceptAsync(TcpListener l)
        {
            try
            {
                while (true)
                {
                    using var client = await l.AcceptTcpClientAsync();
                    Interlocked.Increment(ref answered);
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }

        public void Dispose() => listener?.Stop();
    }
}

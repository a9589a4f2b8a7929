/*
 * Checks that one network client at a time holds the static instance, and what its creation and
 * destruction leave behind. The host is stepped after creating or destroying clients, before the
 * outcome is checked. Each test disposes its host, and the last one relies on a new host starting
 * with cleared static state.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Game.Tests.Wire;

public class NetWorkLifecycleTests
{
    [Fact]
    public void The_first_client_wins_survives_scene_loads_and_clears_itself_when_destroyed()
    {
        using var host = new HeadlessHost();
        var first = NetWork.Create();
        var second = NetWork.Create();
        host.Step();
        Assert.Same(first, NetWork.Instance);
        // The local variable still refers to the losing client, so its destruction is checked
        // through the engine's own null test.
        Assert.True(EngineObject.IsNull(second));

        host.LoadScene("Login");
        Assert.Same(first, NetWork.Instance);
        EngineObject.Destroy(first.gameObject);
        host.Step();
        Assert.Null(NetWork.Instance);
    }

    sealed class CountingSettings : MemorySettingsStore
    {
        public int Saves;
        public override void Save() => Saves++;
    }

    [Fact]
    public void Every_destroyed_client_flushes_the_settings_store()
    {
        using var host = new HeadlessHost();
        var settings = new CountingSettings();
        EngineServices.Settings = settings;
        var first = NetWork.Create();
        NetWork.Create();               // a second one loses and is destroyed
        host.Step();
        // The single save comes from the losing client; destroying the winner adds the second.
        Assert.Equal(1, settings.Saves);
        EngineObject.Destroy(first.gameObject);
        host.Step();
        Assert.Equal(2, settings.Saves);
    }

    [Fact]
    public void A_new_host_starts_from_a_clean_client_and_clock()
    {
        using (var host = new HeadlessHost())
        {
            NetWork.Create();
            // This leaves a live client and a non-zero clock behind, which the next host must not
            // inherit.
            NetWork.Timestamp = 99;
        }
        using var again = new HeadlessHost();
        Assert.Null(NetWork.Instance);
        Assert.Equal(0, NetWork.Timestamp);
        Assert.Equal(101, NetWork.Create().startErrorId);
    }
}

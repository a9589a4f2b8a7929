using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Benchmarks;

/// <summary>
/// The home screen headless: entering the main scene with a filled player until the home's
/// start-up has run, and one idle home frame, alone and with the activity entries' countdowns
/// refreshed as the end of a request refreshes them.
/// </summary>
[MemoryDiagnoser]
public class HomeBenchmark
{
    HeadlessHost host = null!;
    FirstUIMgr home = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        var p = PlayerData.Instance;
        p.UserId = 4_170_001;
        p.UserName = "Bench";
        p.Exp = 2400;
        p.Gold = 123_456;
        p.Diamond = 789;
        p.Heart = 25;
        p.Star = 12_345;
        p.Medal = 12;
        p.MailCount = 3;
        p.works = 6;
        p.guideDate1 = new string('2', 43);
        p.guideDate4 = "0000000";
        Enter();
        home = FirstUIMgr.Instance!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Enter()
    {
        host.LoadScene("MainScene");
        host.Step();
    }

    [Benchmark]
    public void IdleFrame() => host.Step();

    [Benchmark]
    public void IdleFrameWithCountdowns()
    {
        home.RefreshActivity();
        host.Step();
    }
}

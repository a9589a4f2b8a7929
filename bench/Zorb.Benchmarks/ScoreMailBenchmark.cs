using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The score mail view headless during its count-up: one step of the counter (two labels, five star
/// fills) and one whole frame of the main scene with the view open and counting.
/// </summary>
[MemoryDiagnoser]
public class ScoreMailBenchmark
{
    HeadlessHost host = null!;
    MailScore view = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.guideDate1 = new string('2', 43);
        host.LoadScene("MainScene");
        host.Step(3);
        view = MainUI.Instance!.GetPopup<MailScore>()!;
        var settle = new MailSettleBack
        {
            state = NormalInfoBack.Success,
            works = new WorksBean { worksId = 1, userId = 7, missionId = 20000, score = 85, userScore = 425 },
        };
        view.Init(settle, new MailBean { mailId = 1, type = 7, state = 1, value = "85", text = "20000" }, null!, null, null);
        MailListScr.isPopup = 1;
        view.OpenPanlMailScore();
        host.Step(20);
        Restart();
    }

    void Restart()
    {
        view.isMan = false;
        view.isStart = true;
        view.num = 0;
        view.index = 0;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void CountUpStep()
    {
        if (!view.isStart && !view.isMan) Restart();
        view.Step(1 / 30f);
    }

    [Benchmark]
    public void CountUpFrame()
    {
        if (!view.isStart && !view.isMan) Restart();
        host.Step();
    }
}

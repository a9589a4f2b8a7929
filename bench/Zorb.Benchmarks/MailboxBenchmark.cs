using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// The mailbox headless: the first fetch's reply handled for 100 mails of mixed types (the window
/// test, the order, the list started with its visible rows filled and their bodies cut), and one
/// frame of a fling across those rows.
/// </summary>
[MemoryDiagnoser]
public class MailboxBenchmark
{
    const long Now = 1_790_000_000_000;
    static readonly int[] Types = [0, 1, 7, 7, 10, 11, 12, 13, 14, 2, 5, 8, 21, 22, 100];

    HeadlessHost host = null!;
    BackBean reply = null!;
    MailSystemMgr box = null!;
    ScrollRect scroll = null!;
    float direction = 1;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        PlayerPrefs.SetString(GameGlobal.LanguageKey, "English");
        PlayerData.Instance.guideDate1 = new string('2', 43);
        host.LoadScene("MainScene");
        host.Step(3);
        NetWork.Timestamp = Now;
        var body = string.Concat(Enumerable.Repeat("A long body that runs past the row's width and is cut. ", 5));
        var mails = Enumerable.Range(1, 100).Select(i => new MailBean
        {
            mailId = i, type = Types[i % Types.Length], state = i % 3 == 0 ? 0 : 1, time = Now - i * 60_000L,
            value = i % 2 == 0 ? "3:85" : "85", text = i % 4 == 0 ? body : "10001", title = "Mail " + i,
        }).ToList();
        reply = new BackBean { back = WireJson.Serialize(new MailListBack { mails = mails }) };
        box = MainUI.Instance!.GetPopup<MailSystemMgr>()!;
        box.BackOfone(reply);
        host.Step(20);
        scroll = box.mailListScr!.GetComponent<ScrollRect>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void FirstFetch()
    {
        box.BackOfone(reply);
        // The frame after, which shows the popup.
        host.Step();
    }

    [Benchmark]
    public void FlingFrame()
    {
        // The recycling list lengthens its content as rows move; the whole list is 100 rows of 172.
        float y = scroll.content!.anchoredPosition.Y;
        if (y > 100 * 172 - 1500) direction = -1;
        else if (y < 200) direction = 1;
        scroll.velocity = new Vector2(0, 12_000 * direction);
        host.Step();
    }
}

/*
 * Setup starts a headless host, loads the two daily task tables, fixes the clock and stores a
 * guide string for user 42, then builds one reply in memory. Init hands that same reply to
 * PlayerData.Instance on every call, so after the first call it fills a state that has been filled
 * before.
 */
using BenchmarkDotNet.Attributes;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Protocol;

namespace Zorb.Benchmarks;

/// <summary>
/// Filling the player state from a large login reply: 1,000 furniture entries, 300 clothes, 500
/// followed users, a 100-level pass track, 200 submitted missions and the sample daily tasks.
/// </summary>
[MemoryDiagnoser]
public class LoginFillBenchmark
{
    HeadlessHost host = null!;
    LoginInfoBack reply = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(rethrow: false);
        DailyTaskMeta.Reload("Meta/DailyTask.txt");
        DailyTaskActivityMeta.Reload("Meta/DailyTaskActivity.txt");
        NetWork.Timestamp = 1_790_000_000_000L;
        PlayerPrefs.SetString(PlayerData.GuideKey(42), PlayerData.EmptyGuide);
        // The works string is a flat run of id and value pairs: 1 and 2 give "1:30001:2:30002", so
        // 200 works make 400 numbers, matching account.works. In card, 130L makes the shift 64-bit
        // and leaves 100 in the low 16 bits.
        reply = new LoginInfoBack
        {
            account = new AccountBean { userId = 42, name = "Ada", works = 200 },
            user = new UserBean
            {
                guide = "2" + new string('0', 42) + ":1" + new string('0', 29) + ":000000:0000000",
                works = string.Join(':', Enumerable.Range(1, 200).SelectMany(i => new[] { i, 30000 + i })),
                level = "1111111111020", series = "101:19995:19996", sign = 0x55555, card = (130L << 16) | 100,
                frames = Enumerable.Range(1, 40).ToList(),
            },
            daily = new DailyBean { jump = 30, design = 1, used = 4 },
            stocks = Enumerable.Range(0, 1000).Select(i => new StockBean { id = 100001 + i, count = 1 + i % 3 }).ToArray(),
            avatarStockBeans = Enumerable.Range(0, 300).Select(i => new AvatarStockBean { id = 2001 + i }).ToList(),
            friends = Enumerable.Range(0, 500).Select(i => 1000L + i).ToList(),
            ctrls = "1:0:2:5:7", spes = "1700000000000:1", lims = "1:1700000000000:2",
            state1 = [0x80000, 0, 0, 0, 0], state2 = [0, 0, 0, 0, 0],
        };
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public bool Init() => PlayerData.Instance.Init(reply);
}

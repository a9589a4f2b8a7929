using Zorb.LocalServer;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Server;

/// <summary>A designer's works by works type, and the designer's resume.</summary>
public class DesignerListFaceTests
{
    const long Designer = 930_001, Other = 930_002;

    static async Task<List<long>> Works(RecordRig rig, int type, string msg) =>
        WireJson.Deserialize<FeedListBack>((await rig.Client.Send("info_feed", new NormalInfoSend { value = type, msg = msg })).back)!
            .feeds.Select(f => f.worksId).ToList();

    [Fact]
    public async Task Five_star_and_top_lists_narrow_the_designers_works_and_every_other_type_lists_them_all()
    {
        await using var rig = await RecordRig.Start();
        // Newest first by id: scores on both scales, top designs among them, and another designer's five-star work.
        (long id, int score, int badge)[] rows = [(6, 100, 0), (5, 99, 1), (4, 500, 0), (3, 480, 1), (2, 520, 1), (1, 60, 0)];
        foreach (var (id, score, badge) in rows)
            WorksSeed.AddWork(rig.Store, new SeedWork(id, Designer, rig.Now - (7 - id) * 60_000, 20003, score: score, badge: badge));
        WorksSeed.AddWork(rig.Store, new SeedWork(7, Other, rig.Now, 20003, score: 100, badge: 1));

        foreach (var (type, expected) in new (int, long[])[]
        {
            (1, [6, 5, 4, 3, 2, 1]),
            (3, [6, 4, 2]),
            (4, [5, 3, 2]),
            (7, [6, 5, 4, 3, 2, 1]),
        })
            Assert.Equal(expected, await Works(rig, type, $"{Designer}:0:0"));

        // A further page keeps the filter: five-star works older than the fourth work.
        long fourth = rig.Now - 3 * 60_000;
        Assert.Equal([2L], await Works(rig, 3, $"{Designer}:{fourth}:2"));
    }

    [Fact]
    public async Task The_resume_is_an_empty_record_for_a_known_or_unknown_designer()
    {
        await using var rig = await RecordRig.Start();
        foreach (var msg in new[] { rig.UserId.ToString(), "987654321", "not a number" })
        {
            var back = await rig.Client.Send(DesignBlogUI.ResumeFace, new NormalInfoSend { value = 0, msg = msg });
            Assert.Equal("{}", back.back);
        }
    }
}

/*
 * Checks the star rating animation by stepping it by hand, with no host or server. Stars builds a
 * five-star row, Run sets the start value, and RunOut steps until isStart drops, after which the
 * value, fills and burst position are compared.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Vote;

public class StarRunTests
{
    static ChangeStarLike Stars()
    {
        var go = new GameObject("Stars");
        var stars = go.AddComponent<ChangeStarLike>();
        for (int i = 0; i < 5; i++)
        {
            var star = GameObject.CreateChild("Star" + i, go.transform);
            ((RectTransform)star.transform).anchoredPosition = new Vector2(i * 100, 0);
            // List order is star order: index i stands at x = i * 100, which the burst positions
            // below rely on.
            stars.m_list.Add(star.AddComponent<Image>());
        }
        stars.unlikeParticle = GameObject.CreateChild("UnlikeFx", go.transform).AddComponent<Zorb.Platform.Motion.ParticleSystem>();
        return stars;
    }

    /// <summary>Steps until the run ends; the number of steps, or -1 when it does not end.</summary>
    static int RunOut(ChangeStarLike s, List<float>? seen = null)
    {
        // The cap turns a run that never ends into -1, which fails the callers' range checks
        // instead of hanging.
        for (int n = 1; n <= 1000; n++)
        {
            s.Step();
            seen?.Add(s.m_f);
            if (!s.isStart) return n;
        }
        return -1;
    }

    /// <summary>
    /// A like climbs from r below its end; a dislike falls from r above. At 4.9 with r 0.25 the
    /// start is held at 5, so the end becomes 4.75.
    /// </summary>
    [Theory]
    [InlineData(4.0f, true, 0.25f, 3.75f, 4.0f)]
    [InlineData(4.9f, false, 0.25f, 5.0f, 4.75f)]
    [InlineData(4.0f, false, 0.2f, 4.2f, 4.0f)]
    [InlineData(5.0f, true, 0.3f, 4.7f, 5.0f)]
    [InlineData(4.25f, true, 0.2f, 4.05f, 4.25f)]
    [InlineData(3.3f, false, 0.3f, 3.6f, 3.3f)]
    public void A_run_starts_a_little_off_its_end_and_stops_exactly_there(float stars, bool like, float r, float start, float end)
    {
        var s = Stars();
        s.Run(stars, like, r);
        Assert.Equal(start, s.m_f, 4);
        Assert.Equal(r / 100f, s.changetime, 6);

        int frames = RunOut(s);

        Assert.Equal(end, s.m_f);
        // A move takes about 100 / end frames whatever r is.
        Assert.InRange(frames, (int)(100 / end) - 1, (int)(100 / end) + 2);
    }

    [Fact]
    public void The_stars_fill_up_to_the_value_and_the_dislike_burst_sits_by_the_partly_filled_star()
    {
        var s = Stars();
        s.Run(2.5f, false, 0.25f);
        // The run starts at 2.75: two full stars and 0.75 of the third. That star is at x 200, and
        // the burst sits 55 to its right.
        Assert.Equal([1f, 1f, 0.75f, 0f, 0f], s.Fills);
        Assert.Equal(new Vector2(255, -60), ((RectTransform)s.unlikeParticle!.transform).anchoredPosition);

        RunOut(s);
        Assert.Equal([1f, 1f, 0.5f, 0f, 0f], s.Fills);

        s.Run(5f, true, 0.2f);
        RunOut(s);
        Assert.Equal([1f, 1f, 1f, 1f, 1f], s.Fills);
        // No star has index 5: the burst stays by the fifth star's last place.
        Assert.Equal(new Vector2(455, -60), ((RectTransform)s.unlikeParticle.transform).anchoredPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_run_towards_zero_ends_and_never_fills_below_zero(bool like)
    {
        var s = Stars();
        var seen = new List<float>();
        s.Run(0f, like, 0.25f);
        // RunOut records only after a step, so the start value is added here; for a like, 0 - 0.25
        // would be negative.
        seen.Add(s.m_f);

        int frames = RunOut(s, seen);

        Assert.InRange(frames, 1, 40);
        Assert.Equal(0f, s.m_f);
        Assert.All(seen, v => Assert.True(v >= 0, $"filled to {v}"));
        Assert.Equal([0f, 0f, 0f, 0f, 0f], s.Fills);
    }
}

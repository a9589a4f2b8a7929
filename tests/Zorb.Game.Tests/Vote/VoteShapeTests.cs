/*
 * Builds the main scene at three screen sizes and checks how the voting screen sizes its
 * background and picture holders for the shape that RateAdaptation reports. No work is loaded, so
 * the test has to wake the full-scene holder itself before measuring it.
 */
using Zorb.Platform;
using System.Numerics;
using Zorb.Game.Tests.UI;

namespace Zorb.Game.Tests.Vote;

public class VoteShapeTests
{
    /// <summary>
    /// 2400 x 1080 is wider than 16:9 and gives 1, 1920 x 1080 matches it and gives 0, and 1440 x
    /// 1080 is narrower and gives -1.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 1)]
    [InlineData(1920, 1080, 0)]
    [InlineData(1440, 1080, -1)]
    public void The_voting_screen_fits_its_background_and_pictures_to_the_screens_shape(int width, int height, int rate)
    {
        using var w = new MainSceneWorld(width: width, height: height);
        var shape = RateAdaptation.Instance!;
        Assert.Equal(rate, shape.Rate);

        var vote = w.UI.ShowFullPanel<VoteMgr>(false)!;
        var back = (RectTransform)vote.transform.Find("Back")!;
        var side = vote.rawWorks1!.rectTransform.parent as RectTransform;
        var full = vote.rawWorksFull1!.rectTransform;
        // The full-scene holder wakes, and fits itself, when a full-scene work first shows in it.
        full.parent!.gameObject.SetActive(true);

        var expectedBack = rate switch
        {
            1 => new Vector2(shape.GameWidth, shape.scaleXY.X * 1080),
            -1 => new Vector2(shape.scaleXY.Y * 1920, shape.GameHeight),
            _ => new Vector2(1920, 1080),
        };
        Assert.Equal(expectedBack, back.sizeDelta);
        Assert.Equal(rate == -1, side!.sizeDelta == new Vector2(1433, 1188));
        Assert.Equal(rate == -1, vote.rawWorks1.rectTransform.sizeDelta == new Vector2(1425, 1180));
        Assert.Equal(rate == 0 ? new Vector2(1920, 1080) : new Vector2(1912, 1072), full.sizeDelta);
    }
}

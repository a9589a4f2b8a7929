/*
 * Drives a Slider by pointer, with one click and one drag across its 400-unit width, and checks
 * the whole-number value, the fill's anchor and the values passed to the change listener.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class SliderTests
{
    [Fact]
    public void Pressing_and_dragging_along_the_slider_sets_its_value_and_fill()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var rt = UITest.Node("Slider", canvas.transform, Vector2.Zero, new(400, 40));
        rt.gameObject.AddComponent<Image>();
        var area = UITest.Stretch(UITest.Node("Fill Area", rt, Vector2.Zero, Vector2.Zero));
        var fill = UITest.Stretch(UITest.Node("Fill", area, Vector2.Zero, Vector2.Zero));
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.minValue = 0;
        slider.maxValue = 10;
        slider.wholeNumbers = true;
        var seen = new List<float>();
        slider.onValueChanged.AddListener(seen.Add);

        host.ClickAt(new(960 + 100, 540));  // three quarters along
        Assert.Equal(8f, slider.value);     // 7.5 rounds to a whole 8
        Assert.Equal(0.8f, fill.anchorMax.X, 3);

        // The track runs from 760 to 1160, so the press at 960 gives 5. The drag ends at 560, left
        // of the track, where the value stops at minValue.
        host.DragFrom(new(960, 540), new(-400, 0), frames: 4);
        Assert.Equal(0f, slider.value);
        Assert.Equal(new[] { 8f, 5f }, seen.Take(2));
    }
}

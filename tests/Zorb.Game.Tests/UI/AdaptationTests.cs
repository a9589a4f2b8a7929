/*
 * Checks how the screen's aspect ratio decides the canvas size, the shape class and the placement
 * of the home columns. The theory builds a small scene on a headless host of a given size, lets
 * RateAdaptation work on the canvas, and then reads what the right and left column fitters did
 * with the result. The scene is wired while inactive and stepped only once it is active, so the
 * components first run with their references set. A last test calls the calculation directly,
 * without a scene.
 */
using System.Numerics;
using Zorb.Game;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI;

public class AdaptationTests
{
    // Screen, then the canvas it gets, its shape class, and the right column's top, bottom and spacing.
    [Theory]
    [InlineData(2340, 1080, 2340, 1080, 1, 66, 56, 32)]
    [InlineData(2960, 1440, 2220, 1080, 1, 66, 56, 32)]
    [InlineData(2436, 1125, 2338, 1080, 1, 66, 56, 32)]
    [InlineData(1920, 1080, 1920, 1080, 0, 66, 56, 32)]
    [InlineData(19201, 10800, 1920, 1080, 0, 66, 56, 32)]
    [InlineData(1921, 1080, 1921, 1080, 1, 66, 56, 32)]
    [InlineData(2048, 1536, 1920, 1440, -1, 146, 136, 72)]
    [InlineData(2560, 1600, 1920, 1200, -1, 92, 82, 45)]
    public void The_screen_shape_sets_the_canvas_and_the_home_columns(
        int phoneW, int phoneH, int gameW, int gameH, int rate, int top, int bottom, int spacing)
    {
        using var host = new HeadlessHost(screenWidth: phoneW, screenHeight: phoneH);
        var canvasGo = new GameObject("MainCanvas", typeof(RectTransform));
        // Kept inactive until each reference below is assigned, because activating the canvas is
        // what enables the components on it and under it.
        canvasGo.SetActive(false);
        var canvas = canvasGo.AddComponent<Canvas>();
        var shape = canvasGo.AddComponent<RateAdaptation>();
        shape.canvasScaler = canvas;
        var column = GameObject.CreateChild("Right", canvasGo.transform);
        var layout = column.AddComponent<VerticalLayoutGroup>();
        column.AddComponent<RightBtnsAdaptation>().layout = layout;
        var left = GameObject.CreateChild("Left", canvasGo.transform);
        var rim = GameObject.CreateChild("Rim", left.transform);
        var left2 = GameObject.CreateChild("Left2", left.transform).AddComponent<VerticalLayoutGroup>();
        var leftFit = left.AddComponent<LeftBtnsAdaptation>();
        leftFit.rimBg = (RectTransform)rim.transform;
        leftFit.left2Panel = left2;
        canvasGo.SetActive(true);
        host.Step();

        Assert.Equal((gameW, gameH, rate), (shape.GameWidth, shape.GameHeight, shape.Rate));
        // The scale comes from the canvas width after its fraction is dropped. For 2436x1125 the
        // exact width is 2338.56, cut to 2338, and 2436 / 2338 gives 1.0419 where 1125 / 1080
        // would give 1.0417.
        Assert.Equal(phoneW / (float)gameW, shape.Scale, 4);
        Assert.Equal(new Vector2(gameW / 1920f, gameH / 1080f), shape.scaleXY);
        Assert.Equal(rate == -1 ? 0f : 1f, canvas.matchWidthOrHeight);
        // The canvas itself may keep the fraction that GameWidth drops, such as 2338.56 against
        // 2338, hence the allowance of one unit upwards.
        Assert.InRange(canvas.rectTransform.sizeDelta.X, gameW - 0.01f, gameW + 1);
        Assert.Equal((top, bottom, (float)spacing, true), (layout.padding.top, layout.padding.bottom, layout.spacing, layout.enabled));
        // The layout group is still enabled after the first step and switched off after the
        // second, so it has one step in which to place the buttons.
        host.Step();
        Assert.False(layout.enabled);

        Assert.Equal(rate == 1 ? 85 : 65, left2.padding.left);
        var rimT = leftFit.rimBg!;
        // Long screens scale the rim by width and shift it down, squarer ones scale it by height
        // and shift it left. At 2220x1080 that is 1.15625 and y = -300 * 0.119 = -35.7; at
        // 1920x1440 it is 1.3333 and x = -360 * 0.527 = -189.72.
        Vector3 scale = rate switch { 1 => new(gameW / 1920f, gameW / 1920f, 1), -1 => new(gameH / 1080f, gameH / 1080f, 1), _ => Vector3.One };
        Vector3 place = rate switch { 1 => new(0, -(gameW - 1920) * 0.119f, 0), -1 => new(-(gameH - 1080) * 0.527f, 0, 0), _ => Vector3.Zero };
        Assert.Equal(scale, rimT.localScale);
        Assert.Equal(place.X, rimT.localPosition.X, 3);
        Assert.Equal(place.Y, rimT.localPosition.Y, 3);
    }

    [Fact]
    public void The_scene_reads_the_examples_scale_on_a_long_screen()
    {
        Assert.Equal(1.3333f, RateAdaptation.Compute(2960, 1440).Scale, 4);
    }
}

/*
 * Covers two UI behaviours through a stepped headless host: how a canvas's render mode decides
 * whether its nodes are laid out, drawn and hit, and how an animator's sprite keys change an image
 * over time. Both tests build their nodes, step the host so the frame's work runs, and then read
 * the results.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Motion;
using Zorb.Platform.Tests.UI;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Render3D;

public class WorldCanvasAndSpriteKeyTests
{
    [Fact]
    public void A_world_space_canvas_is_not_fitted_drawn_or_raycast()
    {
        using var host = UITest.Host();
        var screen = UITest.Canvas("Screen");
        UITest.Button("Ok", screen.transform, new Vector2(-500, 0), new Vector2(200, 100));
        var markers = UITest.Canvas("Markers", sortingOrder: 10);
        // Set before the first step, so no frame treats this canvas as a screen one.
        markers.renderMode = RenderMode.WorldSpace;
        markers.rectTransform.sizeDelta = new Vector2(1296, 1080);
        var bubble = UITest.Button("Bubble", markers.transform, new Vector2(-500, 0), new Vector2(400, 400));
        // A nested canvas with its own sorting could be collected separately from its root, so it
        // must be left out as well.
        var nested = UITest.Node("Nested", markers.transform, Vector2.Zero, new Vector2(10, 10)).gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.gameObject.AddComponent<Image>();
        host.Step();

        Assert.Equal(new Vector2(1296, 1080), markers.rectTransform.sizeDelta);
        Assert.Equal(Vector3.One, markers.transform.localScale);
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        Assert.DoesNotContain(items, i => i.graphic?.name is "Bubble" or "Nested");
        Assert.Contains(items, i => i.graphic?.name == "Ok");
        // Bubble has the same offset as Ok, is larger and sits on a higher sorting order, so it
        // would be hit here if its canvas took part.
        var hits = host.RaycastAt(new Vector2(460, 540));
        Assert.Equal("Ok", Assert.Single(hits).gameObject!.name);
        // Its nodes still give their places to code that reads them.
        Assert.Equal(new Vector2(-500, 0), bubble.GetComponent<RectTransform>()!.anchoredPosition);

        // Only the mode changes, and the same point now hits Bubble, which shows that the mode
        // alone kept it out before.
        markers.renderMode = RenderMode.ScreenSpaceOverlay;
        host.Step();
        Assert.Contains(host.RaycastAt(new Vector2(460, 540)), h => h.gameObject!.name == "Bubble");
    }

    [Fact]
    public void Sprite_keys_step_an_image_through_its_pictures()
    {
        using var host = UITest.Host();
        var template = TemplateLoader.FromJson("""
            { "name": "Star", "rect": { "size": [100, 100] },
              "components": [ "Image", { "type": "Animator", "clips": [ { "name": "Blink", "loop": true, "length": 1, "curves": [
                { "path": "", "property": "sprite", "sprites": [ { "time": 0, "sprite": "ui/card" }, { "time": 0.5, "sprite": "ui/circle" } ] } ] } ] } ] }
            """, "Star.json")[0];
        var canvas = UITest.Canvas();
        var star = EngineObject.Instantiate(template, canvas.transform);
        var image = star.GetComponent<Image>()!;
        star.GetComponent<Animator>()!.Play("Blink");
        host.Step();
        Assert.Equal("card", image.sprite!.name);
        // Past the key at 0.5, so the second picture shows.
        host.StepSeconds(0.55);
        Assert.Equal("circle", image.sprite!.name);
        // About 1.05 seconds in all, which the loop of length 1 wraps to about 0.05, back on the
        // first key.
        host.StepSeconds(0.5);
        Assert.Equal("card", image.sprite!.name);
        // The curve ends at its last key, not at the clip's length of 1; the second picture holds
        // for the rest.
        Assert.Equal(0.5f, template.GetComponent<Animator>()!.clips[0].curves[0].EndTime);
    }
}

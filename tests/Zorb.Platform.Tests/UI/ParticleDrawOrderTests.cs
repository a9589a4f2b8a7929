/*
 * Builds a card with a particle effect under it and a half-transparent popup after it, steps one
 * frame, and reads the collected draw list to see that effects take their turn in hierarchy order.
 */
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class ParticleDrawOrderTests
{
    [Fact]
    public void An_effect_draws_in_its_nodes_place_so_a_later_popup_covers_it()
    {
        using var host = UITest.Host();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var card = GameObject.CreateChild("Card", canvas.transform);
        card.AddComponent<Image>();
        var sparkles = GameObject.CreateChild("Sparkles", card.transform);
        sparkles.AddComponent<ParticleSystem>().burstCount = 5;
        var popup = GameObject.CreateChild("Popup", canvas.transform);
        popup.AddComponent<CanvasGroup>().alpha = 0.5f;
        popup.AddComponent<Image>();
        host.Step();

        var order = new List<UIDrawItem>();
        UIDrawList.Collect(order);
        // An item without a graphic is taken as an effect and named by its particles.
        var names = order.Select(i => i.graphic?.name ?? "effect:" + i.particles!.name).ToArray();
        Assert.Equal(["Card", "effect:Sparkles", "Popup"], names);
        // The popup's 0.5 belongs to a sibling, so it must not reach the effect.
        Assert.Equal(1f, order[1].groupAlpha);
        Assert.DoesNotContain(host.RaycastAt(new(960, 540)), r => r.gameObject == sparkles);
    }
}

/*
 * Checks toggles in a group: clicks sent through the host, a group copied from a template, and a
 * silent change of value. MakeToggle builds a clickable toggle with a visible checkmark; the
 * template test builds bare ones, since it needs neither clicks nor graphics.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// The Image on the toggle's own node gives a click something to hit.
    /// </summary>
    static Toggle MakeToggle(Canvas canvas, string name, float x, ToggleGroup group)
    {
        var rt = UITest.Node(name, canvas.transform, new(x, 0), new(100, 100));
        rt.gameObject.AddComponent<Image>();
        var mark = UITest.Node("Checkmark", rt, Vector2.Zero, new(60, 60));
        var t = rt.gameObject.AddComponent<Toggle>();
        t.graphic = mark.gameObject.AddComponent<Image>();
        // The checkmark covers the toggle's centre, so it is kept out of raycasts and the click
        // lands on the toggle's own image.
        t.graphic.raycastTarget = false;
        t.group = group;
        return t;
    }

    [Fact]
    public void Clicking_toggles_of_a_group_switches_between_them_and_keeps_one_on()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var group = canvas.gameObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(canvas, "A", -200, group);
        var b = MakeToggle(canvas, "B", 200, group);
        // Set before the listeners are added, so this first change is not recorded.
        a.isOn = true;
        var changes = new List<string>();
        a.onValueChanged.AddListener(v => changes.Add("A" + v));
        b.onValueChanged.AddListener(v => changes.Add("B" + v));

        host.Click("Canvas/B");
        Assert.Equal((false, true), (a.isOn, b.isOn));
        // The order matters: the old toggle reports off before the new one reports on.
        Assert.Equal(new[] { "AFalse", "BTrue" }, changes);
        Assert.Equal((false, true), (host.IsVisible("Canvas/A/Checkmark"), host.IsVisible("Canvas/B/Checkmark")));

        host.Click("Canvas/B");  // the only one on cannot switch off
        Assert.True(b.isOn);
        Assert.Equal(2, changes.Count);

        group.allowSwitchOff = true;
        host.Click("Canvas/B");
        Assert.False(b.isOn);
    }

    [Fact]
    public void A_group_copied_from_a_template_with_two_toggles_on_keeps_one()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var template = GameObject.CreateTemplate("Tabs");
        var group = template.AddComponent<ToggleGroup>();
        foreach (var name in new[] { "A", "B" })
        {
            var t = GameObject.CreateChild(name, template.transform).AddComponent<Toggle>();
            t.group = group;
            t.isOn = true;
        }

        var tabs = EngineObject.Instantiate(template, canvas.transform);
        // Both toggles were switched on in the template, so the copy starts with a conflict. The
        // result is read after a frame has run, and the first child, A, is the one expected to
        // stay on.
        host.Step();

        Assert.Single(tabs.GetComponent<ToggleGroup>()!.ActiveToggles());
        Assert.True(tabs.transform.Find("A")!.gameObject.GetComponent<Toggle>()!.isOn);
    }

    [Fact]
    public void Setting_without_notify_changes_the_value_silently()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var t = MakeToggle(canvas, "A", 0, canvas.gameObject.AddComponent<ToggleGroup>());
        int calls = 0;
        t.onValueChanged.AddListener(_ => calls++);
        // The listener is already attached, so a count of 0 shows that the call skipped it.
        t.SetIsOnWithoutNotify(true);
        Assert.True(t.isOn);
        Assert.Equal(0, calls);
    }
}

/*
 * Checks the final colour of a control by comparing the item collected from the draw list with the
 * graphic's own colour multiplied by the tint of the control's state. Each test builds its nodes
 * under a CanvasGroup, brings about the state and steps the host before reading the list, because
 * the state has to pass through a frame first. The expected tints are read from the control's own
 * colour block, so the tests do not depend on its default values.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>The colour a control is drawn with in each of its states, read from the draw list as the renderer gets it.</summary>
public class StateTintTests
{
    static readonly Color Accent = new(0.9f, 0.5f, 0.35f, 1f);

    /// <summary>
    /// Single throws unless the graphic has exactly one item, so a control that is culled or drawn
    /// twice fails here and not in the colour comparison.
    /// </summary>
    static UIDrawItem ItemOf(Graphic g)
    {
        var items = new List<UIDrawItem>();
        UIDrawList.Collect(items);
        return items.Single(i => i.graphic == g);
    }

    static void AssertColor(Color expected, Color actual, string state)
    {
        Assert.True(MathF.Abs(expected.r - actual.r) < 1e-4f && MathF.Abs(expected.g - actual.g) < 1e-4f
            && MathF.Abs(expected.b - actual.b) < 1e-4f && MathF.Abs(expected.a - actual.a) < 1e-4f,
            $"{state}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// These names are the cases of the switch in the button test. A name without a case of its own
    /// falls to the default branch and is tested as group-disabled.
    /// </summary>
    public static TheoryData<string> States => new() { "normal", "highlighted", "pressed", "selected", "disabled", "group-disabled" };

    [Theory]
    [MemberData(nameof(States))]
    public void A_button_is_drawn_in_its_colour_under_the_tint_of_its_state(string state)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var group = UITest.Node("Panel", canvas.transform, Vector2.Zero, new(800, 600)).gameObject.AddComponent<CanvasGroup>();
        var button = UITest.Button("Ok", group.transform, Vector2.Zero, new(200, 80));
        var image = button.GetComponent<Image>()!;
        image.color = Accent;
        host.Step();
        var c = button.colors;
        var center = new Vector2(960, 540);
        Color tint;
        switch (state)
        {
            case "normal": tint = c.normalColor; break;
            case "highlighted":
                Input.QueuePointerMove(center);
                tint = c.highlightedColor;
                break;
            case "pressed":
                Input.QueuePointerMove(center);
                // No pointer up is queued, so the button is still held down when the next frame is
                // drawn.
                Input.QueuePointerDown(center);
                tint = c.pressedColor;
                break;
            case "selected":
                // The pointer is never moved in this case, so no hover tint competes with the
                // selected one.
                EventSystem.current.SetSelectedGameObject(button.gameObject);
                tint = c.selectedColor;
                break;
            case "disabled":
                button.interactable = false;
                tint = c.disabledColor;
                break;
            default:
                // No event reaches the button: the group alone makes it look disabled.
                group.interactable = false;
                tint = c.disabledColor;
                break;
        }
        host.Step();

        AssertColor(Accent * tint, ItemOf(image).color, state);
    }

    [Fact]
    public void A_label_is_drawn_in_its_own_colour_under_its_tint_and_the_group_alpha()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var group = UITest.Node("Panel", canvas.transform, Vector2.Zero, new(800, 600)).gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        var node = UITest.Node("Toggle", group.transform, Vector2.Zero, new(300, 80));
        var label = node.gameObject.AddComponent<Text>();
        label.text = "Sound";
        label.color = Accent;
        var toggle = node.gameObject.AddComponent<Toggle>();
        // The toggle tints the label on its own node; there is no Image here.
        toggle.targetGraphic = label;
        toggle.interactable = false;
        host.Step();

        var item = ItemOf(label);
        // The item's colour is the label's colour times the tint, without the group's alpha. The
        // 0.5 travels apart in groupAlpha, and folding it into the colour as well would fail this
        // comparison.
        AssertColor(Accent * toggle.colors.disabledColor, item.color, "disabled label");
        AssertColor(toggle.colors.disabledColor, item.tint, "tint");
        Assert.Equal(0.5f, item.groupAlpha);
    }
}

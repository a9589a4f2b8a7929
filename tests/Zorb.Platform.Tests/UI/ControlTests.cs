/*
 * Drives buttons, groups, nested canvases and key input through a test host and checks what the
 * user would notice. UITest builds the canvas and its nodes. Input comes either from the host's
 * Click, ClickAt and PressKey helpers or from pointer events queued by hand, which take effect at
 * the next Step. The copy tests instead change one copy and check that the other stays as it was.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_copied_button_has_listeners_of_its_own()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        int original = 0, copy = 0;
        var b = UITest.Button("Ok", canvas.transform, new(-300, 0), new(200, 80), () => original++);
        // The copy starts at the original's position, so it is moved to x 300. Both are 200 wide,
        // so they no longer overlap and each click can hit just one of them.
        var clone = EngineObject.Instantiate(b.gameObject, canvas.transform);
        ((RectTransform)clone.transform).anchoredPosition = new(300, 0);
        clone.GetComponent<Button>()!.onClick.AddListener(() => copy++);

        host.Click("Canvas/Ok(Clone)");
        host.Click("Canvas/Ok");

        Assert.Equal((1, 1), (original, copy));
    }

    [Fact]
    public void A_copied_card_shares_no_padding_or_text_layout_with_its_template()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var card = UITest.Node("Card", canvas.transform, Vector2.Zero, new(300, 100));
        var group = card.gameObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(5, 5, 5, 5);
        var label = UITest.Node("Label", card, Vector2.Zero, new(200, 90)).gameObject.AddComponent<Text>();
        label.text = "one";
        // Reads the line count before copying, so that the label has already worked out a layout
        // which a careless copy could share.
        int originalLines = label.lineCount;

        var copy = EngineObject.Instantiate(card.gameObject, canvas.transform);
        // Changes the padding object in place. If the copy held the same RectOffset, the 40 would
        // show up in the original group as well.
        copy.GetComponent<HorizontalLayoutGroup>()!.padding.left = 40;
        var copyLabel = copy.GetComponentInChildren<Text>()!;
        copyLabel.text = "two\nlines";

        Assert.Equal(5, group.padding.left);
        Assert.Equal(2, copyLabel.lineCount);
        Assert.Equal(originalLines, label.lineCount);
        Assert.NotSame(label.cachedTextGenerator, copyLabel.cachedTextGenerator);
    }

    [Fact]
    public void A_group_that_is_not_interactable_disables_the_buttons_in_it()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var panel = UITest.Node("Panel", canvas.transform, Vector2.Zero, new(600, 600));
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        int clicks = 0;
        var b = UITest.Button("Ok", panel, Vector2.Zero, new(200, 80), () => clicks++);
        // The switch is on the parent's group, not on the button, and the button must follow it
        // both ways: no click while it is off, and one after it is on again.
        group.interactable = false;
        host.Click("Canvas/Panel/Ok");
        Assert.Equal(0, clicks);
        Assert.False(b.IsInteractable());
        group.interactable = true;
        host.Click("Canvas/Panel/Ok");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_nested_canvas_that_overrides_sorting_draws_and_takes_clicks_above_later_siblings()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var popup = UITest.Node("Popup", canvas.transform, Vector2.Zero, new(300, 300));
        var nested = popup.gameObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 5;
        int popupClicks = 0;
        UITest.Button("Ok", popup, Vector2.Zero, new(100, 100), () => popupClicks++);
        // Later comes after Popup among the siblings and covers the screen's centre, so without
        // the nested canvas's sorting order it would be drawn over Ok and take the click.
        var later = UITest.Node("Later", canvas.transform, Vector2.Zero, new(800, 800));
        later.gameObject.AddComponent<Image>();

        var got = host.ClickAt(new(960, 540));

        Assert.Equal(1, popupClicks);
        Assert.Equal("Ok", got!.name);
        var order = new List<UIDrawItem>();
        UIDrawList.Collect(order);
        // The list runs from back to front, so Ok in last place is on top. Popup has no graphic
        // and doesn't appear.
        Assert.Equal(new[] { "Later", "Ok" }, order.Select(i => i.graphic!.name).ToArray());
    }

    [Fact]
    public void Escape_reaches_the_game_as_a_key_press_of_that_frame()
    {
        using var host = UITest.Host();
        var seen = new List<int>();
        var go = new GameObject("Back");
        // The list has to be set before the first Step, because Update uses it without a null
        // check.
        go.AddComponent<BackKeyProbe>().seen = seen;
        host.PressKey(KeyCode.Escape);
        host.Step();
        // One entry with the value 1 means that the press was seen once, in frame 1.
        Assert.Equal(new[] { 1 }, seen);
    }

    sealed class BackKeyProbe : MonoBehaviour
    {
        public List<int>? seen;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) seen!.Add(Time.frameCount);
        }
    }

    [Fact]
    public void A_pressed_button_is_tinted_and_returns_to_normal_on_release()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var b = UITest.Button("Ok", canvas.transform, Vector2.Zero, new(200, 80));
        var image = b.GetComponent<Image>()!;
        host.Step();
        // The events are only queued here. The tint can be read after Step has handled them.
        Input.QueuePointerMove(new(960, 540));
        Input.QueuePointerDown(new(960, 540));
        host.Step();
        Assert.Equal(b.colors.pressedColor, image.tintColor);
        Input.QueuePointerUp(new(960, 540));
        // Moves the pointer off the button in the same frame as the release, so that the colour is
        // read with nothing hovering over it.
        Input.QueuePointerMove(new(10, 10));
        host.Step();
        Assert.Equal(b.colors.normalColor, image.tintColor);
    }
}

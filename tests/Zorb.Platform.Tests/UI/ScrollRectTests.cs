/*
 * Tests scroll views through simulated drags, wheel turns and direct position changes. BuildList
 * makes a vertical list whose content hangs from the top of its view, so the content's
 * anchoredPosition.Y is the distance scrolled down. Nested puts a second scroll view inside the
 * first row of such a list, for the tests on which of the two gets the input. The usual path is to
 * build, step the host once, send input, and compare the content's position, in some tests after
 * more time has passed.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

public class ScrollRectTests
{
    /// <summary>A vertical list of 100-unit rows in a 400x300 view at the screen centre.</summary>
    internal static ScrollRect BuildList(Canvas canvas, out RectTransform content, int rows)
    {
        // The view's height of 300 sets the scroll range: ten rows make 1000, so the content can
        // travel from 0 to 700.
        var view = UITest.Node("Scroll View", canvas.transform, Vector2.Zero, new(400, 300));
        view.gameObject.AddComponent<Image>();
        var viewport = UITest.Stretch(UITest.Node("Viewport", view, Vector2.Zero, Vector2.Zero));
        viewport.gameObject.AddComponent<RectMask2D>();
        content = UITest.Node("Content", viewport, Vector2.Zero, new(0, 0));
        // Stretched along the top edge with its pivot there, the content grows downwards, and Y 0
        // means that the first row is at the top of the view.
        content.anchorMin = new(0, 1); content.anchorMax = new(1, 1); content.pivot = new(0.5f, 1);
        content.anchoredPosition = Vector2.Zero;
        // The 0 is added to the stretched width, so the content is as wide as the viewport.
        content.sizeDelta = new(0, rows * 100);
        for (int i = 0; i < rows; i++)
        {
            var row = UITest.Node("Row" + i, content, Vector2.Zero, new(0, 100));
            row.anchorMin = new(0, 1); row.anchorMax = new(1, 1); row.pivot = new(0.5f, 1);
            row.anchoredPosition = new(0, -100 * i);
            row.sizeDelta = new(0, 100);
            row.gameObject.AddComponent<Image>();
            // With a button in each row, a drag starts on something that can itself be pressed,
            // and still has to reach the scroll view.
            row.gameObject.AddComponent<Button>();
        }
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        return scroll;
    }

    [Fact]
    public void Rows_added_in_a_frame_are_measured_before_the_view_springs_back()
    {
        using var host = UITest.Host();
        // The list starts without rows and with height 0; from here the fitter sets the height,
        // not BuildList.
        var scroll = BuildList(UITest.Canvas(), out var content, 0);
        var group = content.gameObject.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = true;
        group.childForceExpandHeight = false;
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        void AddRows(int n)
        {
            for (int i = 0; i < n; i++)
                UITest.Node("Row", content, Vector2.Zero, new(0, 100)).gameObject.AddComponent<LayoutElement>().preferredHeight = 100;
        }
        AddRows(5);
        host.Step();
        Assert.Equal(500, content.rect.height, 1);

        // The list grows and jumps to its new end in one frame, as a chat does on a new message.
        AddRows(5);
        // 700 is the end only for the new height, 1000 - 300. Against the old height of 500 the
        // end would be 200, and a view that checked its limits before the layout ran would pull
        // the content back.
        content.anchoredPosition = new(0, 700);
        host.Step();

        Assert.Equal(1000, content.rect.height, 1);
        Assert.Equal(700, content.anchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 700f)]
    [InlineData(0.5f, 350f)]
    public void Normalized_position_moves_the_content_and_reads_back(float normalized, float contentY)
    {
        using var host = UITest.Host();
        var scroll = BuildList(UITest.Canvas(), out var content, 10);
        host.Step();

        // 1 is the top and 0 the bottom, so Y is (1 - value) * 700 and 0.5 gives 350. No frame is
        // stepped afterwards: the setter has to move the content at once.
        scroll.verticalNormalizedPosition = normalized;

        Assert.Equal(contentY, content.anchoredPosition.Y, 2);
        Assert.Equal(normalized, scroll.verticalNormalizedPosition, 3);
        Assert.Equal(normalized, scroll.normalizedPosition.Y, 3);
    }

    [Fact]
    public void Position_changes_are_reported_with_the_normalized_position()
    {
        using var host = UITest.Host();
        var scroll = BuildList(UITest.Canvas(), out _, 10);
        var seen = new List<Vector2>();
        scroll.onValueChanged.AddListener(seen.Add);
        // The listener is already attached during this first step, so the single report expected
        // below also proves that a list which hasn't moved reports nothing.
        host.Step();
        scroll.verticalNormalizedPosition = 0.25f;
        host.Step();
        Assert.Single(seen);
        Assert.Equal(0.25f, seen[0].Y, 3);
    }

    [Theory]
    // rows, movement, drag (up pulls the content up, past its bottom end), where it rests
    [InlineData(10, ScrollRect.MovementType.Elastic, 1200f, 700f)]
    [InlineData(10, ScrollRect.MovementType.Clamped, 1200f, 700f)]
    [InlineData(10, ScrollRect.MovementType.Clamped, -300f, 0f)]
    [InlineData(2, ScrollRect.MovementType.Elastic, 250f, 0f)]
    [InlineData(2, ScrollRect.MovementType.Clamped, 250f, 0f)]
    [InlineData(2, ScrollRect.MovementType.Clamped, -250f, 0f)]
    public void A_list_dragged_past_either_end_and_let_go_never_rests_over_blank_space(int rows, ScrollRect.MovementType movement, float up, float rest)
    {
        using var host = UITest.Host();
        // Ten rows can rest between 0 and 700, so a drag of 1200 overshoots. Two rows are only 200
        // high in a view of 300, so their one resting place is 0 whichever way they are pulled.
        var scroll = BuildList(UITest.Canvas(), out var content, rows);
        scroll.movementType = movement;
        host.Step();

        host.DragFrom(new(960, 540), new(0, up), frames: 6);
        // A clamped list may not pass its limit even at the moment of release. An elastic one may,
        // so it is checked only after it has had time to return.
        if (movement == ScrollRect.MovementType.Clamped) Assert.Equal(rest, content.anchoredPosition.Y, 0);
        host.StepSeconds(2);
        Assert.Equal(rest, content.anchoredPosition.Y, 0);
    }

    [Fact]
    public void An_elastic_list_dragged_past_its_top_springs_back()
    {
        using var host = UITest.Host();
        var scroll = BuildList(UITest.Canvas(), out var content, 10);
        host.Step();

        host.DragFrom(new(960, 540), new(0, -200), frames: 5);  // pulls the top edge down into the view
        // The pull must show, yet stay short of the pointer's 200 units, which is what sets
        // elastic movement apart from free movement.
        Assert.True(content.anchoredPosition.Y < -20, $"overstretched to {content.anchoredPosition.Y}");
        Assert.True(content.anchoredPosition.Y > -200, "elastic drags move less than the pointer");

        host.StepSeconds(1.5);
        Assert.Equal(0f, content.anchoredPosition.Y, 0);
    }

    [Fact]
    public void A_flick_glides_on_with_inertia_and_stops_short_of_nothing_when_inertia_is_off()
    {
        using var host = UITest.Host();
        // Thirty rows give 2700 units of travel, so the glide has room and isn't cut short by the
        // end of the list.
        var scroll = BuildList(UITest.Canvas(), out var content, 30);
        host.Step();
        host.DragFrom(new(960, 440), new(0, 120), frames: 3);
        float atRelease = content.anchoredPosition.Y;
        host.StepSeconds(0.5);
        Assert.True(content.anchoredPosition.Y > atRelease + 50, $"glided from {atRelease} to {content.anchoredPosition.Y}");
        Assert.True(scroll.velocity.Y > 0);

        // The first glide is still moving here, as the check above shows. Its speed has to be
        // cleared before the list goes back to the top, or it would mix into the second half.
        scroll.StopMovement();
        scroll.verticalNormalizedPosition = 1;
        scroll.inertia = false;
        host.Step();
        host.DragFrom(new(960, 440), new(0, 120), frames: 3);
        atRelease = content.anchoredPosition.Y;
        host.StepSeconds(0.5);
        // Same drag, but without inertia the content must stay where it was let go.
        Assert.Equal(atRelease, content.anchoredPosition.Y, 2);
    }

    [Fact]
    public void The_wheel_scrolls_the_list_under_the_pointer()
    {
        using var host = UITest.Host();
        var scroll = BuildList(UITest.Canvas(), out var content, 10);
        // Clamping makes the second result exact: from 60 a wheel of 600 the other way would lead
        // to -540, and the list must stop at 0 with no overshoot to wait for.
        scroll.movementType = ScrollRect.MovementType.Clamped;
        host.Step();
        host.Scroll("Canvas/Scroll View", new(0, -60));
        Assert.Equal(60f, content.anchoredPosition.Y, 2);
        host.Scroll("Canvas/Scroll View", new(0, 600));
        Assert.Equal(0f, content.anchoredPosition.Y, 2);
    }

    /// <summary>A carousel of cards inside a list row: the row's scroll view inside the list's.</summary>
    static (RectTransform listContent, RectTransform carouselContent) Nested(Canvas canvas, bool innerHorizontal, bool innerVertical)
    {
        var list = BuildList(canvas, out var listContent, 10);
        var row = (RectTransform)listContent.GetChild(0);
        var view = UITest.Stretch(UITest.Node("Carousel", row, Vector2.Zero, Vector2.Zero));
        view.gameObject.AddComponent<RectMask2D>();
        // The cards are 1200 by 300 in a row 400 wide and 100 high, so there is something to
        // scroll on both axes when both are enabled.
        var content = UITest.Node("Cards", view, Vector2.Zero, new(1200, 300));
        content.anchorMin = content.anchorMax = content.pivot = new(0, 1);
        content.anchoredPosition = Vector2.Zero;
        for (int i = 0; i < 6; i++)
        {
            var card = UITest.Node("Card" + i, content, new(100 + 200 * i, -50), new(180, 90));
            card.anchorMin = card.anchorMax = new(0, 1);
            card.gameObject.AddComponent<Image>();
            card.gameObject.AddComponent<Button>();
        }
        var carousel = view.gameObject.AddComponent<ScrollRect>();
        // The carousel's own rectangle serves as its viewport, so the cards' parent is also the
        // object that holds the ScrollRect.
        carousel.viewport = view;
        carousel.content = content;
        carousel.horizontal = innerHorizontal;
        carousel.vertical = innerVertical;
        // With both views unrestricted, neither is clamped or springs back, so input that reached
        // a view leaves a lasting offset that the tests can detect.
        carousel.movementType = ScrollRect.MovementType.Unrestricted;
        list.movementType = ScrollRect.MovementType.Unrestricted;
        return (listContent, content);
    }

    [Theory]
    [InlineData(true, false, 0f, 120f, true, false)]     // up across a carousel: the list scrolls
    [InlineData(true, false, -120f, 10f, false, true)]   // sideways: the carousel scrolls
    [InlineData(true, true, 0f, 120f, false, true)]      // a view that scrolls both ways takes every drag
    public void A_drag_goes_to_the_nearest_scroll_view_along_its_direction(bool innerH, bool innerV, float dx, float dy, bool listMoves, bool carouselMoves)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (listContent, cards) = Nested(canvas, innerH, innerV);
        host.Step();
        var listStart = listContent.anchoredPosition;
        var cardsStart = cards.anchoredPosition;

        // Starts on the first card, which lies inside both views. In the sideways case the drag
        // also has 10 units of height, which must not move the list: the longer axis decides.
        host.Drag(cards.GetChild(0).gameObject, new Vector2(dx, dy), frames: 6);

        // Compares whether each view moved at all with what is expected, so a drag shared between
        // the two fails as well.
        Assert.Equal(listMoves, listContent.anchoredPosition != listStart);
        Assert.Equal(carouselMoves, cards.anchoredPosition != cardsStart);
    }

    [Theory]
    [InlineData(true, false, 0f, -60f, true, false)]     // the wheel across a carousel: the list scrolls
    [InlineData(true, false, -60f, 0f, false, true)]     // a sideways wheel: the carousel scrolls
    [InlineData(true, true, 0f, -60f, false, true)]      // a view that scrolls both ways takes every wheel
    public void A_wheel_goes_to_the_nearest_scroll_view_along_its_direction(bool innerH, bool innerV, float dx, float dy, bool listMoves, bool carouselMoves)
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (listContent, cards) = Nested(canvas, innerH, innerV);
        host.Step();
        var listStart = listContent.anchoredPosition;
        var cardsStart = cards.anchoredPosition;

        // Follows the same rule as the drag, with the opposite sign: a negative wheel scrolls
        // down, where a positive drag does.
        host.Scroll(cards.GetChild(0).gameObject, new Vector2(dx, dy));

        Assert.Equal(listMoves, listContent.anchoredPosition != listStart);
        Assert.Equal(carouselMoves, cards.anchoredPosition != cardsStart);
    }

    [Fact]
    public void A_carousel_on_its_own_turns_a_vertical_wheel_into_its_pages()
    {
        using var host = UITest.Host();
        var canvas = UITest.Canvas();
        var (_, cards) = Nested(canvas, true, false);
        var carousel = cards.parent!.gameObject;
        // Taking the carousel out of the list leaves it without a vertical scroll view above it.
        // Only then may a horizontal view use the vertical wheel; inside the list the same turn
        // goes to the list.
        carousel.transform.SetParent(canvas.transform, false);
        host.Step();
        var start = cards.anchoredPosition;
        host.Scroll(cards.GetChild(0).gameObject, new Vector2(0, -60));
        // Asks only for sideways movement, not for a direction or an amount.
        Assert.NotEqual(start.X, cards.anchoredPosition.X);
    }
}

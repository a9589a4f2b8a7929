using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.UI.Lists;

/// <summary>
/// A small list screen: a square scroll view (400 units unless told) at the screen centre whose content lays out a top
/// spacer, a cell container and a bottom spacer along the list's axis, with cells of one size.
/// The list component sits on the scroll view's object, as the screen templates place it.
/// </summary>
internal sealed class ListScreen<TList> : IDisposable where TList : Behaviour, new()
{
    public readonly float View;

    public readonly HeadlessHost Host;
    public readonly ScrollRect Scroll;
    public readonly RectTransform Content, Container;
    public readonly LayoutElement Top, Bottom;
    public readonly TList List;
    public readonly CellMaker Cells;

    /// <param name="fromBottom">A chat's content: anchored at the bottom, growing upward, with the top spacer below the cells.</param>
    public ListScreen(bool vertical = true, int columns = 1, float cellSize = 100, bool elastic = true, float viewSize = 400, HeadlessHost? host = null, bool fromBottom = false)
    {
        View = viewSize;
        Host = host ?? new HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var view = (RectTransform)GameObject.CreateChild("View", canvas.transform).transform;
        view.sizeDelta = vertical ? new Vector2(400, View) : new Vector2(View, 400);
        view.gameObject.AddComponent<Image>();
        view.gameObject.AddComponent<RectMask2D>();

        Content = (RectTransform)GameObject.CreateChild("Content", view).transform;
        if (fromBottom)
        {
            Content.anchorMin = new(0, 0); Content.anchorMax = new(1, 0); Content.pivot = new(0.5f, 0);
        }
        else if (vertical)
        {
            Content.anchorMin = new(0, 1); Content.anchorMax = new(1, 1); Content.pivot = new(0.5f, 1);
        }
        else
        {
            Content.anchorMin = new(0, 0); Content.anchorMax = new(0, 1); Content.pivot = new(0, 0.5f);
        }
        Content.sizeDelta = Vector2.Zero;
        Content.anchoredPosition = Vector2.Zero;
        HorizontalOrVerticalLayoutGroup outer = vertical
            ? Content.gameObject.AddComponent<VerticalLayoutGroup>()
            : Content.gameObject.AddComponent<HorizontalLayoutGroup>();
        outer.childControlWidth = outer.childControlHeight = true;
        outer.childForceExpandWidth = !vertical;
        outer.childForceExpandHeight = vertical ? false : true;
        if (vertical) outer.childForceExpandWidth = true;
        var fitter = Content.gameObject.AddComponent<ContentSizeFitter>();
        if (vertical) fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        else fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;

        var lead = Spacer(fromBottom ? "Bottom" : "Top");
        Container = (RectTransform)GameObject.CreateChild("Cells", Content).transform;
        if (columns > 1 || !vertical)
        {
            var grid = Container.gameObject.AddComponent<GridLayoutGroup>();
            grid.cellSize = vertical ? new Vector2(400f / columns, cellSize) : new Vector2(cellSize, 400f / columns);
            grid.startAxis = vertical ? GridLayoutGroup.Axis.Horizontal : GridLayoutGroup.Axis.Vertical;
            grid.constraint = vertical ? GridLayoutGroup.Constraint.FixedColumnCount : GridLayoutGroup.Constraint.FixedRowCount;
            grid.constraintCount = columns;
        }
        else
        {
            var group = Container.gameObject.AddComponent<VerticalLayoutGroup>();
            group.childControlWidth = group.childControlHeight = true;
            group.childForceExpandHeight = false;
        }
        var trail = Spacer(fromBottom ? "Top" : "Bottom");
        (Top, Bottom) = fromBottom ? (trail, lead) : (lead, trail);

        Scroll = view.gameObject.AddComponent<ScrollRect>();
        Scroll.content = Content;
        Scroll.horizontal = !vertical;
        Scroll.vertical = vertical;
        Scroll.movementType = elastic ? ScrollRect.MovementType.Elastic : ScrollRect.MovementType.Unrestricted;
        Scroll.scrollSensitivity = 1;

        Cells = new CellMaker(Container, vertical, cellSize);
        List = view.gameObject.AddComponent<TList>();
        Host.Step();
    }

    LayoutElement Spacer(string name)
    {
        var go = GameObject.CreateChild(name, Content);
        var e = go.AddComponent<LayoutElement>();
        e.preferredHeight = 0;
        e.preferredWidth = 0;
        return e;
    }

    /// <summary>The middle of the view on the screen, where the player's finger goes.</summary>
    public Vector2 Middle => Host.ScreenPointOf(Scroll.gameObject);

    /// <summary>A finger drag that moves the content by <paramref name="distance"/> toward later items and lets go at rest.</summary>
    public void DragBy(float distance, bool vertical = true, int frames = 10)
    {
        // The drag threshold is taken before the content follows, so the finger travels that much more.
        var d = vertical ? new Vector2(0, distance) : new Vector2(-distance, 0);
        Host.DragFrom(Middle, d, frames);
    }

    /// <summary>A quick swipe toward later items: the content glides on after the finger lets go.</summary>
    public void Fling(float distance = 300) => Host.DragFrom(Middle, new Vector2(0, distance), frames: 2);

    /// <summary>Turns the wheel toward later items by <paramref name="notches"/> (the wheel's y is negative that way).</summary>
    public void Wheel(float amount) => Host.Scroll(Scroll.gameObject, new Vector2(0, -amount));

    public void Dispose() => Host.Dispose();
}

/// <summary>Makes and refills the cells of a test list, counting what it makes, the way every list screen does.</summary>
internal sealed class CellMaker(RectTransform container, bool vertical, float size)
{
    public int Made;
    public readonly List<RectTransform> Refilled = new();

    public RectTransform Fill(int item, RectTransform? low)
    {
        RectTransform cell;
        if (low is null || low.IsDestroyed)
        {
            var go = GameObject.CreateChild("Cell", container);
            go.AddComponent<Image>();
            var e = go.AddComponent<LayoutElement>();
            if (vertical) e.preferredHeight = size; else e.preferredWidth = size;
            cell = (RectTransform)go.transform;
            Made++;
        }
        else
        {
            cell = low;
            cell.SetParent(container);
            Refilled.Add(cell);
        }
        cell.gameObject.name = "Cell" + item;
        if (!cell.gameObject.activeSelf) cell.gameObject.SetActive(true);
        return cell;
    }

    public void Clean()
    {
        foreach (var c in container.ToList()) EngineObject.Destroy(c.gameObject);
    }

    /// <summary>The live cells under the container, in sibling order, by the item each shows.</summary>
    public List<int> Shown() => container
        .Where(c => !c.IsDestroyed && c.gameObject.activeSelf && c.gameObject.name.StartsWith("Cell", StringComparison.Ordinal))
        .Select(c => int.Parse(c.gameObject.name.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture)).ToList();

    public int Alive => container.Count(c => !c.IsDestroyed);
}

using Zorb.Platform.UI;

namespace Zorb.Platform.Hosting;

/// <summary>Player input and what a player would see, by node path or object, acting at the node's place on the screen.</summary>
public sealed partial class HeadlessHost
{
    /// <summary>A node by path from a root ("Canvas/Panel/Ok"), inactive ones included; null when absent.</summary>
    public GameObject? Node(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in World.Roots)
        {
            if (root.IsDestroyed || root.name != rootName) continue;
            if (slash < 0) return root;
            var t = root.transform.Find(path[(slash + 1)..]);
            if (t != null) return t.gameObject;
        }
        return null;
    }

    GameObject Require(string path) => Node(path) ?? throw new InvalidOperationException($"no node at '{path}'");

    /// <summary>The part of a node's rectangle that shows on the screen (pixels, origin bottom left), cut by its masks and the screen.</summary>
    public Rect VisibleRect(GameObject node)
    {
        UIRuntime.Refresh();
        if (node.transform is not RectTransform rt || !node.activeInHierarchy) return default;
        var r = rt.WorldRect();
        if (UIDrawList.TryGetClipRect(rt, out var clip)) r = r.Intersect(clip);
        return r.Intersect(new Rect(0, 0, Screen.width, Screen.height));
    }

    public Rect VisibleRect(string path) => VisibleRect(Require(path));

    /// <summary>Whether a player could see the node: active, its graphic (when it has one) drawn and not faded out, not wholly cut off.</summary>
    public bool IsVisible(GameObject node)
    {
        if (!node.activeInHierarchy) return false;
        float alpha = UIDrawList.GroupAlpha(node.transform);
        var g = node.GetComponent<Graphic>();
        if (g != null) alpha = g.enabled ? alpha * g.drawColor.a : 0;
        var r = VisibleRect(node);
        return alpha > 0 && r.width > 0 && r.height > 0;
    }

    public bool IsVisible(string path) => Node(path) is { } n && IsVisible(n);

    /// <summary>The text a node shows: its own Text, else the first active Text below it.</summary>
    public string? TextOf(GameObject node) =>
        (node.GetComponent<Text>() ?? node.GetComponentInChildren<Text>())?.text;

    public string? TextOf(string path) => TextOf(Require(path));

    /// <summary>Everything under a screen point, front-most first.</summary>
    public List<RaycastResult> RaycastAt(Vector2 screenPoint)
    {
        UIRuntime.Refresh();
        return EventSystem.RaycastAll(screenPoint);
    }

    /// <summary>Whether the front-most object at a screen point is the node or lies inside it.</summary>
    public bool Hits(GameObject node, Vector2 screenPoint)
    {
        var hits = RaycastAt(screenPoint);
        return hits.Count > 0 && hits[0].gameObject!.transform.IsChildOf(node.transform);
    }

    public bool Hits(string path, Vector2 screenPoint) => Hits(Require(path), screenPoint);

    /// <summary>The centre of the node's visible rectangle; fails when nothing of it shows.</summary>
    public Vector2 ScreenPointOf(GameObject node)
    {
        var r = VisibleRect(node);
        if (r.width <= 0 || r.height <= 0) throw new InvalidOperationException($"'{node.name}' is not on the screen");
        return r.center;
    }

    /// <summary>
    /// Clicks at the centre of the node's visible rectangle: a press in one frame, the release in the
    /// next. Whatever is on top there takes it; returns the object that received the click, or null.
    /// </summary>
    public GameObject? Click(GameObject node) => ClickAt(ScreenPointOf(node));

    public GameObject? Click(string path) => Click(Require(path));

    public GameObject? ClickAt(Vector2 screenPoint)
    {
        var before = ClickCounter();
        Input.QueuePointerMove(screenPoint);
        Input.QueuePointerDown(screenPoint);
        Step();
        Input.QueuePointerUp(screenPoint);
        Step();
        return ClickCounter() != before ? EventSystem.current.lastClicked : null;
    }

    int ClickCounter() => EventSystem.current.clickSerial;

    /// <summary>Presses on the node, holds for <paramref name="seconds"/> of frames, and releases.</summary>
    public GameObject? PressAndHold(string path, double seconds) => PressAndHold(Require(path), seconds);

    public GameObject? PressAndHold(GameObject node, double seconds)
    {
        var p = ScreenPointOf(node);
        var before = ClickCounter();
        Input.QueuePointerMove(p);
        Input.QueuePointerDown(p);
        Step();
        StepSeconds(seconds);
        Input.QueuePointerUp(p);
        Step();
        return ClickCounter() != before ? EventSystem.current.lastClicked : null;
    }

    /// <summary>Presses on the node, moves the pointer by <paramref name="distance"/> pixels in equal steps over <paramref name="frames"/> frames, and releases.</summary>
    public void Drag(string path, Vector2 distance, int frames = 10) => Drag(Require(path), distance, frames);

    public void Drag(GameObject node, Vector2 distance, int frames = 10) => DragFrom(ScreenPointOf(node), distance, frames);

    public void DragFrom(Vector2 start, Vector2 distance, int frames = 10)
    {
        frames = Math.Max(1, frames);
        Input.QueuePointerMove(start);
        Input.QueuePointerDown(start);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Input.QueuePointerMove(start + distance * (i / (float)frames));
            Step();
        }
        Input.QueuePointerUp(start + distance);
        Step();
    }

    /// <summary>Turns the wheel over the node (y positive away from the player) and runs a frame.</summary>
    public void Scroll(string path, Vector2 delta) => Scroll(Require(path), delta);

    public void Scroll(GameObject node, Vector2 delta)
    {
        var p = ScreenPointOf(node);
        Input.QueuePointerMove(p);
        Input.QueueScroll(p, delta);
        Step();
    }

    /// <summary>Types text into whatever has the keyboard and runs a frame.</summary>
    public void Type(string text)
    {
        Input.QueueText(text);
        Step();
    }

    /// <summary>Presses and releases a key (with Control held when asked, for paste) and runs a frame.</summary>
    public void PressKey(KeyCode key, bool control = false)
    {
        if (control) Input.QueueKeyDown(KeyCode.LeftControl);
        Input.QueueKeyDown(key);
        Input.QueueKeyUp(key);
        if (control) Input.QueueKeyUp(KeyCode.LeftControl);
        Step();
    }
}

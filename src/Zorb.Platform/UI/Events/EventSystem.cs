namespace Zorb.Platform.UI;

/// <summary>
/// Turns the pointer and key events a host queues into UI events: raycasts against the draw list,
/// sends each event to the nearest handler up the parents, tells clicks from drags by the drag
/// threshold, and sends the keyboard to the selected object. One per world, made on first use.
/// </summary>
public sealed class EventSystem : MonoBehaviour
{
    static EventSystem? instance;

    /// <summary>How far in pixels the pointer must move while pressed before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Two presses on one object within this many seconds count as a double click.</summary>
    public float multiClickTime = 0.3f;

    readonly PointerEventData pointer = new();
    readonly List<RaycastResult> hits = new();
    readonly List<GameObject> hovered = new();
    bool pressed;
    GameObject? selected;

    static EventSystem() => Engine.RegisterReset(() => instance = null);

    /// <summary>The event system of the world, made (and kept across scene loads) when first asked for.</summary>
    public static EventSystem current
    {
        get
        {
            if (instance) return instance!;
            var go = new GameObject("EventSystem");
            instance = go.AddComponent<EventSystem>();
            DontDestroyOnLoad(go);
            return instance;
        }
    }

    /// <summary>The event system if one lives, without making one (for code that runs while objects are torn down).</summary>
    internal static EventSystem? existing => instance ? instance : null;

    /// <summary>The object that took the keyboard (an input field), null when none.</summary>
    public GameObject? currentSelectedGameObject => selected && selected!.activeInHierarchy ? selected : null;

    /// <summary>The last object that received a click, for hosts and tests that want to know where a click went.</summary>
    public GameObject? lastClicked { get; private set; }

    /// <summary>Counts the clicks delivered, so a caller can tell whether a click happened at all.</summary>
    public int clickSerial { get; private set; }

    /// <summary>The current pointer's data (position, press, drag).</summary>
    public PointerEventData pointerData => pointer;

    public bool isPointerPressed => pressed;

    protected internal override void Awake()
    {
        if (instance && instance != this) return;
        instance = this;
    }

    protected internal override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Every UI object under a screen point, front-most first.</summary>
    public static List<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var list = new List<RaycastResult>();
        Raycast(screenPoint, list);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> with the UI objects under the pointer, front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => Raycast(eventData.position, results);

    internal static void Raycast(Vector2 p, List<RaycastResult> results) => HitTargets.Raycast(p, results);

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selected == go) return;
        var old = selected;
        selected = go;
        Redraw.Mark();  // the selected control's tint
        if (old) Send<IDeselectHandler>(old!, static h => h.OnDeselect());
        if (go != null && selected == go) Send<ISelectHandler>(go, static h => h.OnSelect());
    }

    internal void Process(InputEvent e)
    {
        switch (e.kind)
        {
            case InputEventKind.PointerMove:
                // Moves until the next button change or the end of the frame are one move.
                pendingMove = e.position;
                hasPendingMove = true;
                break;
            case InputEventKind.PointerDown:
                if (e.button != 0) break;
                FlushMoveUnlessAt(e.position);
                MovePointer(e.position);
                if (pressed) ProcessRelease();  // a down without its up: finish the old press first
                ProcessPress();
                break;
            case InputEventKind.PointerUp:
                if (e.button != 0) break;
                FlushMoveUnlessAt(e.position);
                MovePointer(e.position);
                if (!pressed) break;
                ProcessDrag();
                ProcessRelease();
                break;
            case InputEventKind.Scroll:
                FlushMoveUnlessAt(e.position);
                MovePointer(e.position);
                pointer.scrollDelta = e.delta;
                var target = FindHandler<IScrollHandler>(pointer.pointerCurrentRaycast.gameObject);
                if (target != null) Send<IScrollHandler>(target, pointer, static (h, d) => h.OnScroll(d));
                pointer.scrollDelta = Vector2.Zero;
                break;
            case InputEventKind.KeyDown:
                if (currentSelectedGameObject is { } kg) Send(kg, e.key, static (IKeyboardHandler h, KeyCode k) => h.OnKey(k));
                break;
            case InputEventKind.Character:
                if (currentSelectedGameObject is { } cg) Send(cg, e.character, static (IKeyboardHandler h, char c) => h.OnCharacter(c));
                break;
        }
    }

    /// <summary>
    /// Runs once a frame after the queued input: delivers the merged move, or, when the pointer did
    /// nothing this frame, looks again at what lies under it, so that what appeared or went away
    /// under a still pointer is entered or left.
    /// </summary>
    internal void EndOfInput()
    {
        if (hasPendingMove) FlushMove();
        else if (pointerKnown && !pointerMovedThisFrame) MovePointer(pointer.position);
        pointerMovedThisFrame = false;
    }

    void FlushMoveUnlessAt(Vector2 position)
    {
        if (hasPendingMove && pendingMove == position) hasPendingMove = false;
        else FlushMove();
    }

    void FlushMove()
    {
        if (!hasPendingMove) return;
        hasPendingMove = false;
        MovePointer(pendingMove);
        if (pressed) ProcessDrag();
    }

    Vector2 pendingMove;
    bool hasPendingMove, pointerKnown, pointerMovedThisFrame;

    void MovePointer(Vector2 position)
    {
        pointer.delta = position - pointer.position;
        pointer.position = position;
        pointerKnown = true;
        pointerMovedThisFrame = true;
        Raycast(position, hits);
        pointer.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
        UpdateHover(pointer.pointerCurrentRaycast.gameObject);
    }

    void UpdateHover(GameObject? target)
    {
        if (target == pointer.pointerEnter && HoverChainIntact()) return;
        // Leave what is no longer under the pointer, deepest first; enter the new chain up to the shared parent.
        for (int i = hovered.Count - 1; i >= 0; i--)
        {
            var h = hovered[i];
            if (target != null && h && target.transform.IsChildOf(h.transform)) continue;
            hovered.RemoveAt(i);
            // A hidden object still hears that the pointer left it (a tooltip goes away); a destroyed one does not.
            if (h) SendExit(h);
        }
        pointer.pointerEnter = target;
        if (target is null) return;
        int insertAt = hovered.Count;
        for (var t = target.transform; t != null; t = t.parent)
        {
            var go = t.gameObject;
            if (hovered.Contains(go)) break;
            hovered.Insert(insertAt, go);
            Send<IPointerEnterHandler>(go, pointer, static (h, d) => h.OnPointerEnter(d));
        }
    }

    /// <summary>False when an object of the hovered chain was destroyed or moved out of it since the last look.</summary>
    bool HoverChainIntact()
    {
        for (int i = 0; i < hovered.Count; i++)
        {
            var h = hovered[i];
            if (!h || !h.activeInHierarchy) return false;
            if (i > 0 && hovered[i - 1].transform != h.transform.parent) return false;
        }
        return true;
    }

    void SendExit(GameObject go)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not IPointerExitHandler h || comps[i].destroyed || (comps[i] is Behaviour b && !b.enabled)) continue;
            try { h.OnPointerExit(pointer); }
            catch (Exception ex) when (!Engine.RethrowExceptions)
            {
                Debug.LogError($"{nameof(IPointerExitHandler)} on '{go.name}' failed: {ex}");
            }
            if (i >= comps.Count) break;
        }
    }

    void ProcessPress()
    {
        pressed = true;
        var p = pointer;
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.used = false;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;
        var hit = p.pointerCurrentRaycast.gameObject;

        var selectable = FindHandler<ISelectHandler>(hit);
        if (selectable != selected) SetSelectedGameObject(selectable);

        var press = FindHandler<IPointerDownHandler>(hit);
        if (press != null) Send<IPointerDownHandler>(press, p, static (h, d) => h.OnPointerDown(d));
        else press = FindHandler<IPointerClickHandler>(hit);

        float now = Time.unscaledTime;
        p.clickCount = press != null && press == lastPressed && now - p.clickTime < multiClickTime ? p.clickCount + 1 : 1;
        p.clickTime = now;
        lastPressed = press;

        p.pointerPress = press;
        p.rawPointerPress = hit;
        p.pointerDrag = FindHandler<IDragHandler>(hit);
        // Every drag handler up the chain may end up with the drag (nested scroll views): each stops its glide.
        for (var d = p.pointerDrag; d != null; d = FindHandler<IDragHandler>(d.transform.parent?.gameObject))
            Send<IInitializePotentialDragHandler>(d, p, static (h, e) => h.OnInitializePotentialDrag(e));
    }

    GameObject? lastPressed;

    void ProcessDrag()
    {
        var p = pointer;
        if (p.pointerDrag is null) return;
        if (!p.dragging)
        {
            float threshold = pixelDragThreshold;
            if (p.useDragThreshold && (p.position - p.pressPosition).LengthSquared() < threshold * threshold) return;
            p.pointerDrag = DragTarget(p.pointerDrag, p.position - p.pressPosition);
            Send<IBeginDragHandler>(p.pointerDrag, p, static (h, d) => h.OnBeginDrag(d));
            p.dragging = true;
        }
        if (p.pointerPress != null && p.pointerPress != p.pointerDrag)
        {
            // The drag belongs to a parent (a scroll view): the pressed control lets go and will not click.
            Send<IPointerUpHandler>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d));
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        if (p.pointerDrag != null) Send<IDragHandler>(p.pointerDrag, p, static (h, d) => h.OnDrag(d));
    }

    void ProcessRelease()
    {
        pressed = false;
        var p = pointer;
        if (p.pointerPress != null) Send<IPointerUpHandler>(p.pointerPress, p, static (h, d) => h.OnPointerUp(d));
        var clickTarget = FindHandler<IPointerClickHandler>(p.pointerCurrentRaycast.gameObject);
        if (p.pointerPress != null && p.pointerPress == clickTarget && p.eligibleForClick)
        {
            lastClicked = p.pointerPress;
            clickSerial++;
            Send<IPointerClickHandler>(p.pointerPress, p, static (h, d) => h.OnPointerClick(d));
        }
        if (p.pointerDrag != null && p.dragging) Send<IEndDragHandler>(p.pointerDrag, p, static (h, d) => h.OnEndDrag(d));
        p.eligibleForClick = false;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerDrag = null;
        p.dragging = false;
    }

    /// <summary>
    /// The nearest drag handler from <paramref name="nearest"/> up that takes a drag in this
    /// direction (a scroll view along its axis); the nearest one when none does.
    /// </summary>
    static GameObject DragTarget(GameObject nearest, Vector2 direction)
    {
        for (var d = nearest; d != null; d = FindHandler<IDragHandler>(d.transform.parent?.gameObject))
            if (TakesDrag(d, direction)) return d;
        return nearest;
    }

    static bool TakesDrag(GameObject go, Vector2 direction)
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is IDragDirectionFilter f && (comps[i] is not Behaviour b || b.isActiveAndEnabled) && !f.TakesDrag(direction))
                return false;
        return true;
    }

    /// <summary>The nearest object from <paramref name="go"/> up its parents with an active handler of type T.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        for (var t = go?.transform; t != null; t = t.parent)
            if (HasHandler<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    static bool HasHandler<T>(GameObject go) where T : class
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
            if (comps[i] is T && (comps[i] is not Behaviour b || b.isActiveAndEnabled)) return true;
        return false;
    }

    /// <summary>Calls every active handler of type T on one object.</summary>
    static void Send<T>(GameObject go, Action<T> call) where T : class => Send(go, call, static (T h, Action<T> c) => c(h));

    static void Send<T>(GameObject go, PointerEventData data, Action<T, PointerEventData> call) where T : class =>
        Send<T, PointerEventData>(go, data, call);

    /// <summary>Calls every active handler of type T on one object with a state, so a static lambda allocates nothing.</summary>
    static void Send<T, TState>(GameObject go, TState state, Action<T, TState> call) where T : class
    {
        var comps = go.components;
        for (int i = 1; i < comps.Count; i++)
        {
            if (comps[i] is not T h || (comps[i] is Behaviour b && !b.isActiveAndEnabled)) continue;
            try { call(h, state); }
            catch (Exception ex) when (!Engine.RethrowExceptions)
            {
                Debug.LogError($"{typeof(T).Name} on '{go.name}' failed: {ex}");
            }
            if (i >= comps.Count) break;
        }
    }
}

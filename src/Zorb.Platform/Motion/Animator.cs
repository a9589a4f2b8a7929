/*
 * Turns clip curves into changes on nodes and clip events into method calls. Begin starts a run:
 * it resolves each curve's path and property through Bind, then applies the first pose. After that
 * the engine's PostUpdate runs StepAll, which advances the enabled, playing animators; Advance
 * moves the time, samples the pose, then fires the events passed on the way. Those events run game
 * code that may call Play or Stop on the same animator, so playSerial is compared after each one
 * to abandon the old run. Bindings are cached and rebuilt when the clip's version or list counts
 * change.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Zorb.Platform.UI;

namespace Zorb.Platform.Motion;

/// <summary>
/// Plays named clips on its object and the nodes below it, after Update and the coroutines. A clip
/// played during frame N shows its first pose at once and first advances in frame N+1. Triggers and
/// bools are a minimal state machine: setting one plays the clip of the same name.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Tolerance in seconds for clip ends and event times, since summed frame steps rarely land
    /// exactly on a key.
    /// </summary>
    const double Epsilon = 1e-5;

    public List<AnimationClip> clips = new();
    /// <summary>The clip <see cref="Play()"/> and <see cref="playAutomatically"/> start; empty for the first clip.</summary>
    public string defaultClip = "";
    /// <summary>Plays the default clip each time the animator is enabled.</summary>
    public bool playAutomatically;
    /// <summary>Clip seconds per second; 0 holds the pose.</summary>
    public float speed = 1f;
    /// <summary>Runs on unscaled time, so a paused game (timeScale 0) does not stop it.</summary>
    public bool unscaledTime;

    AnimationClip? current;
    double time;           // seconds into the current pass
    int passes;            // passes of a looped clip completed since Play
    double eventsFrom;     // events after this time of the pass are still to fire
    bool playing;
    int playFrame = -1;
    int playSerial;        // bumped by Play and Stop, so an event that replays the animator ends the old run
    /// <summary>
    /// What Bind last saw; -1 matches no list count, so it forces a bind.
    /// </summary>
    int boundVersion = -1, boundCurves = -1, boundEvents = -1;
    ClipBinding[] bindings = [];
    /// <summary>
    /// One entry per node with Euler curves, holding all three angles so that separate axis curves
    /// end in one write.
    /// </summary>
    Transform[] rotationNodes = [];
    Vector3[] rotationValues = [];
    AnimationEvent[] sortedEvents = [];
    Dictionary<string, bool>? bools;

    static readonly List<Animator> live = new();
    /// <summary>
    /// Reused copy that StepAll iterates, because events and Active curves can enable or disable
    /// animators and so change live.
    /// </summary>
    static readonly List<Animator> snapshot = new();

    static Animator()
    {
        Engine.PostUpdate += StepAll;
        Engine.RegisterReset(static () => { live.Clear(); snapshot.Clear(); });
    }

    /// <summary>True while a clip advances; a clip played once stops at its end.</summary>
    public bool isPlaying => playing;

    public bool IsPlaying(string clipName) => playing && current?.name == clipName;

    public AnimationClip? GetClip(string clipName) => clips.Find(c => c.name == clipName);

    /// <summary>Adds a clip, replacing one of the same name.</summary>
    public void AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        // A running clip that is replaced here plays on through current; the new one is used from
        // the next Play.
        int i = clips.FindIndex(c => c.name == clip.name);
        if (i >= 0) clips[i] = clip;
        else clips.Add(clip);
    }

    /// <summary>Plays the default clip from its start.</summary>
    public void Play()
    {
        // The first clip stands in only for an empty name; an unknown name gives null, which is
        // logged and leaves the current run alone.
        var clip = string.IsNullOrEmpty(defaultClip) ? (clips.Count > 0 ? clips[0] : null) : GetClip(defaultClip);
        if (clip is null) { Debug.LogOnce($"animator.noclip.{name}", $"animator on '{name}' has no default clip"); return; }
        Begin(clip, 0f);
    }

    /// <summary>Plays the clip from its start.</summary>
    public void Play(string clipName) => Play(clipName, 0, 0f);

    /// <summary>Plays the clip from <paramref name="normalizedTime"/> (0 start, 1 end); there is one layer.</summary>
    public void Play(string clipName, int layer, float normalizedTime)
    {
        var clip = GetClip(clipName);
        if (clip is null)
        {
            Debug.LogOnce($"animator.noclip.{name}.{clipName}", $"animator on '{name}' has no clip '{clipName}'");
            return;
        }
        // NaN would pass through Clamp and spoil the time, so a non-finite start becomes 0.
        Begin(clip, float.IsFinite(normalizedTime) ? Math.Clamp(normalizedTime, 0f, 1f) : 0f);
    }

    void Begin(AnimationClip clip, float normalizedTime)
    {
        current = clip;
        // Binds without asking EnsureBound, since two clips can share the same version and counts;
        // current must be set first because Bind reads it.
        Bind();
        time = normalizedTime * clip.Length;
        passes = 0;
        // Set back by two tolerances so that an event exactly at the start still fires: from 0,
        // the test becomes e.time > -0.00001. Earlier events are skipped in this pass.
        eventsFrom = time - 2 * Epsilon;
        playing = true;
        playFrame = Time.frameCount;
        playSerial++;
        Sample(time);
    }

    /// <summary>Stops advancing; the pose stays.</summary>
    public void Stop()
    {
        playing = false;
        playSerial++;
    }

    public void SetTrigger(string triggerName) => Play(triggerName);

    /// <summary>A trigger plays its clip at once, so nothing stays set to reset.</summary>
    public void ResetTrigger(string triggerName) { }

    /// <summary>Records the bool; true plays the clip of the same name.</summary>
    public void SetBool(string boolName, bool value)
    {
        (bools ??= new())[boolName] = value;
        // False only records the value: the clip that true started plays on. Setting true again
        // restarts it.
        if (value) Play(boolName);
    }

    public bool GetBool(string boolName) => bools != null && bools.TryGetValue(boolName, out var v) && v;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (current is null) return new AnimatorStateInfo("", 0f, 0f, false);
        float length = current.Length;
        // The whole part counts finished passes: two passes and half of the third give 2.5. A clip
        // without length reads as finished.
        float normalized = length <= 0 ? 1f : (float)(passes + time / length);
        return new AnimatorStateInfo(current.name, length, normalized, current.loop);
    }

    /// <summary>Applies the pose of the current time now, e.g. after editing the clip's curves.</summary>
    public void Sample()
    {
        if (current is null) return;
        EnsureBound();
        Sample(time);
    }

    protected internal override void OnEnable()
    {
        live.Add(this);
        if (playAutomatically) Play();
    }

    /// <summary>
    /// Keeps playing and time, so without playAutomatically the run continues where it was when the
    /// animator is enabled again.
    /// </summary>
    protected internal override void OnDisable() => live.Remove(this);

    /// <summary>
    /// Makes the clone start stopped and unbound, so its next Play resolves paths from its own
    /// transform. The bools keep their values but move to a separate dictionary, so later changes
    /// stay apart.
    /// </summary>
    protected internal override void OnCloned()
    {
        current = null;
        playing = false;
        time = eventsFrom = 0;
        passes = 0;
        playFrame = -1;
        boundVersion = boundCurves = boundEvents = -1;
        bindings = [];
        rotationNodes = [];
        rotationValues = [];
        sortedEvents = [];
        bools = bools is null ? null : new Dictionary<string, bool>(bools);
    }

    static void StepAll()
    {
        if (live.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(live);
        int frame = Time.frameCount;
        foreach (var a in snapshot)
        {
            // Checked again here because an animator stepped earlier in this loop may have stopped
            // or disabled this one.
            if (!a.playing || a.playFrame == frame || !a.isActiveAndEnabled) continue;
            Redraw.Mark();
            try { a.Advance(a.unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception e) when (!Engine.RethrowExceptions)
            {
                Debug.LogError($"animator on '{a.name}' playing '{a.current?.name}' failed: {e}");
                // Stopping it keeps a broken clip from failing again each frame; the other
                // animators still advance.
                a.playing = false;
            }
        }
        snapshot.Clear();
    }

    void Advance(double dt)
    {
        var clip = current!;
        EnsureBound();
        double length = clip.Length;
        double step = dt * Math.Max(0f, speed);
        int serial = playSerial;
        // Handled apart because the wrap loop needs a positive length. The pose and events at 0
        // are applied once, even with looping or a paused clock, and playing is cleared unless an
        // event began a new run.
        if (length <= 0)
        {
            Sample(0);
            FireEvents(eventsFrom, 0, serial);
            if (serial == playSerial) playing = false;
            return;
        }
        if (step <= 0) return;
        time += step;

        if (!clip.loop)
        {
            bool ended = time >= length - Epsilon;
            if (ended) time = length;
            Sample(time);
            double from = eventsFrom;
            // Updated before the events fire: an event may call Play, and writing eventsFrom or
            // playing afterwards would overwrite the new run's state.
            eventsFrom = time;
            if (ended) playing = false;
            FireEvents(from, time, serial);
            return;
        }

        int wraps = 0;
        // Takes off one length per finished pass: length 1, time 0.9 and step 0.3 give 1.2, so one
        // wrap and time 0.2. The events then fire for 0.9 to 1 and for the new pass up to 0.2.
        while (time >= length - Epsilon)
        {
            time -= length;
            // A frame far longer than the clip: the skipped passes fire no events.
            if (++wraps > 64) { time %= length; break; }
        }
        // A wrap can begin just short of the end, which leaves time slightly below 0.
        time = Math.Max(0, time);
        passes += wraps;
        Sample(time);
        double start = eventsFrom;
        for (int w = 0; w < Math.Min(wraps, 64); w++)
        {
            // Returns without touching eventsFrom, which by now may belong to the run that the
            // event started.
            if (!FireEvents(start, length, serial)) return;
            // Lies before 0, so the next pass includes an event at time 0.
            start = -1;
        }
        eventsFrom = time;
        FireEvents(start, time, serial);
    }

    /// <summary>Fires the events in (from, to]; false once an event has replayed or stopped the animator.</summary>
    bool FireEvents(double from, double to, int serial)
    {
        foreach (var e in sortedEvents)
        {
            // Both bounds shift by the same tolerance, so ranges that follow each other neither
            // miss nor repeat an event.
            if (e.time <= from + Epsilon || e.time > to + Epsilon) continue;
            Invoke(e);
            if (serial != playSerial || destroyed) return false;
        }
        return true;
    }

    void EnsureBound()
    {
        var clip = current!;
        // The counts reveal direct adds and removes; replacing an entry in place keeps them equal
        // and needs MarkChanged.
        if (boundVersion != clip.version || boundCurves != clip.curves.Count || boundEvents != clip.events.Count) Bind();
    }

    /// <summary>
    /// Resolves the clip's curves to nodes and components once, so sampling does no path lookups. A
    /// curve that cannot be resolved is reported and left out, and the rest still play.
    /// </summary>
    void Bind()
    {
        var clip = current!;
        var list = new List<ClipBinding>(clip.curves.Count);
        var rotNodes = new List<Transform>();
        var rotValues = new List<Vector3>();
        foreach (var c in clip.curves)
        {
            if (!ClipBinding.TryParse(c.property, out var property, out int axis))
            {
                Warn(clip, $"unknown property '{c.property}'");
                continue;
            }
            var node = c.path.Length == 0 ? transform : transform.Find(c.path);
            if (node is null)
            {
                Warn(clip, $"no node '{c.path}'");
                continue;
            }
            var b = new ClipBinding
            {
                source = c, node = node, property = property, axis = axis,
                graphic = node.GetComponent<Graphic>(), group = node.GetComponent<CanvasGroup>(), image = node.GetComponent<Image>(),
            };
            // Sample casts and dereferences on the strength of this check: it does not test the
            // RectTransform, graphic or image again. For a blend shape, the name is what follows
            // the first eleven characters.
            bool fits = property switch
            {
                AnimatedProperty.AnchoredPosition or AnimatedProperty.SizeDelta => node is RectTransform,
                AnimatedProperty.Color => b.graphic != null,
                AnimatedProperty.Alpha => b.graphic != null || b.group != null,
                AnimatedProperty.FillAmount or AnimatedProperty.Sprite => b.image != null,
                AnimatedProperty.LocalRotation => c.rotations is { Count: > 0 },
                AnimatedProperty.BlendShape => BindShape(ref b, node, c.property[11..]),
                _ => true,
            };
            if (!fits)
            {
                Warn(clip, $"'{c.path}' cannot take '{c.property}'");
                continue;
            }
            if (property == AnimatedProperty.Sprite)
            {
                // Loaded here so that sampling only picks from an array. A missing sprite stays
                // null at its index, and the image then keeps what it shows.
                var keys = c.sprites ?? [];
                b.sprites = new Sprite?[keys.Count];
                for (int k = 0; k < keys.Count; k++)
                    if ((b.sprites[k] = Resources.Load<Sprite>("Sprites/" + keys[k].sprite)) is null)
                        Warn(clip, $"no sprite '{keys[k].sprite}'");
            }
            if (property == AnimatedProperty.LocalEuler)
            {
                // Curves for different axes of one node share a slot, which starts with the node's
                // present angles; an axis without a curve keeps its angle from bind time.
                int slot = rotNodes.IndexOf(node);
                if (slot < 0)
                {
                    slot = rotNodes.Count;
                    rotNodes.Add(node);
                    rotValues.Add(node.localEulerAngles);
                }
                b.rotationSlot = slot;
            }
            list.Add(b);
        }
        bindings = list.ToArray();
        rotationNodes = rotNodes.ToArray();
        rotationValues = rotValues.ToArray();
        // OrderBy is stable, so events at the same time fire in list order.
        sortedEvents = clip.events.OrderBy(static e => e.time).ToArray();
        boundVersion = clip.version;
        boundCurves = clip.curves.Count;
        boundEvents = clip.events.Count;
    }

    /// <summary>The blend shape of the node's skinned renderer; its index is looked up again when the renderer's mesh changes.</summary>
    static bool BindShape(ref ClipBinding b, Transform node, string shapeName)
    {
        b.skinned = node.GetComponent<SkinnedMeshRenderer>();
        b.shapeName = shapeName;
        b.axis = b.skinned?.sharedMesh?.GetBlendShapeIndex(shapeName) ?? -1;
        return b.skinned != null;
    }

    void Warn(AnimationClip clip, string what) =>
        Debug.LogOnce($"animator.{name}.{clip.name}.{what}", $"clip '{clip.name}' on '{name}': {what}");

    void Sample(double at)
    {
        float t = (float)at;
        for (int i = 0; i < bindings.Length; i++)
        {
            ref var b = ref bindings[i];
            var node = b.node;
            if (EngineObject.IsNull(node)) continue;
            var curve = b.source.curve;
            switch (b.property)
            {
                case AnimatedProperty.LocalPosition:
                    node.localPosition = With(node.localPosition, b.axis, b.source.step ? curve.EvaluateStep(t) : curve.Evaluate(t));
                    break;
                case AnimatedProperty.LocalRotation:
                    node.localRotation = b.source.EvaluateRotation(t);
                    break;
                case AnimatedProperty.BlendShape:
                {
                    var r = b.skinned;
                    if (r is null || !r) break;
                    var mesh = r.sharedMesh;
                    if (mesh is null) break;
                    // The mesh may have been swapped, so the cached index counts only if it is in
                    // range and still names the shape.
                    if (b.axis < 0 || b.axis >= mesh.blendShapeCount || mesh.GetBlendShapeName(b.axis) != b.shapeName) b.axis = mesh.GetBlendShapeIndex(b.shapeName!);
                    if (b.axis >= 0) r.SetBlendShapeWeight(b.axis, b.source.step ? curve.EvaluateStep(t) : curve.Evaluate(t));
                    break;
                }
                case AnimatedProperty.AnchoredPosition:
                {
                    var rt = (RectTransform)node;
                    var p = rt.anchoredPosition;
                    rt.anchoredPosition = b.axis == 0 ? p with { X = curve.Evaluate(t) } : p with { Y = curve.Evaluate(t) };
                    break;
                }
                case AnimatedProperty.SizeDelta:
                {
                    var rt = (RectTransform)node;
                    var s = rt.sizeDelta;
                    rt.sizeDelta = b.axis == 0 ? s with { X = curve.Evaluate(t) } : s with { Y = curve.Evaluate(t) };
                    break;
                }
                case AnimatedProperty.LocalScale:
                    node.localScale = With(node.localScale, b.axis, b.source.step ? curve.EvaluateStep(t) : curve.Evaluate(t));
                    break;
                case AnimatedProperty.LocalEuler:
                    // Only gathered here; the angles are written after the loop, when all axes of
                    // the node are in.
                    rotationValues[b.rotationSlot] = With(rotationValues[b.rotationSlot], b.axis, curve.Evaluate(t));
                    break;
                case AnimatedProperty.Alpha:
                    // The group wins when the node has both, so the graphic's own colour is left
                    // alone.
                    if (b.group != null) b.group.alpha = curve.Evaluate(t);
                    else b.graphic!.color = b.graphic.color.WithAlpha(curve.Evaluate(t));
                    break;
                case AnimatedProperty.Color:
                {
                    var c = b.graphic!.color;
                    float v = curve.Evaluate(t);
                    b.graphic.color = b.axis switch
                    {
                        0 => c with { r = v }, 1 => c with { g = v }, 2 => c with { b = v }, _ => c with { a = v },
                    };
                    break;
                }
                case AnimatedProperty.FillAmount:
                    b.image!.fillAmount = Math.Clamp(curve.Evaluate(t), 0f, 1f);
                    break;
                case AnimatedProperty.Sprite:
                {
                    var keys = b.source.sprites;
                    if (keys is null || keys.Count == 0) break;
                    // The last key at or before t; keys are written in time order.
                    int k = 0;
                    while (k + 1 < keys.Count && keys[k + 1].time <= t) k++;
                    var s = b.sprites![k];
                    if (s != null && b.image!.sprite != s) b.image.sprite = s;
                    break;
                }
                case AnimatedProperty.Active:
                {
                    // Read without blending, so the node switches exactly at a key and not halfway
                    // between 0 and 1.
                    bool on = curve.EvaluateStep(t) >= 0.5f;
                    if (node.gameObject.activeSelf != on) node.gameObject.SetActive(on);
                    break;
                }
            }
        }
        for (int i = 0; i < rotationNodes.Length; i++)
            if (!EngineObject.IsNull(rotationNodes[i])) rotationNodes[i].localEulerAngles = rotationValues[i];
    }

    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value }, 1 => v with { Y = value }, _ => v with { Z = value },
    };

    // --- animation events ---

    void Invoke(AnimationEvent e)
    {
        bool received = false, unmarked = false;
        foreach (var c in gameObject.GetComponents<Behaviour>())
        {
            // An earlier receiver may have destroyed this component; the animator itself does not
            // receive its own events.
            if (c == this || c.destroyed) continue;
            var (method, kind, refused) = EventMethod(c.GetType(), e.functionName);
            unmarked |= refused;
            if (method is null) continue;
            received = true;
            object?[]? args = kind switch
            {
                ParameterKind.None => null,
                ParameterKind.String => [e.stringParameter],
                ParameterKind.Int => [e.intParameter],
                ParameterKind.Float => [e.floatParameter],
                _ => [e],
            };
            // Invoke wraps what the method throws, so the inner exception is logged and the next
            // component still gets the event.
            try { method.Invoke(c, args); }
            catch (TargetInvocationException tie) when (tie.InnerException != null && !Engine.RethrowExceptions)
            {
                Debug.LogError($"animation event '{e.functionName}' of clip '{current?.name}' on '{name}' failed: {tie.InnerException}");
            }
            catch (TargetInvocationException tie) when (tie.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(tie.InnerException).Throw();
            }
        }
        if (received) return;
        if (unmarked)
            Debug.LogOnce($"animator.event.{name}.{e.functionName}",
                $"animation event '{e.functionName}' of clip '{current?.name}' on '{name}' names a method not marked [AnimationEventTarget]; not called");
        else
            Debug.LogOnce($"animator.event.{name}.{e.functionName}", $"animation event '{e.functionName}' of clip '{current?.name}' on '{name}' has no receiver");
    }

    enum ParameterKind { None, String, Int, Float, Event }

    /// <summary>
    /// Keeps the result of the reflection search per type and name, misses included, so repeated
    /// events skip it.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), (MethodInfo?, ParameterKind, bool)> eventMethods = new();

    // Only methods marked [AnimationEventTarget] answer; a method with one parameter of a type the
    // event carries wins over a parameterless one of the same name. The flag tells of a method of
    // that name that is there but not marked, for the log.
    static (MethodInfo?, ParameterKind, bool refused) EventMethod(Type type, string methodName) =>
        eventMethods.GetOrAdd((type, methodName), static key =>
        {
            MethodInfo? none = null;
            bool refused = false;
            // Goes from the derived type to its bases, because DeclaredOnly lists one level at a
            // time; this also reaches private methods of base types. Behaviour's own methods are
            // out of reach.
            for (var t = key.Item1; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != key.Item2 || m.IsGenericMethodDefinition) continue;
                    // With inherit, an override counts as marked when the method it overrides is.
                    if (!m.IsDefined(typeof(AnimationEventTargetAttribute), inherit: true)) { refused = true; continue; }
                    var ps = m.GetParameters();
                    // Remembered, not returned: a one-parameter match further up the bases still
                    // wins over it.
                    if (ps.Length == 0) { none ??= m; continue; }
                    if (ps.Length != 1) continue;
                    var p = ps[0].ParameterType;
                    if (p == typeof(string)) return (m, ParameterKind.String, false);
                    if (p == typeof(int)) return (m, ParameterKind.Int, false);
                    if (p == typeof(float)) return (m, ParameterKind.Float, false);
                    if (p == typeof(AnimationEvent)) return (m, ParameterKind.Event, false);
                }
            }
            // The refused flag is passed on only if nothing callable was found, so a usable marked
            // overload silences that log.
            return (none, none is null ? ParameterKind.Event : ParameterKind.None, none is null && refused);
        });
}

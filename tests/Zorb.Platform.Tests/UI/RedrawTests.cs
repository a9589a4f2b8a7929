/*
 * Checks both directions of the redraw mark: a change to the picture must set it, and a frame
 * without one must not. Scene builds a screen with many kinds of drawn object and settles it, so
 * that each test starts at rest. A test then makes a change and calls Presents, which steps one
 * frame and takes the mark. The changes come from CauseTable, which feeds the theories by name,
 * and from a reflection sweep that sets the members found by DrawnMembers to values made by Other.
 * The mark belongs to Redraw and not to a scene, so whatever is left over must be taken before a
 * change is measured.
 */
using System.Numerics;
using System.Reflection;
using Zorb.Platform.Hosting;
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>
/// What marks the picture for presenting and what leaves a frame at rest: a host that draws only on
/// change shows a stale picture wherever a drawn change marks nothing.
/// </summary>
public sealed class RedrawTests
{
    /// <summary>A screen of every drawn kind: pictures, a texture, texts, a group, masks, custom triangles, an effect, a field, a 3D room behind a target.</summary>
    sealed class Scene
    {
        /// <summary>
        /// Field initialisers run in the order written and before the constructor body, so the host
        /// is there before the canvas is made. Keep this field first.
        /// </summary>
        public readonly HeadlessHost Host = UITest.Host();
        public readonly Canvas Canvas = UITest.Canvas();
        public readonly Image Image;
        public readonly RawImage Raw;
        public readonly Text Text;
        public readonly CanvasGroup Group;
        public readonly Mask Mask;
        public readonly Triangles Custom;
        public readonly ParticleSystem Effect;
        public readonly InputField Field;
        public readonly Animator Animator;
        public readonly Camera Camera;
        public readonly Light Light;
        public readonly MeshRenderer Renderer;
        public readonly MeshFilter Filter;
        public readonly Material Material = new();
        public readonly Texture2D Picture = new(4, 4);

        public Scene()
        {
            var root = Canvas.transform;
            var masked = UITest.Node("Masked", root, new Vector2(-300, 0), new Vector2(400, 400));
            masked.gameObject.AddComponent<Image>();
            Mask = masked.gameObject.AddComponent<Mask>();
            Group = masked.gameObject.AddComponent<CanvasGroup>();
            // Placed under the node with the mask and the group, so that fading the group or
            // changing the mask has a picture to act on.
            Image = UITest.Node("Image", masked, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Image>();
            Image.sprite = Sprite.Create(Picture);
            Raw = UITest.Node("Raw", root, new Vector2(300, 0), new Vector2(200, 200)).gameObject.AddComponent<RawImage>();
            Text = UITest.Node("Text", root, new Vector2(0, 300), new Vector2(400, 60)).gameObject.AddComponent<Text>();
            Text.text = "Hello";
            Custom = UITest.Node("Custom", root, new Vector2(0, -300), new Vector2(60, 60)).gameObject.AddComponent<Triangles>();
            var fx = UITest.Node("Effect", root, Vector2.Zero, new Vector2(10, 10)).gameObject;
            Effect = fx.AddComponent<ParticleSystem>();
            // The effect must be stopped and emptied here, or its particles could keep the scene
            // from coming to rest; a test that needs it calls Play.
            Effect.Stop(clear: true);
            var field = UITest.Node("Field", root, new Vector2(0, -100), new Vector2(400, 60));
            field.gameObject.AddComponent<Image>();
            var label = UITest.Stretch(UITest.Node("Label", field, Vector2.Zero, Vector2.Zero)).gameObject.AddComponent<Text>();
            Field = field.gameObject.AddComponent<InputField>();
            Field.textComponent = label;
            var pop = UITest.Node("Pop", root, new Vector2(600, 300), new Vector2(50, 50));
            pop.gameObject.AddComponent<Image>();
            Animator = pop.gameObject.AddComponent<Animator>();
            var clip = new AnimationClip("Pop") { length = 1f };
            // Doubles the node's width over one second, but only once a test plays the clip by
            // name.
            clip.SetCurve("", "localScale.x", AnimationCurve.Linear(0f, 1f, 1f, 2f));
            Animator.clips.Add(clip);

            var target = new RenderTexture(64, 64);
            // Raw shows what the camera renders, which is how changes to the box, its material or
            // the light reach the screen.
            Raw.texture = target;
            var cam = new GameObject("Camera");
            cam.transform.localPosition = new Vector3(0, 2, -5);
            Camera = cam.AddComponent<Camera>();
            Camera.targetTexture = target;
            Light = new GameObject("Light").AddComponent<Light>();
            var box = new GameObject("Box");
            Filter = box.AddComponent<MeshFilter>();
            var mesh = new Mesh();
            mesh.SetGeometry([new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)], null, null, [[0, 1, 2]]);
            Filter.sharedMesh = mesh;
            Renderer = box.AddComponent<MeshRenderer>();
            Renderer.sharedMaterial = Material;
            // Building the scene marks the picture many times over. Without settling, the first
            // Presents would be true whatever the test did.
            Settle();
        }

        /// <summary>Steps until nothing moves and clears the mark.</summary>
        public void Settle()
        {
            // The steps come before the take, so that marks made during those frames are cleared
            // as well.
            Host.Step(3);
            Redraw.Take();
        }

        /// <summary>Whether the next frame must be presented.</summary>
        public bool Presents()
        {
            // Picks up a mark set before the step as well as one set during it. Taking it clears
            // it, so each call answers for one frame only.
            Host.Step();
            return Redraw.Take();
        }
    }

    /// <summary>A graphic of its own triangles: a square.</summary>
    sealed class Triangles : Graphic
    {
        /// <summary>
        /// Adds three corners and one triangle, 20 wide and 20 high around the origin, in the
        /// graphic's current colour.
        /// </summary>
        protected override bool OnPopulateMesh(UIMesh mesh)
        {
            mesh.AddVert(new Vector2(-10, -10), color);
            mesh.AddVert(new Vector2(10, -10), color);
            mesh.AddVert(new Vector2(0, 10), color);
            mesh.AddTriangle(0, 1, 2);
            return true;
        }
    }

    /// <summary>
    /// A property, so the table further down is already filled when this is read; a static field
    /// with an initialiser in this place would run before it.
    /// </summary>
    public static TheoryData<string> Causes => new(CauseTable.Keys);

    /// <summary>
    /// Each action makes its change and leaves the stepping to the test. Some keys are repeated as
    /// inline data on the motion test, so renaming one here means renaming it there.
    /// </summary>
    static readonly Dictionary<string, Action<Scene>> CauseTable = new()
    {
        ["a node moved"] = s => s.Image.rectTransform.anchoredPosition += new Vector2(5, 0),
        ["a node resized"] = s => s.Text.rectTransform.sizeDelta += new Vector2(0, 10),
        ["a node reordered"] = s => s.Raw.transform.SetAsFirstSibling(),
        ["a node re-parented"] = s => s.Raw.transform.SetParent(s.Mask.transform, false),
        ["an object turned off"] = s => s.Image.gameObject.SetActive(false),
        ["a component turned off"] = s => s.Text.enabled = false,
        ["an object destroyed"] = s => EngineObject.Destroy(s.Raw.gameObject),
        ["an object made"] = s => UITest.Node("New", s.Canvas.transform, Vector2.Zero, new Vector2(5, 5)).gameObject.AddComponent<Image>(),
        ["a text written"] = s => s.Text.text = "World",
        ["a colour set"] = s => s.Image.color = new Color(1, 0, 0, 1),
        ["a group faded"] = s => s.Group.alpha = 0.5f,
        ["custom triangles marked"] = s => s.Custom.SetVerticesDirty(),
        ["a texture given new pixels"] = s => s.Picture.Apply(),
        ["a picture arrived"] = s => s.Raw.texture = new Texture2D(8, 8),
        ["a tween running"] = s => s.Image.DOFade(0.2f, 0.5f),
        ["a sequence running"] = s => Tween.Sequence().AppendInterval(0.01f).Append(s.Image.rectTransform.DOAnchorPos(new Vector2(40, 40), 0.5f)),
        ["an animator playing"] = s => s.Animator.Play("Pop"),
        ["an effect playing"] = s => s.Effect.Play(),
        ["the caret blinking"] = s => s.Field.ActivateInputField(),
        ["a camera rendered by the game"] = s => s.Camera.Render(),
        ["a 3D object moved"] = s => s.Renderer.transform.localPosition += Vector3.UnitX,
        ["a material's colour set"] = s => s.Material.color = new Color(0, 1, 0, 1),
        ["a light dimmed"] = s => s.Light.intensity = 0.3f,
        ["a mesh changed"] = s => s.Filter.sharedMesh!.SetGeometry([new(0, 0, 0), new(2, 0, 0), new(0, 2, 0)], null, null, [[0, 1, 2]]),
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_change_of_the_picture_presents_the_next_frame(string cause)
    {
        // The discard-like name is a real variable that keeps the host alive to the end of the
        // test and then disposes it.
        using var _ = Host(out var s);
        CauseTable[cause](s);
        Assert.True(s.Presents(), $"{cause} presented nothing");
    }

    [Theory]
    [InlineData("a tween running", 0.5)]
    [InlineData("a sequence running", 0.5)]
    [InlineData("an animator playing", 1.0)]
    [InlineData("an effect playing", 1.0)]
    public void A_running_motion_presents_every_frame_until_it_ends_and_then_rests(string cause, double seconds)
    {
        using var _ = Host(out var s);
        CauseTable[cause](s);
        // Counts 30 frames a second and stops at 80 percent of the motion, so that rounding at its
        // end can't fail the test: 0.5 seconds give 12 frames, 1 second gives 24. The sequence's
        // opening interval of 0.01 seconds is shorter than one frame, so it doesn't leave a still
        // frame at the start.
        int frames = (int)(seconds * 30 * 0.8);
        for (int i = 0; i < frames; i++) Assert.True(s.Presents(), $"{cause}: frame {i} was not presented");
        s.Host.StepSeconds(2);
        // Throws away the mark left by the last moving frames; the step after it must then set
        // none.
        Redraw.Take();
        Assert.False(s.Presents(), $"{cause} kept presenting after it ended");
    }

    [Fact]
    public void A_focused_field_presents_only_when_its_caret_blinks()
    {
        using var _ = Host(out var s);
        s.Field.ActivateInputField();
        // Taking focus marks the picture itself. Settling after it leaves only the blinks to be
        // counted.
        s.Settle();
        int presented = 0;
        for (int i = 0; i < 60; i++) if (s.Presents()) presented++;
        // 0.85 blinks a second, each on and off: about three or four changes in two seconds, never every frame.
        Assert.InRange(presented, 2, 5);
    }

    [Fact]
    public void A_screen_at_rest_presents_nothing_though_its_target_camera_renders_each_frame()
    {
        using var _ = Host(out var s);
        // The camera draws into its target every frame, and this automatic render must not count
        // as a change, unlike the explicit Render call in the table.
        int renders = s.Host.Graphics.RendersOf(s.Camera);
        for (int i = 0; i < 60; i++) Assert.False(s.Presents(), $"frame {i} at rest was presented");
        // Shows that the camera was really at work during the loop, so the frames weren't quiet
        // merely because nothing rendered.
        Assert.True(s.Host.Graphics.RendersOf(s.Camera) > renders, "the headless host renders its targets every frame");
    }

    // Members that change no pixel: what takes the pointer, what only a later emission reads, names.
    static readonly HashSet<string> NotDrawn =
    [
        "Graphic.raycastTarget", "CanvasGroup.blocksRaycasts", "Camera.depth", "Light.shadows", "Light.shadowStrength",
        "Light.range", "MeshRenderer.castShadows", "MeshRenderer.receiveShadows", "Material.name", "Canvas.referenceResolution",
        "Canvas.matchWidthOrHeight", "Image.alphaHitTestMinimumThreshold",
    ];

    [Fact]
    public void Every_drawn_property_of_every_kind_marks_its_change()
    {
        using var _ = Host(out var s);
        // The last two entries bring in the transforms, one of a 2D node and one of a 3D object.
        var targets = new object[] { s.Image, s.Raw, s.Text, s.Custom, s.Group, s.Mask, s.Canvas, s.Camera, s.Light, s.Renderer, s.Filter, s.Material, s.Filter.sharedMesh!, s.Image.rectTransform, s.Renderer.transform };
        // Failures are gathered instead of asserted one by one, so a single run names every member
        // that marks nothing.
        var silent = new List<string>();
        int tried = 0;
        foreach (var target in targets)
        {
            foreach (var m in DrawnMembers(target.GetType()))
            {
                // The key uses the declaring type, so a member inherited from Graphic is excluded
                // once as "Graphic.raycastTarget" and not once for each kind of graphic.
                string key = $"{m.DeclaringType!.Name}.{m.Name}";
                if (NotDrawn.Contains(key)) continue;
                var type = m is PropertyInfo p ? p.PropertyType : ((FieldInfo)m).FieldType;
                object? before = m is PropertyInfo pp ? pp.GetValue(target) : ((FieldInfo)m).GetValue(target);
                var after = Other(type, before);
                // A type that Other can't vary counts as a failure. A new kind of property thus
                // needs either a value there or an entry in NotDrawn.
                if (after is null) { silent.Add($"{key}: no value to try for {type.Name}"); continue; }
                // Must come after Other and right before the set: making a value can change the
                // scene, as with a new camera, and that mark would hide a silent setter. The old
                // value is never put back, so later members are tried on the scene as changed so
                // far.
                s.Settle();
                if (m is PropertyInfo sp) sp.SetValue(target, after);
                else ((FieldInfo)m).SetValue(target, after);
                tried++;
                if (!s.Presents()) silent.Add(key);
            }
        }
        // Guards against an empty pass, where reflection finds few members and there is nothing to
        // fail.
        Assert.True(tried > 60, $"only {tried} members tried");
        Assert.True(silent.Count == 0, "changed without presenting: " + string.Join(", ", silent));
    }

    /// <summary>The public settable fields and properties a kind declares itself (below the engine's base classes).</summary>
    static IEnumerable<MemberInfo> DrawnMembers(Type type)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        // Flags limit each look to one type's own members, so the walk up the base types is what
        // brings in inherited ones. It ends at the engine's base classes, which keeps members such
        // as enabled out.
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
                if (!f.IsInitOnly) yield return f;
            // A property needs a public setter to be changed and a getter to learn its present
            // value. Indexers are skipped, and so are properties that hold a Transform, for which
            // Other has no value.
            foreach (var p in t.GetProperties(flags))
                if (p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.GetMethod is not null
                    && !typeof(Transform).IsAssignableFrom(p.PropertyType))
                    yield return p;
        }
    }

    /// <summary>A value unlike <paramref name="v"/> of its type, within what the kind accepts.</summary>
    static object? Other(Type t, object? v)
    {
        // A nullable type is treated as the type inside it.
        var u = Nullable.GetUnderlyingType(t) ?? t;
        if (u == typeof(bool)) return !(bool)v!;
        if (u == typeof(int)) return (v is int i ? i : 0) + 1;
        // Steps down from 0.6 upwards and up below that, so a value between 0 and 1 stays there: 1
        // becomes 0.7, 0.5 becomes 0.8, and null counts as 0 and becomes 0.3.
        if (u == typeof(float)) return v is float f && f >= 0.6f ? f - 0.3f : (v is float g ? g : 0f) + 0.3f;
        if (u.IsEnum)
        {
            var values = Enum.GetValues(u);
            int at = Array.IndexOf(values, v);
            // Takes the next value and wraps from the last to the first. A value that isn't found
            // gives index -1 and so the first one.
            return values.GetValue((at + 1) % values.Length);
        }
        // The fixed colour is swapped for white when it is the one already set, so that the result
        // still differs.
        if (u == typeof(Color)) return (Color)v! == new Color(0.2f, 0.4f, 0.6f, 0.8f) ? Color.white : new Color(0.2f, 0.4f, 0.6f, 0.8f);
        if (u == typeof(Rect)) return new Rect(0.1f, 0.2f, 0.3f, 0.4f);
        if (u == typeof(Vector2)) return (Vector2)v! + new Vector2(3, 4);
        if (u == typeof(Vector3)) return (Vector3)v! + new Vector3(0.5f, 0.25f, 0.125f);
        if (u == typeof(Vector4)) return (Vector4)v! + new Vector4(1, 2, 3, 4);
        // Turns the present rotation further, which keeps a unit quaternion at unit length.
        if (u == typeof(Quaternion)) return Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * (Quaternion)v!;
        // "Lit" is exchanged for another full name, while other strings get a letter added; null
        // becomes "x".
        if (u == typeof(string)) return (v as string ?? "") == "Lit" ? "UI/Grey" : (v as string) + "x";
        // From here on a new object is enough, since a fresh instance is never the same reference
        // as the one held.
        if (u == typeof(Sprite)) return Sprite.Create(new Texture2D(2, 2));
        if (u == typeof(Texture) || u == typeof(Texture2D)) return new Texture2D(2, 2);
        if (u == typeof(RenderTexture)) return new RenderTexture(16, 16);
        if (u == typeof(Camera)) return new GameObject("other camera").AddComponent<Camera>();
        if (u == typeof(Material)) return new Material();
        if (u == typeof(Material[])) return new[] { new Material() };
        if (u == typeof(Mesh))
        {
            var m = new Mesh();
            m.SetGeometry([new(0, 0, 0), new(1, 0, 0), new(0, 0, 1)], null, null, [[0, 1, 2]]);
            return m;
        }
        // Reported by the caller as a type with no value to try.
        return null;
    }

    /// <summary>The scene on its host; disposing it ends the host.</summary>
    static IDisposable Host(out Scene scene)
    {
        scene = new Scene();
        return scene.Host;
    }
}

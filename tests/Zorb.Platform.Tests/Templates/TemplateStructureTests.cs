/*
 * Checks what valid templates turn into: transforms, names, nested templates with overrides,
 * references between nodes, and copies. A test writes JSON into a ContentFolder, loads it through
 * TemplateLoader or Resources, and walks the resulting tree. What a load returns is a shared,
 * cached template that stays out of the world, and Instantiate makes live copies from it. Several
 * tests therefore compare object identity, to show that a reference or an override landed in the
 * right copy.
 */
using System.Numerics;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Templates;

public class TemplateStructureTests
{
    /// <summary>
    /// Nested by two tests as Prefab/Common/Button. Its size of 240 by 80 and its text "Button" are
    /// the values that must survive wherever a user overrides nothing, and its RefHolder points at
    /// its own Label to show where such a reference ends up after nesting.
    /// </summary>
    const string Button = @"{ 'name': 'Button', 'rect': { 'anchor': 'center', 'size': [240, 80] },
        'components': [ { 'type': 'Image', 'color': '#3366FFFF' }, { 'type': 'RefHolder', 'refs': { 'title': 'Label' } } ],
        'children': [ { 'name': 'Label', 'rect': { 'anchor': 'stretch' },
                        'components': [ { 'type': 'Text', 'text': 'Button', 'alignment': 'MiddleCenter' } ] } ] }";

    [Fact]
    public void Rects_take_presets_positions_sizes_and_pivots()
    {
        using var f = new ContentFolder();
        // Plain and Part carry neither "rect" nor "transform", and each gets the kind of its
        // parent: Plain a RectTransform under Root, Part a plain Transform under Model.
        f.Json("Prefab/T.json", @"{ 'name': 'Root', 'rect': { 'anchor': 'stretch' }, 'children': [
            { 'name': 'Title', 'rect': { 'anchor': 'top-stretch', 'pos': [0, -48], 'size': [-80, 64] } },
            { 'name': 'Corner', 'rect': { 'anchor': 'bottom-left', 'pivot': [0, 0], 'pos': [10, 20], 'scale': 2, 'rot': 45 } },
            { 'name': 'Free', 'rect': { 'anchorMin': [0.25, 0], 'anchorMax': [0.75, 1] } },
            { 'name': 'Plain' },
            { 'name': 'Model', 'transform': { 'pos': [1, 2, 3], 'rot': [0, 90, 0], 'scale': [1, 2, 1] },
              'children': [ { 'name': 'Part' } ] } ] }");
        var root = TemplateLoader.Load("Prefab/T").transform;

        var title = (RectTransform)root.Find("Title")!;
        Assert.Equal((new Vector2(0, 1), new Vector2(1, 1)), (title.anchorMin, title.anchorMax));
        Assert.Equal((new Vector2(0, -48), new Vector2(-80, 64)), (title.anchoredPosition, title.sizeDelta));
        var corner = (RectTransform)root.Find("Corner")!;
        Assert.Equal((Vector2.Zero, Vector2.Zero, new Vector2(10, 20)), (corner.anchorMin, corner.pivot, corner.anchoredPosition));
        // A single number for scale fills all three axes, and a single number for rot turns about
        // z. The angle is rounded because it comes back with floating-point error.
        Assert.Equal((new Vector3(2, 2, 2), 45f), (corner.localScale, MathF.Round(corner.localEulerAngles.Z, 3)));
        var free = (RectTransform)root.Find("Free")!;
        Assert.Equal((new Vector2(0.25f, 0), new Vector2(0.75f, 1)), (free.anchorMin, free.anchorMax));
        // Without a "rect" the size is 100 by 100, but a stretched rect that gives no size, like
        // Root's, gets zero.
        Assert.Equal(new Vector2(100, 100), ((RectTransform)root.Find("Plain")!).sizeDelta);
        Assert.Equal(Vector2.Zero, ((RectTransform)root).sizeDelta);

        var model = root.Find("Model")!;
        Assert.IsNotType<RectTransform>(model);
        Assert.IsNotType<RectTransform>(model.Find("Part"));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(1, 2, 1)), (model.localPosition, model.localScale));
        Assert.Equal(90f, MathF.Round(model.localEulerAngles.Y, 3));
    }

    [Fact]
    public void Name_tag_layer_and_active_are_read_and_the_tree_keeps_its_order()
    {
        using var f = new ContentFolder();
        // The root has no name here, so it takes the last part of its path, "T". A nested child
        // has no such fallback and must be named.
        f.Json("Prefab/T.json", @"{ 'tag': 'Popup', 'layer': 5, 'children': [
            { 'name': 'A', 'active': false }, { 'name': 'B' }, { 'name': 'C', 'components': [ 'CanvasGroup' ] } ] }");
        var root = TemplateLoader.Load("Prefab/T");
        Assert.Equal(("T", "Popup", 5), (root.name, root.tag, root.layer));
        Assert.Equal(["A", "B", "C"], root.transform.Select(t => t.gameObject.name));
        Assert.False(root.transform.Find("A")!.gameObject.activeSelf);
        Assert.NotNull(root.transform.Find("C")!.gameObject.GetComponent<CanvasGroup>());
    }

    [Fact]
    public void A_field_named_like_a_reserved_key_is_written_with_an_at()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/T.json", "{ 'name': 'Bar', 'components': [ { 'type': 'Image', '@type': 'Filled', 'fillMethod': 'Horizontal', 'fillAmount': 0.25 } ] }");
        var image = TemplateLoader.Load("Prefab/T").GetComponent<Image>()!;
        Assert.Equal((Image.Type.Filled, Image.FillMethod.Horizontal, 0.25f), (image.type, image.fillMethod, image.fillAmount));
    }

    [Fact]
    public void A_nested_template_takes_overrides_of_name_rect_active_and_fields()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/Common/Button.json", Button);
        // A "set" key is a node path, a component and a field: "Label/Text.text" goes to the child
        // Label, while "Image.color" has no path and goes to the nested root. GameObject stands in
        // the component's place to reach active. The second use gives no name, so it stays
        // "Button", and its own components and children are added to those of the nested template.
        f.Json("Prefab/T.json", @"{ 'name': 'Popup', 'children': [ { 'name': 'Buttons', 'children': [
            { 'use': 'Prefab/Common/Button', 'name': 'Ok', 'rect': { 'pos': [-150, 0] },
              'set': { 'Label/Text.text': 'OK', 'Image.color': '#00FF00', 'Label/GameObject.active': false } },
            { 'use': 'Prefab/Common/Button', 'active': false,
              'components': [ { 'type': 'RefHolder', 'refs': { 'node': '../Ok' } } ],
              'children': [ { 'name': 'Badge' } ] } ] } ] }");
        var buttons = TemplateLoader.Load("Prefab/T").transform.Find("Buttons")!;

        var ok = (RectTransform)buttons.Find("Ok")!;
        // Only pos was overridden, so size still comes from the nested file: a rect override is
        // merged key by key and doesn't replace the whole rect.
        Assert.Equal((new Vector2(-150, 0), new Vector2(240, 80)), (ok.anchoredPosition, ok.sizeDelta));
        Assert.Equal("OK", ok.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        Assert.False(ok.Find("Label")!.gameObject.activeSelf);
        Assert.Equal(Color.FromHtml("#00FF00"), ok.gameObject.GetComponent<Image>()!.color);
        // The nested template's own reference points into this copy, not into the cached template.
        Assert.Same(ok.Find("Label")!.gameObject.GetComponent<Text>(), ok.gameObject.GetComponent<RefHolder>()!.title);

        var second = buttons.GetChild(1);
        Assert.Equal("Button", second.gameObject.name);
        Assert.False(second.gameObject.activeSelf);
        Assert.Equal("Button", second.Find("Label")!.gameObject.GetComponent<Text>()!.text);
        // Index 0 is the RefHolder that Button.json brings, and index 1 is the one added by the
        // using node. Its "../Ok" climbs from the second button to Buttons and comes down to the
        // sibling.
        Assert.Same(ok.gameObject, second.gameObject.GetComponents<RefHolder>()[1].node);
        Assert.NotNull(second.Find("Badge"));

        // Loads the nested template by itself to prove that the "OK" text was written to the copy
        // and not to the cached one.
        var cached = TemplateLoader.Load("Prefab/Common/Button");
        Assert.Equal("Button", cached.transform.Find("Label")!.gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_template_whose_root_is_another_template_stays_out_of_the_world()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/Common/Button.json", Button);
        f.Json("Prefab/Big.json", "{ 'use': 'Prefab/Common/Button', 'name': 'BigButton', 'rect': { 'size': [400, 120] } }");
        // Here the root itself is built from another template, so the result must still be marked
        // as a template and stay parentless, with the overrides of name and size applied.
        var big = TemplateLoader.Load("Prefab/Big");
        Assert.True(big.IsTemplate);
        Assert.Null(big.transform.parent);
        Assert.Equal(("BigButton", new Vector2(400, 120)), (big.name, ((RectTransform)big.transform).sizeDelta));
        Assert.Null(GameObject.Find("BigButton"));
    }

    [Fact]
    public void References_reach_nodes_transforms_components_and_lists()
    {
        using var f = new ContentFolder();
        // The same path serves every reference type, as the field's type decides whether the node,
        // its transform or a component on it is stored. From Panel, "." is Panel itself, ".." is
        // Root and "/" alone is Root as well. A path such as "/Panel/Title" starts below the root
        // and doesn't name it.
        f.Json("Prefab/T.json", @"{ 'name': 'Root', 'components': [ 'KindsProbe' ], 'children': [
            { 'name': 'Panel', 'components': [ { 'type': 'RefHolder', 'refs': {
                'node': 'Title', 'place': '.', 'rect': '../Footer', 'title': 'Title', 'probe': '/',
                'labels': [ 'Title', '/Footer', '/Panel/Title' ], 'nodes': [ '..', 'Title' ] } } ],
              'children': [ { 'name': 'Title', 'components': [ 'Text' ] } ] },
            { 'name': 'Footer', 'components': [ 'Text' ] } ] }");
        var root = TemplateLoader.Load("Prefab/T").transform;
        var h = root.Find("Panel")!.gameObject.GetComponent<RefHolder>()!;
        var title = root.Find("Panel/Title")!;
        var footer = root.Find("Footer")!;

        Assert.Same(title.gameObject, h.node);
        Assert.Same(root.Find("Panel"), h.place);
        Assert.Same(footer, h.rect);
        Assert.Same(title.gameObject.GetComponent<Text>(), h.title);
        Assert.Same(root.gameObject.GetComponent<KindsProbe>(), h.probe);
        var titleText = title.gameObject.GetComponent<Text>()!;
        // Lists keep the written order and may hold one target twice: "Title" and "/Panel/Title"
        // are the same node, so titleText stands at both ends.
        Assert.Equal([titleText, footer.gameObject.GetComponent<Text>()!, titleText], h.labels);
        Assert.Equal([root.gameObject, title.gameObject], h.nodes);
    }

    [Fact]
    public void Two_copies_of_a_loaded_template_are_independent()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/T.json", @"{ 'name': 'Card', 'components': [ { 'type': 'Clicker', 'refs': { 'target': 'Icon' } } ],
            'children': [ { 'name': 'Icon' } ] }");
        Clicker.awakened.Clear();
        var template = Resources.Load<GameObject>("Prefab/T")!;
        // Loading alone must not run Awake. Only the two Instantiate calls below do, and by then
        // each name already ends in "(Clone)", as the recorded names show.
        Assert.Empty(Clicker.awakened);

        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);
        Assert.Equal(["Card(Clone)", "Card(Clone)"], Clicker.awakened);
        var ca = a.GetComponent<Clicker>()!;
        var cb = b.GetComponent<Clicker>()!;
        // A reference inside the template is redirected to the matching node of the copy. Were it
        // kept as it is, both copies would point at the template's Icon.
        Assert.Same(a.transform.Find("Icon")!.gameObject, ca.target);
        Assert.Same(b.transform.Find("Icon")!.gameObject, cb.target);

        int clicks = 0;
        ca.onClick.AddListener(() => clicks++);
        cb.onClick.Invoke();
        // ClickEvent gives each copy a fresh, empty list, so the listener added to the first copy
        // is neither run nor counted by the second or by the template.
        Assert.Equal((0, 0), (clicks, cb.onClick.Count));
        Assert.Equal(0, template.GetComponent<Clicker>()!.onClick.Count);

        Assert.Same(template, Resources.Load<GameObject>("Prefab/T"));
        // Asking for a component type answers with the component on the same cached template, not
        // with one from a second load.
        Assert.Same(template.GetComponent<Clicker>(), Resources.Load<Clicker>("Prefab/T"));
    }
}

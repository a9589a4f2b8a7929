/*
 * Checks how copying, finding, reordering, reparenting and scene loading treat the object tree.
 * Each test creates its own headless host first and builds its nodes under it. The reparenting
 * test relies on the helpers at the end of the class: one builds parents with differing
 * transforms, the others read and compare world corners, so that a node's place can be judged
 * whichever parent it has.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Scene;

/// <summary>
/// Carries one field for each kind of reference a copy has to treat differently: a node inside the
/// template, one outside it, the component itself, a list of nodes and a plain array.
/// </summary>
public sealed class Holder : MonoBehaviour
{
    public GameObject? inside;
    public Transform? outside;
    public Holder? self;
    public List<GameObject> items = new();
    public int[] numbers = [1, 2];
}

public class InstantiateTests
{
    [Fact]
    public void A_copy_points_at_its_own_nodes_keeps_outside_references_and_shares_no_lists()
    {
        using var host = new HeadlessHost();
        var outsider = new GameObject("Outsider");
        var template = GameObject.CreateTemplate("Card");
        var label = GameObject.CreateChild("Label", template.transform);
        var h = template.AddComponent<Holder>();
        h.inside = label;
        h.outside = outsider.transform;
        // A reference to itself must end up at the copy's component, not at the template's.
        h.self = h;
        h.items.Add(label);

        var parent = new GameObject("List", typeof(RectTransform));
        var a = EngineObject.Instantiate(template, parent.transform);
        var b = EngineObject.Instantiate(template, parent.transform);
        var ha = a.GetComponent<Holder>()!;
        var hb = b.GetComponent<Holder>()!;

        Assert.Same(a.transform.Find("Label")!.gameObject, ha.inside);
        Assert.Same(outsider.transform, ha.outside);
        Assert.Same(ha, ha.self);
        // The list's elements are redirected as single fields are, and to the same node.
        Assert.Same(ha.inside, ha.items[0]);
        Assert.NotSame(ha.items, hb.items);
        // Arrays of plain values are copied too; sharing one would let a copy's change reach the
        // template.
        Assert.NotSame(ha.numbers, h.numbers);
        // Copies are appended under the parent, so the second one has index 1.
        Assert.Equal(1, b.transform.GetSiblingIndex());
        Assert.Same(parent.transform, a.transform.parent);
    }

    [Fact]
    public void Find_by_path_and_sibling_order()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Root", typeof(RectTransform));
        var a = GameObject.CreateChild("A", root.transform);
        var b = GameObject.CreateChild("B", a.transform);
        var c = GameObject.CreateChild("C", b.transform);
        var second = GameObject.CreateChild("A2", root.transform);

        Assert.Same(c.transform, root.transform.Find("A/B/C"));
        Assert.Null(root.transform.Find("A/X"));
        // Here the path begins with the root's own name, whereas a transform's Find starts below
        // the transform it is called on.
        Assert.Same(c, GameObject.Find("Root/A/B/C"));

        // The order goes from A, A2 to A2, A, which puts A at index 1; the later
        // SetSiblingIndex(0) turns it back.
        second.transform.SetAsFirstSibling();
        Assert.Equal(0, second.transform.GetSiblingIndex());
        Assert.Same(a.transform, root.transform.GetChild(1));
        a.transform.SetSiblingIndex(0);
        Assert.Same(a.transform, root.transform.GetChild(0));

        // C stays active itself but has an inactive parent, which is enough for the global find to
        // skip it.
        b.SetActive(false);
        Assert.Null(GameObject.Find("C"));
        Assert.Same(c.transform, root.transform.Find("A/B/C"));   // Find by path sees inactive nodes
        Assert.NotNull(root.GetComponentInChildren<RectTransform>(includeInactive: true));
    }

    [Fact]
    public void Scene_load_destroys_scene_objects_and_keeps_persistent_ones()
    {
        using var host = new HeadlessHost();
        // Stands for a scene's content: loading "Login" calls this and leaves an object named
        // FromLogin behind.
        SceneManager.sceneBuilder = name => _ = new GameObject("From" + name);
        var keep = new GameObject("Keeper");
        EngineObject.DontDestroyOnLoad(keep);
        var drop = new GameObject("Dropped");

        SceneManager.LoadScene("Login");
        Assert.True(drop);                        // the load waits for the next frame
        host.Step();
        // The variable still holds a reference; the object's conversion to bool is what reports it
        // as destroyed.
        Assert.False(drop);
        Assert.True(keep);
        Assert.NotNull(GameObject.Find("FromLogin"));
        Assert.Equal("Login", SceneManager.activeSceneName);
    }

    /// <summary>A parent placed, scaled and turned so that local and world values differ.</summary>
    static RectTransform Panel(string name, Transform parent, Vector2 position, float scale, float degrees)
    {
        var rt = (RectTransform)GameObject.CreateChild(name, parent).transform;
        rt.sizeDelta = new(600, 400);
        rt.anchoredPosition = position;
        rt.localScale = new(scale, scale, 1);
        rt.localEulerAngles = new(0, 0, degrees);
        return rt;
    }

    /// <summary>
    /// World corners take in position, size, anchors, scale and rotation together, so they show
    /// where a node really lies under any parent.
    /// </summary>
    static Vector3[] Corners(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return c;
    }

    /// <summary>
    /// Compares X and Y to two decimals, because turning and scaling through a parent leaves small
    /// float errors.
    /// </summary>
    static void SameCorners(Vector3[] expected, Vector3[] actual)
    {
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, actual[i].X, 2);
            Assert.Equal(expected[i].Y, actual[i].Y, 2);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void World_position_stays_keeps_a_ui_node_where_it_was_when_asked(bool stays)
    {
        using var host = new HeadlessHost();
        var root = new GameObject("Canvas", typeof(RectTransform));
        ((RectTransform)root.transform).sizeDelta = new(1920, 1080);
        var from = Panel("From", root.transform, new(-300, 100), 1f, 0);
        // Twice the scale and turned by 30 degrees, so that keeping the world place forces the
        // card's local values to change.
        var to = Panel("To", root.transform, new(400, -200), 2f, 30);
        var card = (RectTransform)GameObject.CreateChild("Card", from).transform;
        card.anchorMin = new(0, 0.5f);
        card.anchorMax = new(1, 0.5f);      // stretched across its parent
        // With anchors across a parent 600 wide, the width is 600 - 100 = 500. The height has no
        // stretch and is 80.
        card.sizeDelta = new(-100, 80);
        card.anchoredPosition = new(10, 20);
        // Both records must be taken before SetParent, since that call changes either the world
        // corners or the local values.
        var before = Corners(card);
        var localBefore = (card.anchoredPosition, card.sizeDelta, card.localScale);

        card.SetParent(to, stays);
        // The card is now under To, so this copy goes the other way, back under From.
        var copy = EngineObject.Instantiate(card, from, stays);

        if (stays)
        {
            SameCorners(before, Corners(card));
            SameCorners(Corners(card), Corners(copy));   // the copy lands on the original, under another parent
        }
        else
        {
            // Compared exactly, without tolerance: when the world place is not kept, the local
            // values must pass through untouched.
            Assert.Equal(localBefore, (card.anchoredPosition, card.sizeDelta, card.localScale));
            Assert.Equal(localBefore, (copy.anchoredPosition, copy.sizeDelta, copy.localScale));
            SameCorners(before, Corners(copy));          // the copy under the old parent sits where the card was
        }
    }
}


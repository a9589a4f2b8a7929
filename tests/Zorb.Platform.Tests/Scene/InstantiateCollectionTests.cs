/*
 * Checks that instantiating a template gives the copy its own stack, queue, set and dictionary,
 * with the same contents in the same order. References to nodes inside the template must become
 * references to the matching nodes of the copy.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Scene;

public sealed class StackHolder : MonoBehaviour
{
    public readonly Stack<GameObject> stack = new();
    public readonly Queue<int> queue = new();
    public readonly HashSet<string> set = new();
    public readonly Dictionary<string, GameObject> byName = new();
}

public class InstantiateCollectionTests
{
    [Fact]
    public void Stacks_queues_sets_and_dictionaries_are_the_copys_own_in_order_and_pointing_into_the_copy()
    {
        using var host = new HeadlessHost();
        var template = GameObject.CreateTemplate("Screen");
        var a = GameObject.CreateChild("A", template.transform);
        var b = GameObject.CreateChild("B", template.transform);
        var h = template.AddComponent<StackHolder>();
        h.stack.Push(a);
        h.stack.Push(b);
        h.queue.Enqueue(1);
        h.queue.Enqueue(2);
        h.set.Add("x");
        h.byName["a"] = a;

        var copy = EngineObject.Instantiate(template).GetComponent<StackHolder>()!;
        Assert.NotSame(h.stack, copy.stack);
        // A stack enumerates from the top, so B, pushed last, comes first. Copying by enumerating
        // and pushing again would turn this into A, B.
        Assert.Equal(["B", "A"], copy.stack.Select(g => g.name));
        Assert.Same(copy.transform.Find("B")!.gameObject, copy.stack.Peek());
        Assert.Equal([1, 2], copy.queue);
        Assert.Equal(["x"], copy.set);
        // Dictionary values are redirected to the copy's nodes too, while the key stays as it was.
        Assert.Same(copy.transform.Find("A")!.gameObject, copy.byName["a"]);

        // What the copy does to its own stack leaves the template's alone, so the next copy starts as the template.
        copy.stack.Clear();
        Assert.Equal(2, h.stack.Count);
    }
}

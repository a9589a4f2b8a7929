/*
 * Pins down the order and timing of lifecycle calls: which run at once inside Instantiate or
 * SetActive, and which wait for the host's next step. A recording component on a parent and its
 * child writes each call to one static list, and the tests compare that list with an exact
 * sequence. Set-up also records calls, so a test clears the list just before the action it looks
 * at.
 */
using System.Collections;
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Platform.Tests.Scene;

/// <summary>Records every lifecycle call with the object's name, in order.</summary>
public sealed class Recorder : MonoBehaviour
{
    /// <summary>
    /// Static, so all recorders write into one sequence and calls of different objects can be
    /// ordered against each other. It keeps its entries between tests until one clears it.
    /// </summary>
    public static readonly List<string> Calls = new();
    /// <summary>
    /// The name is read at the moment of the call, so an Awake recorded as "Panel(Clone)" shows
    /// that the copy was renamed before it woke.
    /// </summary>
    void Add(string what) => Calls.Add($"{name}.{what}");
    protected internal override void Awake() => Add("Awake");
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() => Add("Update");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifecycleTests
{
    static GameObject TemplateWithChild()
    {
        var template = GameObject.CreateTemplate("Panel");
        template.AddComponent<Recorder>();
        var child = GameObject.CreateChild("Child", template.transform);
        child.AddComponent<Recorder>();
        return template;
    }

    [Fact]
    public void Template_runs_no_lifecycle_and_its_copy_runs_awake_enable_then_start_before_update()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var template = TemplateWithChild();
        Assert.Empty(Recorder.Calls);

        var copy = EngineObject.Instantiate(template);
        Assert.Equal("Panel(Clone)", copy.name);
        // The parent finishes both Awake and OnEnable before the child's Awake; the calls are not
        // grouped by kind here.
        Assert.Equal(["Panel(Clone).Awake", "Panel(Clone).OnEnable", "Child.Awake", "Child.OnEnable"], Recorder.Calls);

        Recorder.Calls.Clear();
        host.Step();
        // In the frame they are grouped: every pending Start runs before the first Update.
        Assert.Equal(["Panel(Clone).Start", "Child.Start", "Panel(Clone).Update", "Child.Update"], Recorder.Calls);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_reactivating_enables_it_without_a_second_awake_or_start()
    {
        using var host = new HeadlessHost();
        var copy = EngineObject.Instantiate(TemplateWithChild());
        host.Step();
        Recorder.Calls.Clear();

        copy.SetActive(false);
        // OnDisable runs inside SetActive, without a step.
        Assert.Equal(["Panel(Clone).OnDisable", "Child.OnDisable"], Recorder.Calls);
        Assert.False(copy.transform.GetChild(0).gameObject.activeInHierarchy);
        // The child's own flag is untouched; only its state in the hierarchy follows the parent.
        Assert.True(copy.transform.GetChild(0).gameObject.activeSelf);

        Recorder.Calls.Clear();
        host.Step();
        Assert.Empty(Recorder.Calls);

        copy.SetActive(true);
        host.Step();
        // The enables come from SetActive and the updates from the step. Awake and Start are
        // missing because they already ran.
        Assert.Equal(["Panel(Clone).OnEnable", "Child.OnEnable", "Panel(Clone).Update", "Child.Update"], Recorder.Calls);
    }

    [Fact]
    public void A_component_added_to_an_inactive_object_wakes_only_when_the_object_becomes_active()
    {
        using var host = new HeadlessHost();
        Recorder.Calls.Clear();
        var go = new GameObject("Sleeper");
        go.SetActive(false);
        go.AddComponent<Recorder>();
        // A whole frame passes to show that neither waking nor updating happens while the object
        // is inactive.
        host.Step();
        Assert.Empty(Recorder.Calls);
        go.SetActive(true);
        // No step follows the activation, so Start is not in the list yet.
        Assert.Equal(["Sleeper.Awake", "Sleeper.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_then_reads_as_gone()
    {
        using var host = new HeadlessHost();
        var copy = EngineObject.Instantiate(TemplateWithChild());
        var child = copy.transform.GetChild(0).gameObject;
        // Uses up the first frame's Start calls, so that only the destroying frame is recorded
        // below.
        host.Step();
        Recorder.Calls.Clear();

        EngineObject.Destroy(copy);
        Assert.True(copy);                       // still there until the frame ends
        Assert.Empty(Recorder.Calls);
        host.Step();
        Assert.False(copy);
        Assert.False(child);
        // Whether or not GetComponent still finds the recorder on a destroyed child, the component
        // itself must read as gone.
        Assert.True(EngineObject.IsNull(child.GetComponent<Recorder>() ?? child.components[1]));
        // The frame that asked still updates the object; it goes after LateUpdate.
        Assert.Equal(["Panel(Clone).Update", "Child.Update", "Panel(Clone).OnDisable", "Child.OnDisable", "Panel(Clone).OnDestroy", "Child.OnDestroy"], Recorder.Calls);
        Assert.Null(GameObject.Find("Panel(Clone)"));
    }

    [Fact]
    public void Disabling_a_behaviour_calls_on_disable_and_stops_its_updates()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Solo");
        var r = go.AddComponent<Recorder>();
        host.Step();
        Recorder.Calls.Clear();
        r.enabled = false;
        host.Step();
        // The exact list also proves that no Update ran in the step after disabling.
        Assert.Equal(["Solo.OnDisable"], Recorder.Calls);
    }
}

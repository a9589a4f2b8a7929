/*
 * Checks that animation clips and particle settings written in a template reach its copies, and
 * that playing one copy leaves the other alone. ContentFolder supplies the file and the host whose
 * steps advance time.
 */
using Zorb.Platform.Motion;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Templates;

public class MotionTemplateTests
{
    [Fact]
    public void Clips_and_particle_settings_come_from_a_template_and_each_copy_plays_its_own()
    {
        using var f = new ContentFolder();
        // The empty path aims the curve at Toast itself, which is why the CanvasGroup sits there.
        // Alpha rises from 0 at time 0 to 1 at time 0.5.
        f.Json("Prefab/Toast.json", @"{ 'name': 'Toast', 'components': [ 'CanvasGroup',
            { 'type': 'Animator', 'defaultClip': 'Hint', 'clips': [ { 'name': 'Hint', 'length': 1,
                'curves': [ { 'path': '', 'property': 'alpha', 'curve': { 'keys': [ { 'time': 0, 'value': 0 }, { 'time': 0.5, 'value': 1 } ] } } ] } ] } ],
            'children': [ { 'name': 'Sparks', 'components': [ { 'type': 'ParticleSystem', 'playOnAwake': false, 'burstCount': 12,
                'startColor': '#FFCC00FF', 'endColor': '#FFCC0000', 'lifetime': 0.5 } ] } ] }");
        var template = Resources.Load<GameObject>("Prefab/Toast")!;
        var a = EngineObject.Instantiate(template);
        var b = EngineObject.Instantiate(template);

        // Only the first copy is played; the second shows whether any state is shared.
        a.GetComponent<Animator>()!.Play("Hint");
        var sparks = a.transform.Find("Sparks")!.gameObject.GetComponent<ParticleSystem>()!;
        Assert.Equal((12, Color.FromHtml("#FFCC0000")), (sparks.burstCount, sparks.endColor));
        sparks.Play();
        f.Host.Step(20);

        Assert.Equal(1f, a.GetComponent<CanvasGroup>()!.alpha);
        Assert.Equal(1f, b.GetComponent<CanvasGroup>()!.alpha);
        Assert.False(b.GetComponent<Animator>()!.isPlaying);
        Assert.Equal(0, b.transform.Find("Sparks")!.gameObject.GetComponent<ParticleSystem>()!.particleCount);
        // Separate clip objects mean that editing one copy's clip cannot change the other's.
        Assert.NotSame(a.GetComponent<Animator>()!.clips[0], b.GetComponent<Animator>()!.clips[0]);
    }
}

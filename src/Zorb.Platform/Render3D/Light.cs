namespace Zorb.Platform;

public enum LightType { Ambient, Directional, Point }

/// <summary>
/// A light of the scene. Ambient lights add flat colour, a directional light shines along its
/// object's forward axis (one may cast shadows), point lights fall off to nothing at their range.
/// </summary>
public sealed class Light : Behaviour
{
    LightType typeV = LightType.Directional;
    public LightType type { get => typeV; set => Redraw.Set(ref typeV, value); }
    Color colorV = Color.white;
    public Color color { get => colorV; set => Redraw.Set(ref colorV, value); }
    float intensityV = 1f;
    public float intensity { get => intensityV; set => Redraw.Set(ref intensityV, value); }
    float rangeV = 10f;
    public float range { get => rangeV; set => Redraw.Set(ref rangeV, value); }
    bool shadowsV;
    public bool shadows { get => shadowsV; set => Redraw.Set(ref shadowsV, value); }
    /// <summary>How dark a full shadow is, 0 (none) to 1 (black but for ambient light).</summary>
    float shadowStrengthV = 0.8f;
    public float shadowStrength { get => shadowStrengthV; set => Redraw.Set(ref shadowStrengthV, value); }

    internal static readonly List<Light> live = new();
    static Light() => Engine.RegisterReset(live.Clear);

    public static IReadOnlyList<Light> Live => live;

    protected internal override void OnEnable() => live.Add(this);
    protected internal override void OnDisable() => live.Remove(this);
}

/// <summary>Marks the object that hears the scene; there is no positional audio, so it only has to exist.</summary>
public sealed class AudioListener : Behaviour { }

/// <summary>What the renderer makes of the quality switches.</summary>
public static class ShadowSettings
{
    /// <summary>Side in pixels of the directional light's shadow map for a resolution setting.</summary>
    public static int MapSize(ShadowResolution r) => r switch
    {
        ShadowResolution.Low => 512,
        ShadowResolution.Medium => 1024,
        ShadowResolution.High => 2048,
        _ => 4096,
    };

    /// <summary>How far from the camera shadows are drawn, in world units.</summary>
    public static float distance = 40f;
}

namespace Zorb.Platform.Motion;

/// <summary>One live particle, in canvas (world) units; what the host draws.</summary>
public struct Particle
{
    public Vector2 position;
    public Vector2 velocity;
    /// <summary>Width and height of the drawn square.</summary>
    public float size;
    public Color color;
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation;
    public float age;
    public float lifetime;
}

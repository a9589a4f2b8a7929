namespace Zorb.Platform;

/// <summary>What a picture on screen can show: a decoded picture or a render target.</summary>
public abstract class Texture : EngineObject
{
    public abstract int width { get; }
    public abstract int height { get; }
}

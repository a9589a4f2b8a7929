namespace Zorb.Protocol;

/// <summary>"flower_countdown": the draw's state and the seconds until the next one; the fragments ride in the envelope's pieces.</summary>
public sealed class FlowerCountdownBack
{
    public int state;
    public int wait;
}

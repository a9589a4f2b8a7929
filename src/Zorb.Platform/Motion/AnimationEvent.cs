namespace Zorb.Platform.Motion;

/// <summary>
/// A call at a time of a clip: the method <see cref="functionName"/> on the components of the
/// animator's object, with no argument or with the parameter that matches its one argument's type.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public int intParameter;
    public float floatParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    public AnimationEvent Clone() => (AnimationEvent)MemberwiseClone();
}

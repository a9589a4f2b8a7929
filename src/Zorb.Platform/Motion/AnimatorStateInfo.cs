namespace Zorb.Platform.Motion;

/// <summary>What an animator plays: the clip's name, its length and how far it is (1 = one pass done; looped clips count on).</summary>
public readonly struct AnimatorStateInfo(string name, float length, float normalizedTime, bool loop)
{
    public string name { get; } = name;
    public float length { get; } = length;
    public float normalizedTime { get; } = normalizedTime;
    public bool loop { get; } = loop;

    public bool IsName(string stateName) => name == stateName;
}

namespace Zorb.Platform.Motion;

/// <summary>The arithmetic a tweener needs of its value type.</summary>
internal sealed class TweenOps<T>(Func<T, T, float, T> lerp, Func<T, T, T> add, Func<T, T, T> subtract, Func<T, int, T> times)
{
    /// <summary>Unclamped: eases that overshoot go past the ends.</summary>
    public readonly Func<T, T, float, T> Lerp = lerp;
    public readonly Func<T, T, T> Add = add;
    public readonly Func<T, T, T> Subtract = subtract;
    public readonly Func<T, int, T> Times = times;
}

/*
 * Supplies the arithmetic Tweener<T> works with, one stateless set of functions per value type,
 * chosen by the Tween.To overload. Add makes relative ends, Subtract gives the change over a pass,
 * and Times with Add shifts later incremental passes. Subtract must undo Add, so that start plus
 * change is the end again; for quaternions this depends on the order of the factors.
 */
namespace Zorb.Platform.Motion;

/// <summary>The value types a tweener can animate.</summary>
internal static class TweenValues
{
    public static readonly TweenOps<float> Float = new(
        static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b, static (a, n) => a * n);

    /// <summary>
    /// Works in double so that b - a cannot overflow an int. Halves round away from zero: 0 to 5 at
    /// 0.5 gives 3, and 0 to -5 gives -3.
    /// </summary>
    public static readonly TweenOps<int> Int = new(
        static (a, b, t) => (int)Math.Round(a + (b - (double)a) * t, MidpointRounding.AwayFromZero),
        static (a, b) => a + b, static (a, b) => a - b, static (a, n) => a * n);

    public static readonly TweenOps<Vector2> Vector2 = new(
        static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b, static (a, n) => a * n);

    public static readonly TweenOps<Vector3> Vector3 = new(
        static (a, b, t) => a + (b - a) * t, static (a, b) => a + b, static (a, b) => a - b, static (a, n) => a * n);

    public static readonly TweenOps<Color> Color = new(
        static (a, b, t) => Zorb.Platform.Color.LerpUnclamped(a, b, t),
        static (a, b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a),
        static (a, b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a),
        static (a, n) => new(a.r * n, a.g * n, a.b * n, a.a * n));

    // Relative and incremental rotations compose: "add" turns by the other rotation.
    public static readonly TweenOps<Quaternion> Quaternion = new(
        static (a, b, t) => System.Numerics.Quaternion.Slerp(a, b, t),
        static (a, b) => System.Numerics.Quaternion.Normalize(a * b),
        static (a, b) => System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.Inverse(b) * a),
        static (a, n) =>
        {
            // Repeats the turn |n| times: 30 degrees with n = 3 gives 90, and n = 0 gives no turn.
            var r = System.Numerics.Quaternion.Identity;
            for (int i = 0; i < Math.Abs(n); i++) r *= a;
            return n < 0 ? System.Numerics.Quaternion.Inverse(r) : r;
        });
}

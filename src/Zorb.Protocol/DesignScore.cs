namespace Zorb.Protocol;

/// <summary>
/// The score of a submitted design, as the client proposes it and the server checks it: the tutorial
/// rooms draw theirs from a fixed range, every other mission computes it from the design's value
/// (the diamond plus coin prices of the placed pieces) with the settings row's curve.
/// </summary>
public static class DesignScore
{
    /// <summary>Scores of ordinary missions never pass this.</summary>
    public const int Cap = 100;

    /// <summary>The range [min, max) a tutorial room's score is drawn from; false for every other mission.</summary>
    public static bool TryTutorialRange(int missionId, out int min, out int max)
    {
        (min, max) = missionId switch
        {
            10000 => (80, 83),
            10001 => (86, 95),
            19995 => (430, 475),
            19996 => (400, 415),
            19997 => (410, 455),
            19999 => (82, 91),
            _ => (0, 0),
        };
        return max > 0;
    }

    /// <summary>The curve's settings, as the settings row holds them.</summary>
    public readonly record struct Curve(float Radio, int Para, float Index, float Para1, float Radio3, float Index1, float Radio1, float Radio4);

    /// <summary>
    /// The score for a design worth <paramref name="value"/>, in single precision as the settings
    /// are stored; an exact half rounds to even, anything from 100 up is 100, and a curve that
    /// gives no finite number scores 0.
    /// </summary>
    public static int Score(int value, in Curve c)
    {
        float a = MathF.Pow(c.Radio * (value + c.Para), c.Index);
        float b = MathF.Pow((c.Para1 + value) * c.Radio3, c.Index1);
        float score = a * c.Radio1 * 20f + b * c.Radio4 * 100f;
        if (!float.IsFinite(score)) return 0;
        float rounded = MathF.Round(score, MidpointRounding.ToEven);
        if (rounded >= Cap) return Cap;
        return rounded <= int.MinValue ? int.MinValue : (int)rounded;
    }

    /// <summary>
    /// The room type a layout's scene name gives by its first three characters: what a design is sent
    /// and stored with; 0 for "r04" and every prefix of no known room.
    /// </summary>
    public static int RoomType(string sceneName) =>
        (sceneName.Length >= 3 ? sceneName[..3] : sceneName) switch
        {
            "r01" => 3,
            "r02" => 4,
            "r03" => 5,
            "r05" => 8,
            "r07" => 9,
            "r08" => 10,
            "r09" => 11,
            "r10" => 1,
            "r11" => 2,
            "r12" => 6,
            "r13" => 7,
            _ => 0,
        };
}

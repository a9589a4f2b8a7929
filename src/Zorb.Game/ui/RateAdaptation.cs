namespace Zorb.Game;

/// <summary>
/// Measures the screen against the 1920 x 1080 reference: wider than 16:9 keeps the height and
/// widens the canvas, narrower keeps the width and heightens it. Screens that place things by hand
/// read the canvas size and shape class here.
/// </summary>
public sealed class RateAdaptation : MonoBehaviour
{
    public const int ReferenceWidth = 1920, ReferenceHeight = 1080;
    const float Wide = 0.5625f;

    static RateAdaptation() => Engine.RegisterReset(() => { Instance = null; Resized = null; });

    /// <summary>The first adaptation created.</summary>
    public static RateAdaptation? Instance { get; private set; }

    /// <summary>The canvas whose width/height match this sets.</summary>
    public Canvas? canvasScaler;

    public int PhoneWidth, PhoneHeight;
    public int GameWidth = ReferenceWidth, GameHeight = ReferenceHeight;
    /// <summary>1 wider than 16:9, 0 exactly 16:9, -1 narrower.</summary>
    public int Rate;
    /// <summary>Pixels per canvas unit.</summary>
    public float Scale = 1f;
    public Vector2 scaleXY = Vector2.One;

    /// <summary>Raised after the shared shape was measured again for a new screen size; what was fitted to the old one fits itself again.</summary>
    public static event Action? Resized;

    /// <summary>On a screen wider than 16:9, <paramref name="fraction"/> of the game's width; else the template's <paramref name="otherwise"/>.</summary>
    public static float WideWidth(float fraction, float otherwise) =>
        Instance is { Rate: 1 } shape ? fraction * shape.GameWidth : otherwise;

    protected override void Awake()
    {
        Instance ??= this;
        Measure();
    }

    // A desktop window can be resized, so the shape is followed when the screen's size changes.
    protected override void LateUpdate()
    {
        if (Screen.width == PhoneWidth && Screen.height == PhoneHeight) return;
        Measure();
        if (Instance == this) Resized?.Invoke();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    void Measure()
    {
        var shape = Compute(Screen.width, Screen.height);
        (PhoneWidth, PhoneHeight, GameWidth, GameHeight, Rate, Scale, scaleXY) =
            (shape.PhoneWidth, shape.PhoneHeight, shape.GameWidth, shape.GameHeight, shape.Rate, shape.Scale, shape.ScaleXY);
        if (canvasScaler != null) canvasScaler.matchWidthOrHeight = shape.Match;
    }

    /// <summary>The canvas shape of a screen in pixels.</summary>
    public readonly record struct Shape(int PhoneWidth, int PhoneHeight, int GameWidth, int GameHeight, int Rate, float Scale, Vector2 ScaleXY, float Match);

    public static Shape Compute(int phoneWidth, int phoneHeight)
    {
        float a = phoneHeight / (float)Math.Max(1, phoneWidth);
        int w, h, rate;
        float match;
        // Within 0.0001 of 16:9 counts as 16:9 from either side, so the tolerance is tested first.
        if (MathF.Abs(a - Wide) < 0.0001f)
        {
            (w, h, rate, match) = (ReferenceWidth, ReferenceHeight, 0, 1);
        }
        else if (a < Wide)
        {
            (w, h, rate, match) = ((int)(ReferenceHeight / a), ReferenceHeight, 1, 1);
        }
        else
        {
            (w, h, rate, match) = (ReferenceWidth, (int)(a * ReferenceWidth), -1, 0);
        }
        return new Shape(phoneWidth, phoneHeight, w, h, rate, phoneWidth / (float)w,
            new Vector2(w / (float)ReferenceWidth, h / (float)ReferenceHeight), match);
    }
}

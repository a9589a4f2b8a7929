namespace Zorb.Game;

/// <summary>
/// Turns an avatar about its vertical axis while a finger drags inside the marked area, and only
/// while nothing else covers the area at the screen's centre. The turn accumulates across drags.
/// </summary>
public sealed class PersonRotation : MonoBehaviour
{
    public const string AreaTag = "AvatarRotation";
    public const float NormRatio = 0.5625f;

    public static PersonRotation? Instance { get; private set; }

    public RectTransform? trans;
    public Transform? person;
    public Quaternion mRotation = Quaternion.Identity;
    public float x, y;
    public float xSpeed = 40, Damping = 2;
    public bool isRotation;
    public float screenScale = 1;

    static PersonRotation() => Engine.RegisterReset(() => Instance = null);

    protected override void Awake()
    {
        Instance ??= this;
        trans ??= transform as RectTransform;
    }

    protected override void Start() => screenScale = ScreenScale(Screen.width, Screen.height);

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Screen pixels per layout unit.</summary>
    public static float ScreenScale(int width, int height) =>
        height / (float)Math.Max(1, width) >= NormRatio ? width / 1920f : height / 1080f;

    static (int rate, int height) Shape => RateAdaptation.Instance is { } s ? (s.Rate, s.GameHeight) : (0, RateAdaptation.ReferenceHeight);

    /// <summary>The avatar beside the feed, with the details panel's area.</summary>
    public void Init()
    {
        person = GameObject.Find("AvatarPrefab(Clone)")?.transform;
        var (rate, height) = Shape;
        if (trans != null) trans.sizeDelta = DetailsArea(rate, height);
    }

    /// <summary>The dressing room's avatar, with its area.</summary>
    public void Init(Transform? person)
    {
        this.person = person;
        if (trans != null) trans.sizeDelta = new Vector2(854, Shape.height - 1080 + 815);
    }

    public static Vector2 DetailsArea(int rate, int gameHeight) => rate switch
    {
        1 => new Vector2(869, 960),
        -1 => new Vector2(776, gameHeight - 1080 + 960),
        _ => new Vector2(776, 960),
    };

    /// <summary>Whether the top-most UI object at the screen's centre is the rotation area.</summary>
    public static bool IsRotationRect()
    {
        var hits = EventSystem.RaycastAll(new Vector2(Screen.width / 2f, Screen.height / 2f));
        return hits.Count > 0 && hits[0].gameObject is { } go && go.tag == AreaTag;
    }

    bool Inside(Vector2 m)
    {
        if (trans == null) return false;
        var p = RectTransformUtility.WorldToScreenPoint(Camera.main, trans.position);
        var size = trans.sizeDelta;
        float half = size.X / 2 * screenScale;
        return p.X - half < m.X && m.X < p.X + half && p.Y < m.Y && m.Y < p.Y + size.Y * screenScale;
    }

    protected override void Update()
    {
        if (Input.touchCount > 0)
        {
            var touch = Input.GetTouch(0);
            if (!isRotation && touch.phase == TouchPhase.Began && Inside(touch.position) && IsRotationRect()) isRotation = true;
            else if (isRotation && touch.phase == TouchPhase.Ended && IsRotationRect()) isRotation = false;
            if (isRotation) Turn(touch.deltaPosition.X);
        }
        Follow(Time.deltaTime);
    }

    /// <summary>A horizontal drag of that many pixels.</summary>
    public void Turn(float dx)
    {
        x += dx * xSpeed * -0.01f;
        if (x != 0) mRotation = Mathf.Euler(y, x, 0);
    }

    void Follow(float dt)
    {
        if (person == null || x == 0) return;
        person.localRotation = Quaternion.Slerp(person.localRotation, mRotation, Math.Clamp(dt * Damping, 0, 1));
    }

    public void GetMouseDown()
    {
        if (IsRotationRect()) isRotation = true;
    }

    public void GetMouseUp()
    {
        if (IsRotationRect()) isRotation = false;
    }
}

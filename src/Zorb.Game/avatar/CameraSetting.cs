using Zorb.Platform.Motion;

namespace Zorb.Game;

/// <summary>
/// The two avatar cameras of the main scene: the dressing room's, which draws under the UI and
/// moves between the whole figure and a close-up as the wardrobe tabs change, and the one that
/// pictures the avatar beside the feed.
/// </summary>
public sealed class CameraSetting : MonoBehaviour
{
    public const float MoveTime = 0.25f, NormRatio = 0.5625f;
    public static readonly Vector3 NewsPlace = new(0, 2.45f, 8.3f);

    public static CameraSetting? Instance { get; private set; }

    public Camera? avatarCamera, avatarUICamera;
    public Transform? avaCaTrans, avaUICaTrans;
    /// <summary>Height over width of the screen when the object was made.</summary>
    public float ScreenRatio = NormRatio;

    static CameraSetting() => Engine.RegisterReset(() => Instance = null);

    protected override void Awake()
    {
        Instance ??= this;
        if (RateAdaptation.Instance is { PhoneWidth: > 0 } shape) ScreenRatio = shape.PhoneHeight / (float)shape.PhoneWidth;
        avaCaTrans ??= avatarCamera?.transform;
        avaUICaTrans ??= avatarUICamera?.transform;
        SetCameraEnable(false, false);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    static (int rate, int height) Shape => RateAdaptation.Instance is { } s ? (s.Rate, s.GameHeight) : (0, RateAdaptation.ReferenceHeight);

    public void SetCameraEnable(bool isAvatar, bool isAvatarUI)
    {
        if (avatarCamera != null) avatarCamera.enabled = isAvatar;
        if (avatarUICamera != null) avatarUICamera.enabled = isAvatarUI;
    }

    public void SettingCameraLayer(int layer)
    {
        if (avatarCamera != null) avatarCamera.depth = layer;
    }

    public void CameraAdvanceInAvatar() => MoveTo(AdvanceTarget(Shape.rate, avaCaTrans?.localPosition.X));

    public void CameraRecoveryInAvatar() => MoveTo(RecoveryTarget(Shape.rate, Shape.height, ScreenRatio, avaCaTrans?.localPosition.X));

    public void CameraPositionInNews()
    {
        if (avaUICaTrans != null) avaUICaTrans.localPosition = NewsTarget(Shape.rate, Shape.height, ScreenRatio);
    }

    void MoveTo(Vector3? target)
    {
        if (target is not { } t || avaCaTrans == null) return;
        avaCaTrans.DOLocalMove(t, MoveTime);
    }

    /// <summary>
    /// A tall screen whose layout height is still 1080 (no extra height to divide by) takes the
    /// 16:9 figures, rather than dividing by zero.
    /// </summary>
    static int Effective(int rate, int gameHeight) => rate == -1 && gameHeight <= RateAdaptation.ReferenceHeight ? 0 : rate;

    /// <summary>The close-up; null when the camera already stands at the target's x.</summary>
    public static Vector3? AdvanceTarget(int rate, float? currentX)
    {
        if (rate == -1) return new Vector3(-0.17f, 2.1f, 3);
        float x = rate == 1 ? -0.12f : -0.232f;
        return currentX == x ? null : new Vector3(x, 2.05f, 3);
    }

    /// <summary>The whole figure; null when the camera already stands at the target's x.</summary>
    public static Vector3? RecoveryTarget(int rate, int gameHeight, float screenRatio, float? currentX)
    {
        rate = Effective(rate, gameHeight);
        if (rate == -1)
        {
            if (MathF.Abs(screenRatio - NormRatio) < 0.001f) return new Vector3(-0.51f, 1.97f, 6);
            float d = 360f / (gameHeight - RateAdaptation.ReferenceHeight);
            float e = 0.027f * d;
            if (d > 2) e -= screenRatio - NormRatio;
            return new Vector3(-0.38f - e, 2.1f - 0.033f * d, 6 - 0.033f * d);
        }
        float x = rate == 1 ? -0.27f : -0.51f;
        return currentX == x ? null : new Vector3(x, 1.97f, 6);
    }

    public static Vector3 NewsTarget(int rate, int gameHeight, float screenRatio)
    {
        rate = Effective(rate, gameHeight);
        if (rate != -1 || MathF.Abs(screenRatio - NormRatio) < 0.001f) return NewsPlace;
        float c = 360f / (gameHeight - RateAdaptation.ReferenceHeight);
        return c > 1 ? new Vector3(0, 2.15f + 0.05f * c, 6.4f + 0.316f * c) : new Vector3(0, 2.15f, 6.4f);
    }
}

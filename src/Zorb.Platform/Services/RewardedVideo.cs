namespace Zorb.Platform.Services;

/// <summary>The host's rewarded-video service; the headless form until a host installs another.</summary>
public static class RewardedVideo
{
    static IRewardedVideo? current;

    static RewardedVideo() => Engine.RegisterReset(() => current = null);

    public static IRewardedVideo Current
    {
        get => current ??= new HeadlessRewardedVideo();
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

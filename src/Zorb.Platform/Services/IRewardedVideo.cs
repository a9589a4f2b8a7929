namespace Zorb.Platform.Services;

/// <summary>
/// The rewarded-video advertising network and the full-screen player of local video files.
/// Every event is raised on the main thread, during a frame.
/// </summary>
public interface IRewardedVideo
{
    /// <summary>Starts the network with the application key; the availability reports follow.</summary>
    void Init(string appKey);

    /// <summary>Whether a video is ready to show now.</summary>
    bool IsAvailable { get; }

    /// <summary>Shows a rewarded video of the placement; <see cref="VideoShowFailed"/> when none can be shown.</summary>
    void ShowRewardedVideo(string placement);

    /// <summary>The application was paused (true) or resumed (false).</summary>
    void OnApplicationPause(bool paused);

    /// <summary>Asks the network to follow the connection and report availability as it changes.</summary>
    void TrackNetworkState(bool track);

    /// <summary>
    /// Plays a local video file full screen on black with no controls, so it cannot be skipped;
    /// <paramref name="ended"/> runs once, when it has played to its end (false when the file cannot be played).
    /// </summary>
    void PlayFullScreen(string path, Action<bool> ended);

    event Action? VideoOpened;
    event Action? VideoClosed;
    event Action<bool>? AvailabilityChanged;
    event Action? VideoEnded;
    /// <summary>The reward was earned; the text names the placement.</summary>
    event Action<string>? VideoRewarded;
    /// <summary>The video could not be shown; the text says why.</summary>
    event Action<string>? VideoShowFailed;
}

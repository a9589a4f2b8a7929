namespace Zorb.Platform.Services;

/// <summary>How the next video a <see cref="HeadlessRewardedVideo"/> shows ends.</summary>
public enum VideoOutcome
{
    /// <summary>Opened, rewarded, ended, closed.</summary>
    Watched,
    /// <summary>Opened and closed without a reward.</summary>
    ClosedEarly,
    /// <summary>Opened, closed, and the reward reported only after the close.</summary>
    RewardAfterClose,
    /// <summary>The network reports that the video failed to show.</summary>
    Failed,
}

/// <summary>
/// The rewarded-video service of tests: its availability and the outcome of the next video are
/// set by the test; each event of a video comes at its own later frame, as a network's would.
/// </summary>
public sealed class HeadlessRewardedVideo : IRewardedVideo
{
    bool available = true;

    /// <summary>The application key it was started with; null before <see cref="Init"/>.</summary>
    public string? AppKey { get; private set; }
    public int InitCount { get; private set; }
    public VideoOutcome NextOutcome { get; set; } = VideoOutcome.Watched;
    /// <summary>The placements shown, in order.</summary>
    public List<string> Shown { get; } = new();
    /// <summary>The files played full screen, in order.</summary>
    public List<string> Played { get; } = new();
    public List<bool> Pauses { get; } = new();
    public bool Tracking { get; private set; }
    /// <summary>Frames a full-screen file takes to play.</summary>
    public int PlayFrames { get; set; } = 3;

    public bool IsAvailable => available;

    public event Action? VideoOpened;
    public event Action? VideoClosed;
    public event Action<bool>? AvailabilityChanged;
    public event Action? VideoEnded;
    public event Action<string>? VideoRewarded;
    public event Action<string>? VideoShowFailed;

    public void Init(string appKey)
    {
        AppKey = appKey;
        InitCount++;
    }

    /// <summary>Changes the availability and reports it at the next frame.</summary>
    public void SetAvailable(bool value)
    {
        available = value;
        MainThread.Post(() => AvailabilityChanged?.Invoke(value));
    }

    public void ShowRewardedVideo(string placement)
    {
        Shown.Add(placement);
        if (!available)
        {
            Later(() => VideoShowFailed?.Invoke("no video ready"));
            return;
        }
        var steps = NextOutcome switch
        {
            VideoOutcome.Watched => new Action[] { Opened, () => Rewarded(placement), Ended, Closed },
            VideoOutcome.ClosedEarly => [Opened, Closed],
            VideoOutcome.RewardAfterClose => [Opened, Closed, () => Rewarded(placement)],
            _ => [() => VideoShowFailed?.Invoke("failed to show")],
        };
        Later(steps);
    }

    void Opened() => VideoOpened?.Invoke();
    void Closed() => VideoClosed?.Invoke();
    void Ended() => VideoEnded?.Invoke();
    void Rewarded(string placement) => VideoRewarded?.Invoke(placement);

    public void OnApplicationPause(bool paused) => Pauses.Add(paused);

    public void TrackNetworkState(bool track) => Tracking = track;

    public void PlayFullScreen(string path, Action<bool> ended)
    {
        Played.Add(path);
        bool exists = File.Exists(path);
        var steps = new Action[Math.Max(1, PlayFrames)];
        for (int i = 0; i < steps.Length - 1; i++) steps[i] = () => { };
        steps[^1] = () => ended(exists);
        Later(steps);
    }

    // One step a frame: each step posts the next, so they land on consecutive frames.
    static void Later(params Action[] steps)
    {
        void Run(int i)
        {
            steps[i]();
            if (i + 1 < steps.Length) MainThread.Post(() => Run(i + 1));
        }
        if (steps.Length > 0) MainThread.Post(() => Run(0));
    }
}

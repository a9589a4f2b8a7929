using System.Globalization;
using Zorb.Platform;
using Zorb.Platform.UI;
using static Zorb.Platform.Desktop.Services.OverlayParts;

namespace Zorb.Platform.Desktop.Services;

/// <summary>
/// The desktop's rewarded-video network: a short full-screen "video" drawn with the engine's UI
/// above every screen. Watched to its end it pays the reward; its close button ends it early.
/// Videos are ready a moment after start, and only for a well-formed application key (8 hex
/// digits), so a missing key shows the game's "no video" road. Local files play as the same
/// overlay for a fixed time: there is no video decoder here, only the file's name is shown.
/// </summary>
public sealed class DesktopRewardedVideo : IRewardedVideo
{
    public const string RootName = "RewardedVideoOverlay";

    /// <summary>How long a video runs, in real seconds.</summary>
    public float VideoSeconds = 6f;
    /// <summary>How long after start the first video is ready.</summary>
    public float LoadSeconds = 1f;

    static readonly Color Black = new(0f, 0f, 0f, 1f);
    static readonly Color Ink = new(0.96f, 0.94f, 0.9f, 1f);
    static readonly Color Track = new(0.25f, 0.24f, 0.23f, 1f);
    static readonly Color Accent = new(0.91f, 0.45f, 0.29f, 1f);

    bool available;
    bool keyValid;
    GameObject? overlay;

    public bool IsAvailable => available;

    public event Action? VideoOpened;
    public event Action? VideoClosed;
    public event Action<bool>? AvailabilityChanged;
    public event Action? VideoEnded;
    public event Action<string>? VideoRewarded;
    public event Action<string>? VideoShowFailed;

    /// <summary>Installs this form as the host's rewarded-video service.</summary>
    public static DesktopRewardedVideo Install()
    {
        var video = new DesktopRewardedVideo();
        RewardedVideo.Current = video;
        return video;
    }

    public void Init(string appKey)
    {
        keyValid = IsAppKey(appKey);
        if (!keyValid)
        {
            Debug.LogWarning("rewarded video: the application key is not 8 hexadecimal digits; no video will be ready");
            return;
        }
        Clock.After(LoadSeconds, () => SetAvailable(true));
    }

    /// <summary>Whether a text is an application key: exactly 8 hexadecimal digits.</summary>
    public static bool IsAppKey(string? key) => key is { Length: 8 } && key.All(Uri.IsHexDigit);

    void SetAvailable(bool value)
    {
        if (available == value) return;
        available = value;
        AvailabilityChanged?.Invoke(value);
    }

    public void ShowRewardedVideo(string placement)
    {
        if (!available || overlay)
        {
            MainThread.Post(() => VideoShowFailed?.Invoke(available ? "a video is already showing" : "no video ready"));
            return;
        }
        SetAvailable(false);
        bool rewarded = false;
        overlay = Build("Rewarded video", closable: true, out var progress, out var caption, out var close);
        VideoOpened?.Invoke();
        void Finish()
        {
            if (!overlay) return;
            EngineObject.Destroy(overlay!);
            overlay = null;
            VideoClosed?.Invoke();
            // The next video loads while the player goes on.
            Clock.After(LoadSeconds, () => SetAvailable(keyValid));
        }
        close!.onClick.AddListener(Finish);
        Clock.Run(overlay!, VideoSeconds, left =>
        {
            Progress(progress, caption, left, "Reward in {0} s");
            if (left > 0 || rewarded) return;
            rewarded = true;
            caption.text = "Reward earned - close to collect";
            VideoEnded?.Invoke();
            VideoRewarded?.Invoke(placement);
        });
    }

    public void OnApplicationPause(bool paused) { }

    public void TrackNetworkState(bool track) { }

    public void PlayFullScreen(string path, Action<bool> ended)
    {
        if (!File.Exists(path) || overlay)
        {
            MainThread.Post(() => ended(false));
            return;
        }
        overlay = Build(Path.GetFileName(path), closable: false, out var progress, out var caption, out _);
        var root = overlay!;
        Clock.Run(root, VideoSeconds, left =>
        {
            Progress(progress, caption, left, "{0} s");
            if (left > 0 || !root) return;
            EngineObject.Destroy(root);
            if (overlay == root) overlay = null;
            ended(true);
        });
    }

    static void Progress(RectTransform bar, Text caption, float left, string format)
    {
        float total = ((RectTransform)bar.parent!).sizeDelta.X;
        float seconds = Clock.Total(bar);
        float done = seconds <= 0 ? 1f : Math.Clamp(1f - left / seconds, 0f, 1f);
        bar.sizeDelta = new Vector2(total * done, bar.sizeDelta.Y);
        if (left > 0) caption.text = string.Format(CultureInfo.InvariantCulture, format, (int)Math.Ceiling(left));
    }

    // ---- the overlay ----

    static GameObject Build(string title, bool closable, out RectTransform progress, out Text caption, out Button? close)
    {
        var root = new GameObject(RootName, typeof(RectTransform));
        EngineObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = 32100;
        var screen = Stretch(GameObject.CreateChild("Screen", root.transform));
        // The black screen takes every touch, so nothing under the video can be pressed.
        screen.gameObject.AddComponent<Image>().color = Black;

        Label("Title", root.transform, new Vector2(0, 120), new Vector2(1400, 90), title, 56);
        caption = Label("Caption", root.transform, new Vector2(0, -120), new Vector2(1400, 60), "", 34);
        var track = Node("Track", root.transform, new Vector2(0, -20), new Vector2(1000, 16));
        track.gameObject.AddComponent<Image>().color = Track;
        progress = Node("Fill", track, Vector2.Zero, new Vector2(0, 16));
        progress.anchorMin = progress.anchorMax = new Vector2(0f, 0.5f);
        progress.pivot = new Vector2(0f, 0.5f);
        progress.gameObject.AddComponent<Image>().color = Accent;

        close = null;
        if (closable)
        {
            var rt = Node("Close", root.transform, new Vector2(-70, -70), new Vector2(88, 88));
            rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
            var back = rt.gameObject.AddComponent<Image>();
            back.color = Track;
            // The shared rounded button when the content has it; a plain square otherwise.
            if (Resources.Load<Sprite>("Sprites/ui/button") is { } sprite)
            {
                back.sprite = sprite;
                back.type = Image.Type.Sliced;
            }
            close = rt.gameObject.AddComponent<Button>();
            Label("Label", rt, Vector2.Zero, new Vector2(88, 88), "X", 40);
        }
        return root;
    }

    static Text Label(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize) =>
        OverlayParts.Label(name, parent, position, size, text, fontSize, Ink);

    /// <summary>The overlay's clock: real seconds, unaffected by the game's time scale.</summary>
    sealed class Clock : MonoBehaviour
    {
        float total, left;
        Action<float>? tick;
        Action? done;

        public static void Run(GameObject owner, float seconds, Action<float> tick)
        {
            var c = owner.AddComponent<Clock>();
            c.total = c.left = seconds;
            c.tick = tick;
        }

        public static void After(float seconds, Action action)
        {
            var go = new GameObject("RewardedVideoClock");
            EngineObject.DontDestroyOnLoad(go);
            var c = go.AddComponent<Clock>();
            c.total = c.left = seconds;
            c.done = () =>
            {
                EngineObject.Destroy(go);
                action();
            };
        }

        public static float Total(Component near) =>
            near.GetComponentInParent<Clock>() is { } c ? c.total : 0f;

        protected internal override void Update()
        {
            left = Math.Max(0f, left - Time.unscaledDeltaTime);
            tick?.Invoke(left);
            if (left > 0 || done is null) return;
            var d = done;
            done = null;
            d();
        }
    }
}

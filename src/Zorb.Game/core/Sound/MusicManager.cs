/*
 * Keeps one sound object alive across scene loads and plays its clips through three AudioPlayers.
 * Awake claims Instance or destroys a duplicate, Start builds the players, and OnDestroy stops the
 * track and frees Instance. The music switch is read once, in Start, while the sound switch is
 * read at each effect.
 */
namespace Zorb.Game;

/// <summary>
/// The simpler sound object: a looping menu track and the press and close effects, switched by
/// "musiceState" and "soundState" (0 or absent = on).
/// </summary>
public sealed class MusicManager : MonoBehaviour
{
    public const string MusicStateKey = "musiceState";
    public const string SoundStateKey = "soundState";

    static MusicManager() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The registered instance, or null.</summary>
    public static MusicManager? Instance { get; private set; }

    public string? menu = "Sound/menu.wav";
    public string? press = "Sound/press.wav";
    public string? close = "Sound/close.wav";
    public AudioPlayer? menuAs;
    public AudioPlayer? pressAs;
    public AudioPlayer? closeAs;

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        menuAs = new AudioPlayer { clip = menu, loop = true, isMusic = true };
        pressAs = new AudioPlayer { clip = press };
        closeAs = new AudioPlayer { clip = close };
        // A stored 1 leaves the track silent, but menuAs is still built.
        if (!PlayerPrefs.HasKey(MusicStateKey) || PlayerPrefs.GetInt(MusicStateKey) == 0) menuAs.Play();
    }

    protected override void OnDestroy()
    {
        // A duplicate destroyed in Awake must not clear the first object's Instance.
        if (Instance != this) return;
        menuAs?.Stop();
        Instance = null;
    }

    public void PlayPress()
    {
        // Until Start has built pressAs, a press is silently dropped.
        if (PlayerPrefs.GetInt(SoundStateKey, 0) == 0) pressAs?.Play();
    }

    public void PlayClose()
    {
        if (PlayerPrefs.GetInt(SoundStateKey, 0) == 0) closeAs?.Play();
    }
}

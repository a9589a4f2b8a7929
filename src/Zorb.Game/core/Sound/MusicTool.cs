namespace Zorb.Game;

/// <summary>
/// The app's background music and button click, switched per player by the settings keys
/// user id + "music" and user id + "sound"; one persistent object for the whole run.
/// </summary>
public sealed class MusicTool : MonoBehaviour
{
    /// <summary>The settings key of the last player who logged in (32-bit integer).</summary>
    public const string LastIdKey = "lastID";

    /// <summary>The music tracks: 0 the main music, 1 and 2 the stories' music.</summary>
    public List<string> audioList = new();
    /// <summary>The music player.</summary>
    public AudioPlayer audioSource1 = new() { isMusic = true, loop = true };
    /// <summary>The click player, holding the click sound.</summary>
    public AudioPlayer audioSource2 = new() { clip = "Sound/click.wav" };

    bool m_sound = true;

    static MusicTool() => Engine.RegisterReset(() => Instance = null);

    /// <summary>The registered instance, or null before the first scene creates it.</summary>
    public static MusicTool? Instance { get; private set; }

    /// <summary>Sound effects on; the settings screen and the login set it directly.</summary>
    public bool sound
    {
        get => m_sound;
        set => m_sound = value;
    }

    /// <summary>False stops the music; true plays the current track from its beginning unless it already plays.</summary>
    public bool audioPlaying
    {
        get => audioSource1.isPlaying;
        set
        {
            if (!value) audioSource1.Stop();
            else if (!audioSource1.isPlaying) audioSource1.Play();
        }
    }

    /// <summary>Puts a track into the music player without starting it.</summary>
    public int setAudio1Clip
    {
        set
        {
            if (value >= 0 && value < audioList.Count) audioSource1.clip = audioList[value];
        }
    }

    /// <summary>The settings key of a player's music switch.</summary>
    public static string MusicKey(long userId) => userId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "music";

    /// <summary>The settings key of a player's sound switch.</summary>
    public static string SoundKey(long userId) => userId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "sound";

    protected override void Awake()
    {
        if (Instance is not null && Instance != this)
        {
            DestroyImmediate(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        if (audioList.Count > 0 && audioSource1.clip is null) audioSource1.clip = audioList[0];
    }

    protected override void OnEnable()
    {
        if (Instance != this) return;
        long last = PlayerPrefs.GetInt(LastIdKey, 0);
        audioPlaying = PlayerPrefs.GetInt(MusicKey(last), 1) == 1;
        sound = PlayerPrefs.GetInt(SoundKey(last), 1) == 1;
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        audioSource1.Stop();
        Instance = null;
    }

    /// <summary>The click; dropped when sound is off or a click is still playing.</summary>
    public void PlaySound()
    {
        if (!sound || audioSource2.isPlaying) return;
        audioSource2.Play();
    }

    /// <summary>Switches to a track and starts it, only while the last player's music key is on.</summary>
    public void PlayBackMusic(int index)
    {
        long last = PlayerPrefs.GetInt(LastIdKey, 0);
        if (PlayerPrefs.GetInt(MusicKey(last), 1) != 1) return;
        if (index < 0 || index >= audioList.Count)
        {
            Debug.LogWarning($"music: no track {index} of {audioList.Count}");
            return;
        }
        audioSource1.Stop();
        audioSource1.clip = audioList[index];
        audioSource1.Play();
    }
}

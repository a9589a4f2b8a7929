/*
 * Plays three kinds of audio with different lifetimes: effects are loaded on first use and kept by
 * path until Dispose, while music and voice each have one slot whose old clip is unloaded before a
 * new one loads. Loads go through Resolve, and a path that fails there or in Raylib lands in a
 * shared set that refuses it from then on. Without a ready device the play methods return before
 * touching a file. Update has to be called regularly while music plays, because it feeds the
 * stream.
 */
using RMusic = Raylib_cs.Music;
using RSound = Raylib_cs.Sound;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Services;

/// <summary>
/// Music and sound effects through Raylib's audio device. Paths are relative to the content
/// folder. Without an audio device (a headless display, no sound card) it logs once and plays silent.
/// </summary>
public sealed class DesktopAudio : IAudio, IDisposable
{
    readonly string contentRoot;
    readonly Dictionary<string, RSound> sounds = new(StringComparer.Ordinal);
    /// <summary>
    /// Paths refused once, shared by music, effects and voice. Nothing removes an entry, so a file
    /// that appears later stays refused for the life of this object.
    /// </summary>
    readonly HashSet<string> missing = new(StringComparer.Ordinal);
    RMusic music;
    /// <summary>
    /// Guards the music field, whose handle is only valid while this is true; hasVoice does the
    /// same for voice.
    /// </summary>
    bool hasMusic;
    // The voice channel: one clip at a time, loaded for its play and unloaded when it is replaced.
    RSound voice;
    bool hasVoice;
    float musicVolume = 1f, soundVolume = 1f;
    bool mute;

    public bool DeviceReady { get; }

    public DesktopAudio(string contentRoot)
    {
        this.contentRoot = Path.GetFullPath(contentRoot);
        if (HasSoundCard())
        {
            Raylib.InitAudioDevice();
            DeviceReady = Raylib.IsAudioDeviceReady();
        }
        if (!DeviceReady) Debug.LogWarning("no audio device: the game plays silent");
    }

    /// <summary>On Linux the kernel lists sound cards; with none, opening the device would only print errors.</summary>
    static bool HasSoundCard()
    {
        const string cards = "/proc/asound/cards";
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            // A missing list counts as no card, while a read that fails with an IOException
            // answers true and leaves the verdict to Raylib.
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return true;
        }
    }

    public float MusicVolume
    {
        get => musicVolume;
        set { musicVolume = Math.Clamp(value, 0f, 1f); ApplyMusicVolume(); }
    }

    public float SoundVolume
    {
        get => soundVolume;
        // Unlike the music volume, a change reaches only clips started afterwards; a playing
        // effect or voice keeps its level.
        set => soundVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool Mute
    {
        get => mute;
        set { mute = value; ApplyMusicVolume(); }
    }

    public void PlayMusic(string path, bool loop = true)
    {
        // The old track stops before the new path is checked, so a refused path leaves silence.
        StopMusic();
        if (!DeviceReady || Resolve(path) is not { } file) return;
        var m = Raylib.LoadMusicStream(file);
        if (!Raylib.IsMusicValid(m))
        {
            Miss(path, "music could not be loaded");
            return;
        }
        // Music is a struct, so looping is set before the copy into the field; setting it on the
        // local afterwards would not reach the stored value.
        m.Looping = loop;
        music = m;
        hasMusic = true;
        ApplyMusicVolume();
        Raylib.PlayMusicStream(music);
    }

    public void StopMusic()
    {
        if (!hasMusic) return;
        Raylib.StopMusicStream(music);
        Raylib.UnloadMusicStream(music);
        hasMusic = false;
    }

    public void PlaySound(string path)
    {
        // A muted effect is dropped, not played at zero, so unmuting midway does not reveal it.
        if (!DeviceReady || mute || soundVolume <= 0) return;
        if (!sounds.TryGetValue(path, out var sound))
        {
            if (Resolve(path) is not { } file) return;
            sound = Raylib.LoadSound(file);
            if (!Raylib.IsSoundValid(sound))
            {
                Miss(path, "sound could not be loaded");
                return;
            }
            sounds[path] = sound;
        }
        Raylib.SetSoundVolume(sound, soundVolume);
        Raylib.PlaySound(sound);
    }

    public bool PlayVoice(string path)
    {
        StopVoice();
        if (!DeviceReady || Resolve(path) is not { } file) return false;
        var sound = Raylib.LoadSound(file);
        if (!Raylib.IsSoundValid(sound))
        {
            Miss(path, "voice could not be loaded");
            return false;
        }
        voice = sound;
        hasVoice = true;
        // A muted voice still runs at zero volume, so the method returns true and VoicePlaying
        // follows the clip's real length.
        Raylib.SetSoundVolume(voice, mute ? 0f : soundVolume);
        Raylib.PlaySound(voice);
        return true;
    }

    public void StopVoice()
    {
        if (!hasVoice) return;
        Raylib.StopSound(voice);
        Raylib.UnloadSound(voice);
        hasVoice = false;
    }

    /// <summary>
    /// A clip that ran out stays loaded, so the flag alone would not tell that it has ended.
    /// </summary>
    public bool VoicePlaying => hasVoice && Raylib.IsSoundPlaying(voice);

    public void Update()
    {
        if (hasMusic) Raylib.UpdateMusicStream(music);
    }

    void ApplyMusicVolume()
    {
        if (hasMusic) Raylib.SetMusicVolume(music, mute ? 0f : musicVolume);
    }

    /// <summary>A content file for a relative path; a path that leaves the content folder or does not exist is refused once.</summary>
    string? Resolve(string path)
    {
        if (missing.Contains(path)) return null;
        if (!SafePath.TryCombine(contentRoot, path, out var full))
        {
            Miss(path, "path leaves the content folder");
            return null;
        }
        if (!File.Exists(full))
        {
            Miss(path, "file not found");
            return null;
        }
        return full;
    }

    void Miss(string path, string why)
    {
        // Add returns false for a path already in the set, which limits the log to one warning per
        // path.
        if (missing.Add(path)) Debug.LogWarning($"audio '{path}': {why}");
    }

    public void Dispose()
    {
        // Clips are unloaded while the device is still open; closing it comes last.
        StopMusic();
        StopVoice();
        foreach (var s in sounds.Values) Raylib.UnloadSound(s);
        sounds.Clear();
        if (DeviceReady) Raylib.CloseAudioDevice();
    }
}

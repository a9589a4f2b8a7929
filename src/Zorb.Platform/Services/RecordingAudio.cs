namespace Zorb.Platform.Services;

/// <summary>The headless audio: plays nothing and records what would have been played.</summary>
/// <param name="contentRoot">The content folder voice clips are looked up in; null treats every clip as present.</param>
public sealed class RecordingAudio(string? contentRoot = null) : IAudio
{
    public readonly List<string> Played = new();
    public string? CurrentMusic { get; private set; }
    public float MusicVolume { get; set; } = 1f;
    public float SoundVolume { get; set; } = 1f;
    public bool Mute { get; set; }

    public void PlayMusic(string path, bool loop = true) => CurrentMusic = path;
    public void StopMusic() => CurrentMusic = null;
    public void PlaySound(string path) => Played.Add(path);

    /// <summary>Every voice clip asked for, in order.</summary>
    public readonly List<string> Voices = new();
    /// <summary>The voice clip that would sound now; null once stopped.</summary>
    public string? CurrentVoice { get; private set; }
    public bool PlayVoice(string path)
    {
        CurrentVoice = null;
        Voices.Add(path);
        if (contentRoot is not null && !(SafePath.TryCombine(contentRoot, path, out var full) && File.Exists(full))) return false;
        CurrentVoice = path;
        return true;
    }

    public void StopVoice() => CurrentVoice = null;
    public bool VoicePlaying => CurrentVoice is not null;
    public void Update() { }
}

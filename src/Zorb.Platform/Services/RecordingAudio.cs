namespace Zorb.Platform.Services;

/// <summary>The headless audio: plays nothing and records what would have been played.</summary>
public sealed class RecordingAudio : IAudio
{
    public readonly List<string> Played = new();
    public string? CurrentMusic { get; private set; }
    public float MusicVolume { get; set; } = 1f;
    public float SoundVolume { get; set; } = 1f;
    public bool Mute { get; set; }

    public void PlayMusic(string path, bool loop = true) => CurrentMusic = path;
    public void StopMusic() => CurrentMusic = null;
    public void PlaySound(string path) => Played.Add(path);
    public void Update() { }
}

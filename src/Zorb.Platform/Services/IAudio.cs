namespace Zorb.Platform.Services;

/// <summary>Music and sound effects by content path ("Sound/click.wav"); a missing device plays silent.</summary>
public interface IAudio
{
    void PlayMusic(string path, bool loop = true);
    void StopMusic();
    void PlaySound(string path);
    float MusicVolume { get; set; }
    float SoundVolume { get; set; }
    bool Mute { get; set; }
    /// <summary>Called once a frame by the host (streams are fed here).</summary>
    void Update();
}

namespace Zorb.Platform.Services;

/// <summary>Music and sound effects by content path ("Sound/click.wav"); a missing device plays silent.</summary>
public interface IAudio
{
    void PlayMusic(string path, bool loop = true);
    void StopMusic();
    void PlaySound(string path);
    /// <summary>
    /// Plays a spoken clip on the one voice channel, stopping the clip before it. Answers false
    /// (and plays nothing) for a missing clip.
    /// </summary>
    bool PlayVoice(string path);
    /// <summary>Stops the voice clip that plays, if any.</summary>
    void StopVoice();
    /// <summary>Whether a voice clip is still sounding.</summary>
    bool VoicePlaying { get; }
    float MusicVolume { get; set; }
    float SoundVolume { get; set; }
    bool Mute { get; set; }
    /// <summary>Called once a frame by the host (streams are fed here).</summary>
    void Update();
}

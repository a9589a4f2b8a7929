namespace Zorb.Game;

/// <summary>
/// One player of a clip (a content path such as "Sound/click.wav") on the host's audio: the music
/// stream when <see cref="isMusic"/>, else a one-shot effect that counts as playing for its length.
/// </summary>
public sealed class AudioPlayer
{
    /// <summary>The clip's content path; null plays nothing.</summary>
    public string? clip;
    public bool loop;
    /// <summary>Whether this player owns the host's one music stream.</summary>
    public bool isMusic;
    /// <summary>How long an effect counts as playing, in real seconds (the host does not report it).</summary>
    public float length = 0.2f;

    bool musicPlaying;
    float effectEnds = float.NegativeInfinity;

    /// <summary>True while the music runs, or while an effect's length has not passed.</summary>
    public bool isPlaying => isMusic ? musicPlaying : Time.realtimeSinceStartup < effectEnds;

    /// <summary>Starts the clip from its beginning.</summary>
    public void Play()
    {
        if (string.IsNullOrEmpty(clip)) return;
        var audio = EngineServices.Audio;
        if (isMusic)
        {
            audio?.PlayMusic(clip, loop);
            musicPlaying = true;
        }
        else
        {
            audio?.PlaySound(clip);
            effectEnds = Time.realtimeSinceStartup + length;
        }
    }

    public void Stop()
    {
        if (isMusic)
        {
            if (musicPlaying) EngineServices.Audio?.StopMusic();
            musicPlaying = false;
        }
        else effectEnds = float.NegativeInfinity;
    }
}

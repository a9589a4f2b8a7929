namespace Zorb.Game;

/// <summary>The stories' use of the background music: track 0 the main loop, 1 and 2 the story loops.</summary>
public static class StoryMusic
{
    public const int Main = 0, Story1 = 1, Story2 = 2;

    /// <summary>The track a task's music name selects, or -1 to keep what plays.</summary>
    public static int Of(string music) => music switch
    {
        "tamZorb_story1" => Story1,
        "tamZorb_story2" => Story2,
        _ => -1,
    };

    /// <summary>Switches to a track; one already playing goes on rather than starting over.</summary>
    public static void Play(int index)
    {
        if (MusicTool.Instance is not { } tool || index < 0) return;
        if (index < tool.audioList.Count && tool.audioSource1.isPlaying && tool.audioSource1.clip == tool.audioList[index]) return;
        tool.PlayBackMusic(index);
    }
}

/*
 * Covers the two sound players, MusicTool with its list of tracks and MusicManager with its menu
 * loop, through what the headless audio device recorded. Stored preferences are written before the
 * component is created, because start-up reads them; the step after creation runs that start-up.
 * CurrentMusic then shows the running track, and Played collects the clicks.
 */
using Zorb.Platform;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Services;

public class SoundTests
{
    static MusicTool CreateTool()
    {
        // Set up inactive, as a template would be, so the fields are there before it wakes.
        var go = new GameObject("MusicTool");
        go.SetActive(false);
        var tool = go.AddComponent<MusicTool>();
        // The order matters: index 0 is the track played at start, and PlayBackMusic picks by
        // index, so 2 means story2.
        tool.audioList.AddRange(["Sound/main.ogg", "Sound/story1.ogg", "Sound/story2.ogg"]);
        go.SetActive(true);
        return tool;
    }

    [Fact]
    public void A_new_device_plays_music_and_clicks()
    {
        using var host = new HeadlessHost();
        var tool = CreateTool();
        host.Step();
        Assert.Equal("Sound/main.ogg", host.Audio.CurrentMusic);
        Assert.True(tool.sound);
        tool.PlaySound();
        Assert.Single(host.Audio.Played);
    }

    [Fact]
    public void Music_off_for_the_last_player_starts_silent_and_keeps_the_loaded_track()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt("lastID", 7);
        // The key is the player id followed by "music", and the id comes from lastID. Here 7 leads
        // to "7music", where 0 means off.
        PlayerPrefs.SetInt("7music", 0);
        var tool = CreateTool();
        host.Step();
        Assert.Null(host.Audio.CurrentMusic);

        tool.PlayBackMusic(1);
        Assert.Null(host.Audio.CurrentMusic);

        tool.audioPlaying = true;
        // The request for track 1 made while music was off was not remembered: switching on plays
        // the track loaded at start.
        Assert.Equal("Sound/main.ogg", host.Audio.CurrentMusic);
    }

    [Fact]
    public void A_click_during_a_click_is_dropped_and_sound_off_drops_all()
    {
        using var host = new HeadlessHost();
        var tool = CreateTool();
        host.Step();
        tool.PlaySound();
        // Comes in the same frame as the first click, which is still playing, so it is dropped.
        tool.PlaySound();
        Assert.Single(host.Audio.Played);

        host.StepSeconds(1);
        tool.PlaySound();
        Assert.Equal(2, host.Audio.Played.Count);

        tool.sound = false;
        // The last click has ended by now, so it is the switch that silences the next one and not
        // a busy source.
        host.StepSeconds(1);
        tool.PlaySound();
        Assert.Equal(2, host.Audio.Played.Count);
    }

    [Fact]
    public void Playing_music_is_not_restarted_and_a_second_tool_destroys_itself()
    {
        using var host = new HeadlessHost();
        var tool = CreateTool();
        host.Step();
        tool.PlayBackMusic(2);
        Assert.Equal("Sound/story2.ogg", host.Audio.CurrentMusic);
        tool.audioPlaying = true;
        Assert.Equal("Sound/story2.ogg", host.Audio.CurrentMusic);

        var second = new GameObject("MusicTool2").AddComponent<MusicTool>();
        host.Step();
        Assert.Same(tool, MusicTool.Instance);
        Assert.False(second);
    }

    /// <summary>
    /// This key counts the other way round from MusicTool's: absent or 0 plays, 1 is off.
    /// </summary>
    [Theory]
    [InlineData(false, 0, true)]
    [InlineData(true, 0, true)]
    [InlineData(true, 1, false)]
    public void MusicManager_plays_its_menu_loop_unless_switched_off(bool hasKey, int value, bool plays)
    {
        using var host = new HeadlessHost();
        if (hasKey) PlayerPrefs.SetInt(MusicManager.MusicStateKey, value);
        var mgr = new GameObject("MusicManager").AddComponent<MusicManager>();
        host.Step();
        Assert.Equal(plays ? "Sound/menu.wav" : null, host.Audio.CurrentMusic);
        PlayerPrefs.SetInt(MusicManager.SoundStateKey, 1);
        mgr.PlayPress();
        Assert.Empty(host.Audio.Played);
        // The sound key is read at each click, so changing it takes effect without a new start.
        PlayerPrefs.SetInt(MusicManager.SoundStateKey, 0);
        mgr.PlayClose();
        Assert.Equal(["Sound/close.wav"], host.Audio.Played);
    }
}

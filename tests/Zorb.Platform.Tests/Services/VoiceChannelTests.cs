/*
 * Checks the voice channel of RecordingAudio, which finds clips under a content root and holds one
 * voice at a time.
 */
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class VoiceChannelTests
{
    [Fact]
    public void One_voice_sounds_at_a_time_a_missing_clip_plays_nothing_and_a_path_cannot_leave_the_content()
    {
        var root = Path.Combine(Path.GetTempPath(), "zorb-voice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "Sound"));
        // One byte is enough, as the clips only need to exist here.
        File.WriteAllBytes(Path.Combine(root, "Sound", "a.ogg"), [1]);
        File.WriteAllBytes(Path.Combine(root, "Sound", "b.ogg"), [1]);
        // This file really exists one level above the root, so the refusal of ../outside.ogg
        // cannot be put down to a missing clip.
        File.WriteAllBytes(Path.Combine(Path.GetTempPath(), "outside.ogg"), [1]);
        try
        {
            var audio = new RecordingAudio(root);
            Assert.True(audio.PlayVoice("Sound/a.ogg"));
            Assert.True(audio.PlayVoice("Sound/b.ogg"));
            Assert.Equal("Sound/b.ogg", audio.CurrentVoice);

            Assert.False(audio.PlayVoice("Sound/missing.ogg"));
            Assert.False(audio.VoicePlaying, "a missing clip still stops the one before");

            Assert.False(audio.PlayVoice("../outside.ogg"));
            audio.PlayVoice("Sound/a.ogg");
            audio.StopVoice();
            Assert.Null(audio.CurrentVoice);
            // Voices are not entered in Played, which is still empty after all these calls.
            Assert.Empty(audio.Played);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}

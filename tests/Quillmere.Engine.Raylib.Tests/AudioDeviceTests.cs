/*
 * Opens the sound device through RaylibAudioDevice.OpenOrSilent and tests whichever kind comes
 * back, so it can pass with or without a sound card. The log capture must start before the
 * opening, because the silent fallback is announced there. The device is disposed only if its type
 * supports it.
 */
namespace Quillmere.Engine.Raylib.Tests;

[Collection("Process-wide")]
public class AudioDeviceTests
{
    [Fact]
    public void The_sound_device_opens_or_the_game_runs_silently_and_says_so_once()
    {
        using var host = new HeadlessHost();
        using var log = Debug.Capture();
        var device = RaylibAudioDevice.OpenOrSilent();
        try
        {
            var clip = new AudioClip("tick", Enumerable.Range(0, 4410).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray());
            if (device is RaylibAudioDevice real)
            {
                // A machine with a sound card: overlapping voices of one clip, stopped on demand.
                var first = real.Play(clip, 1f, 1f, loop: false);
                // Looped, so it cannot run out by itself before the IsPlaying check.
                var second = real.Play(clip, 0.5f, 1.5f, loop: true);
                Assert.True(real.IsPlaying(second));
                real.Stop(first);
                real.Stop(second);
                Assert.False(real.IsPlaying(second));
                // Stopping must also give the voices back, including the one that was not looped.
                Assert.Equal(0, real.VoiceCount);
            }
            else
            {
                Assert.IsType<SilentAudioDevice>(device);
                Assert.Single(log.Entries, e => e.Text == "No sound device could be opened: the game runs silently.");
                Assert.Equal(LogLevel.Info, log.Entries.Single(e => e.Text.Contains("silently")).Level);
                var voice = device.Play(clip, 1f, 1f, loop: false);
                Assert.True(device.IsPlaying(voice)); // lasts the clip's length, as real sound would
            }
        }
        finally
        {
            (device as IDisposable)?.Dispose();
        }
    }
}

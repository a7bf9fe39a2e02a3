/*
 * Checks what an audio clip holds after Keep changes the form of its samples: 16-bit, none, or the
 * floats it came with. The tests build the same clip with Stereo, call Keep, and compare kept,
 * samples and length with what went in. The silent-device test also plays the emptied clip against
 * a clock that the test moves by hand.
 */
namespace Quillmere.Engine.Tests;

public class AudioClipTests
{
    /// <summary>
    /// 6000 interleaved values make 3000 frames, or 0.09375 s at 32000 Hz. Indexes divisible by 7
    /// are scaled by 1.2 so that some values pass full scale: at i = 42, sin(1.554) × 1.2 is about
    /// 1.2.
    /// </summary>
    private static AudioClip Stereo() =>
        new("chord", Enumerable.Range(0, 2 * 3000).Select(i => MathF.Sin(i * 0.037f) * (i % 7 == 0 ? 1.2f : 0.8f)).ToArray(), 32000, 2);

    [Fact]
    public void A_clip_kept_as_16_bit_gives_the_device_exactly_the_samples_it_was_given_before_and_keeps_its_length()
    {
        var clip = Stereo();
        var before = clip.ToPcm16();
        var floats = clip.samples;

        clip.Keep(ClipSamples.Pcm16);

        Assert.Equal(ClipSamples.Pcm16, clip.kept);
        Assert.Equal(before, clip.ToPcm16());
        Assert.Equal((3000, 32000, 2), (clip.frames, clip.sampleRate, clip.channels));
        Assert.Equal(3000 / 32000f, clip.length);
        // Clipped where the floats went past full scale, within one step elsewhere.
        var back = clip.samples;
        Assert.Equal(floats.Length, back.Length);
        for (var i = 0; i < floats.Length; i++)
            Assert.InRange(back[i], Math.Clamp(floats[i], -1f, 1f) - 1f / 32767f, Math.Clamp(floats[i], -1f, 1f) + 1f / 32767f);
    }

    [Theory]
    [InlineData(new[] { ClipSamples.None })]
    [InlineData(new[] { ClipSamples.Pcm16, ClipSamples.None })]
    [InlineData(new[] { ClipSamples.None, ClipSamples.Pcm16, ClipSamples.Float })]
    public void A_clip_kept_for_a_silent_device_holds_no_samples_but_its_length_and_never_gets_them_back(ClipSamples[] steps)
    {
        var clip = Stereo();
        // None is final: in the third case neither Pcm16 nor Float brings the samples back, so
        // kept stays None.
        foreach (var step in steps) clip.Keep(step);

        Assert.Equal(ClipSamples.None, clip.kept);
        Assert.Empty(clip.samples);
        Assert.Equal(3000, clip.frames);
        Assert.Equal(3000 / 32000f, clip.length);
        // A silent device still plays it for its length.
        var now = 0.0;
        var device = new SilentAudioDevice(() => now);
        var voice = device.Play(clip, 1f, 1f, loop: false);
        now = clip.length * 0.9;
        Assert.True(device.IsPlaying(voice));
        now = clip.length * 1.1;
        Assert.False(device.IsPlaying(voice));
    }

    [Fact]
    public void Keeping_floats_changes_nothing()
    {
        var clip = Stereo();
        var floats = clip.samples;
        clip.Keep(ClipSamples.Float);
        Assert.Equal(ClipSamples.Float, clip.kept);
        Assert.Same(floats, clip.samples);
    }
}

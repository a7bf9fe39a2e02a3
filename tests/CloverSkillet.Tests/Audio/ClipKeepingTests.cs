/*
 * Checks that ClipKeeping reduces clips to the sample form the device wants, in whichever order it
 * learns of the clips (Made) and of the wanted form (Set). The tests use a few short synthesised
 * effects and count the calls to the dropped callback. Until Set is called the clips keep their
 * float samples.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The clips keep only what the device plays, whether it is known before or after they are made.</summary>
public sealed class ClipKeepingTests
{
    private static Dictionary<string, AudioClip[]> Clips() => new()
    {
        [SoundNames.Eat] = [EffectSounds.Eat(0).ToClip("Eat1"), EffectSounds.Eat(1).ToClip("Eat2")],
        [SoundNames.Click] = [EffectSounds.Click(false).ToClip(SoundNames.Click)],
    };

    [Theory]
    [InlineData(ClipSamples.None, true)]
    [InlineData(ClipSamples.None, false)]
    [InlineData(ClipSamples.Pcm16, true)]
    [InlineData(ClipSamples.Pcm16, false)]
    public void Every_clip_keeps_what_the_device_plays_told_before_or_after_they_are_made(ClipSamples what, bool toldFirst)
    {
        var dropped = 0;
        var keeping = new ClipKeeping { dropped = () => dropped++ };
        var clips = Clips();
        // Lengths and 16-bit data are taken before anything is dropped, to compare with
        // afterwards. The length must survive even when no samples are kept.
        var lengths = clips.Values.SelectMany(c => c).Select(c => c.length).ToArray();
        var pcm = clips.Values.SelectMany(c => c).Select(c => c.ToPcm16()).ToArray();

        if (toldFirst) keeping.Set(what);
        keeping.Made(clips);
        if (!toldFirst) keeping.Set(what);

        var all = clips.Values.SelectMany(c => c).ToArray();
        Assert.All(all, c => Assert.Equal(what, c.kept));
        Assert.Equal(lengths, all.Select(c => c.length));
        if (what == ClipSamples.Pcm16) Assert.Equal(pcm, all.Select(c => c.ToPcm16()));
        // Told again, nothing more is let go.
        keeping.Set(what);
        // One call for the whole batch of three clips, not one per clip, and none for the repeated
        // Set.
        Assert.Equal(1, dropped);
    }

    [Fact]
    public void Clips_made_with_nothing_told_keep_their_floats()
    {
        var dropped = 0;
        var keeping = new ClipKeeping { dropped = () => dropped++ };
        var clips = Clips();
        keeping.Made(clips);
        Assert.Equal(0, dropped);
        Assert.All(clips.Values.SelectMany(c => c), c => Assert.Equal(ClipSamples.Float, c.kept));
    }
}

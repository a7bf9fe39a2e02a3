/*
 * Renders the game's sounds and checks the samples themselves, so a change in the synthesiser
 * shows up as a number rather than needing an ear. The catalogue is built once and shared: it
 * supplies both the names for the theories and the clips they look up. The music tests fetch their
 * loops through SoundLibrary and compare them by length, loudness and contour, using the private
 * helpers at the end. The remaining tests cover what a song is written in, namely note names,
 * phrases and parts measured in steps.
 */
using Quillmere.Engine;
using Xunit;

namespace CloverSkillet.Tests;

/// <summary>The synthesiser's output: every catalogue sound audible without clipping, music loops long, seamless and distinct.</summary>
// In the scene collection: making the sounds takes every core for a moment, which would slow the timed backend tests beside it.
public sealed class SynthesiserTests
{
    /// <summary>
    /// Static, so the member data and the tests read one list; a test that altered a clip would
    /// change it for the others.
    /// </summary>
    private static readonly List<CloverSkillet.Sound> Catalogue = SoundCatalogue.Build();

    public static TheoryData<string> SoundNamesInCatalogue() => new(Catalogue.Select(s => s.clipName));

    public static TheoryData<string> Musics() => new(SoundNames.Musics);

    [Theory]
    [MemberData(nameof(SoundNamesInCatalogue))]
    public void Every_catalogue_sound_has_audible_clips_that_do_not_clip(string name)
    {
        // Single also fails when two catalogue entries share a name, so names must stay unique.
        var sound = Catalogue.Single(s => s.clipName == name);
        Assert.NotEmpty(sound.clips);
        foreach (var clip in sound.clips)
        {
            Assert.NotNull(clip);
            var peak = clip!.samples.Max(Math.Abs);
            // The peak must lie between about 0.25 and 0.72 of full scale, since 10^(-12/20) is
            // 0.251 and 10^(-2.9/20) is 0.716.
            Assert.InRange(Decibels.FromLinear(peak), -12f, -2.9f);
            Assert.True(Rms(clip.samples) > 0.005f, $"{clip.name} is nearly silent");
            Assert.All(clip.samples, s => Assert.True(float.IsFinite(s)));
        }
    }

    [Fact]
    public void The_sounds_named_by_the_game_are_all_in_the_catalogue()
    {
        var names = Catalogue.Select(s => s.clipName).ToHashSet();
        // Subset takes the larger set first: the catalogue may hold more names than these, but
        // must not lack one.
        Assert.Subset(names, new HashSet<string> { "Eat", "Discard", "Fail", "PowerUp", "StartExplode", "FinishExplode", "Damaged", "MoveFood", "Music", "Click", "Coin" });
        Assert.True(Catalogue.Single(s => s.clipName == "Eat").clips.Count >= 2);
        Assert.All(Catalogue.Where(s => s.group == CloverSkillet.Sound.SoundGroup.Music), s => Assert.True(s.loop));
    }

    [Theory]
    [MemberData(nameof(Musics))]
    public void Music_loops_last_16_to_30_seconds_join_without_a_seam_and_sit_under_the_effects(string name)
    {
        var clip = SoundLibrary.Get(name).Single();
        Assert.InRange(clip.length, 16f, 30f);

        // Across the joint the wave moves no more than it does between neighbours elsewhere.
        var s = clip.samples;
        // Despite its name this is the largest step between neighbours, not an average, so the
        // joint may be as steep as the steepest place inside the loop.
        var typicalStep = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Max();
        Assert.True(Math.Abs(s[0] - s[^1]) <= typicalStep, $"{name} clicks at the loop point");

        // Only the first clip of each effect is measured, and the music must stay below the
        // quietest of them.
        var quietestEffect = new[] { "Eat", "Discard", "Fail", "PowerUp", "Damaged" }.Min(e => Rms(SoundLibrary.Get(e)[0].samples));
        Assert.True(Rms(s) < quietestEffect, $"{name} is louder than the effects");
    }

    [Fact]
    public void Music_loops_differ_from_each_other()
    {
        var clips = SoundNames.Musics.Select(n => SoundLibrary.Get(n).Single()).ToArray();
        // Starting b after a compares each pair once and no loop with itself, which would score 1
        // and fail.
        for (var a = 0; a < clips.Length; a++)
        for (var b = a + 1; b < clips.Length; b++)
            Assert.True(Similarity(clips[a].samples, clips[b].samples) < 0.5, $"{clips[a].name} sounds like {clips[b].name}");
    }

    [Fact]
    public void Every_part_of_every_song_fills_whole_repeats_of_the_song()
    {
        foreach (var make in SoundLibrary.Songs)
        {
            var song = make();
            foreach (var track in song.tracks)
            {
                // A part is either a phrase or a pattern. With 64 steps in the song, a part of 16
                // repeats four times, while one of 24 would be cut off 16 steps into its third
                // repeat.
                var length = track.phrase?.length ?? track.pattern!.Length;
                Assert.True(length > 0 && song.totalSteps % length == 0, $"{song.name}: a part of {length} steps does not fit {song.totalSteps}");
            }
        }
    }

    /// <summary>
    /// A number is 12 * (octave + 1) plus the semitone above C: Bb3 gives 48 + 10 = 58. In C#-1 the
    /// minus belongs to the octave, giving 0 + 1.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("Bb3", 58)]
    [InlineData("F#5", 78)]
    [InlineData("C#-1", 1)]
    public void Note_names_turn_into_note_numbers(string name, int midi) => Assert.Equal(midi, Pitch.Parse(name));

    [Fact]
    public void Phrases_read_notes_chords_rests_and_accents()
    {
        // Lengths add up to 2 + 4 + 2 + 1 = 9: the bar line takes no time and a note without a
        // length lasts one step. The rest yields no event but moves A4 to step 8.
        var phrase = Phrase.Parse("C4:2 | E4+G4:4! r:2 A4~");
        Assert.Equal(9, phrase.length);
        Assert.Equal(3, phrase.events.Length);
        Assert.Equal(new[] { 64, 67 }, phrase.events[1].notes);
        Assert.Equal(2, phrase.events[1].step);
        Assert.Equal(1f, phrase.events[1].velocity);
        Assert.Equal(8, phrase.events[2].step);
        Assert.True(phrase.events[2].velocity < phrase.events[0].velocity);
        Assert.Throws<FormatException>(() => Phrase.Parse("H4"));
        Assert.Throws<FormatException>(() => Phrase.Parse("C4:x"));
    }

    [Fact]
    public void The_same_sounds_come_out_every_time()
    {
        Assert.Equal(EffectSounds.Discard().samples, EffectSounds.Discard().samples);
        Assert.Equal(StandardTheme.Build().Render(8000).samples, StandardTheme.Build().Render(8000).samples);
    }

    private static float Rms(float[] s) => (float)Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);

    // Correlation of the loudness contours (20 ms windows) of the two loops' common length.
    private static double Similarity(float[] a, float[] b)
    {
        const int window = 882;
        // Whole division drops a last piece shorter than a window, so Energy never reads past the
        // end of either array.
        var n = Math.Min(a.Length, b.Length) / window;
        var ea = Enumerable.Range(0, n).Select(i => Energy(a, i * window, window)).ToArray();
        var eb = Enumerable.Range(0, n).Select(i => Energy(b, i * window, window)).ToArray();
        double ma = ea.Average(), mb = eb.Average(), num = 0, da = 0, db = 0;
        for (var i = 0; i < n; i++)
        {
            num += (ea[i] - ma) * (eb[i] - mb);
            da += (ea[i] - ma) * (ea[i] - ma);
            db += (eb[i] - mb) * (eb[i] - mb);
        }
        // The result is 1 for contours of the same shape, whatever their volume, and near 0 for
        // unrelated ones. A completely flat contour gives 0 / 0, which is NaN and fails the
        // caller's comparison.
        return num / Math.Sqrt(da * db);
    }

    private static double Energy(float[] s, int start, int length)
    {
        double e = 0;
        for (var i = start; i < start + length; i++) e += s[i] * (double)s[i];
        return e;
    }
}

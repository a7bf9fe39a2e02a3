/*
 * Checks the decibel conversions and a mixer whose groups form a tree and whose volumes are set
 * through exposed parameter names. GameMixer builds that tree: Music, Effects and Others under the
 * master, and Jingles under Music. Values go in through SetFloat in decibels and come out through
 * GetFloat or as a group's effectiveVolume, which is a linear gain.
 */
namespace Quillmere.Engine.Tests;

public sealed class AudioMixerTests
{
    private static AudioMixer GameMixer()
    {
        var mixer = new AudioMixer("Game");
        var music = mixer.AddGroup("Music");
        var effects = mixer.AddGroup("Effects");
        mixer.AddGroup("Others");
        mixer.AddGroup("Jingles", music);
        mixer.ExposeParameter("Music", music);
        mixer.ExposeParameter("Effects", effects);
        mixer.ExposeParameter("MasterVolume", mixer.master);
        return mixer;
    }

    /// <summary>
    /// Gain is 10^(db / 20), so -6.0206 gives 0.5 and 20 gives 10. At -80 the formula alone would
    /// give 0.0001, which four decimals still tell from 0, so the floor must count as full silence.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-6.0206f, 0.5f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(20f, 10f)]
    public void Decibels_become_gain(float db, float gain)
    {
        Assert.Equal(gain, Decibels.ToLinear(db), 4);
    }

    /// <summary>
    /// Zero and negative gains have no finite logarithm; both must answer the -80 floor.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    public void Gain_becomes_decibels(float gain, float db)
    {
        Assert.Equal(db, Decibels.FromLinear(gain), 3);
    }

    [Fact]
    public void A_parameter_sets_its_group_and_nested_groups_multiply()
    {
        var mixer = GameMixer();
        Assert.True(mixer.SetFloat("MasterVolume", -6.0206f));
        Assert.True(mixer.SetFloat("Music", -6.0206f));
        var jingles = mixer.FindGroup("Jingles")!;
        // Master 0.5 × Music 0.5 × Jingles 1 = 0.25, while Effects has only the master above it
        // and stays at 0.5.
        Assert.Equal(0.25f, jingles.effectiveVolume, 3);
        Assert.Equal(0.5f, mixer.FindGroup("Effects")!.effectiveVolume, 3);
        Assert.True(mixer.GetFloat("Music", out var db));
        Assert.Equal(-6.0206f, db, 3);
        Assert.True(mixer.SetFloat("Music", -80f));
        Assert.Equal(0f, jingles.effectiveVolume);
    }

    [Fact]
    public void Values_are_kept_within_minus_80_and_plus_20_decibels()
    {
        var mixer = GameMixer();
        mixer.SetFloat("Effects", float.NegativeInfinity); // 20 × log10(0)
        mixer.GetFloat("Effects", out var low);
        mixer.SetFloat("Music", 50f);
        mixer.GetFloat("Music", out var high);
        Assert.Equal((-80f, 20f), (low, high));
    }

    [Fact]
    public void An_unknown_parameter_answers_false_and_warns_once()
    {
        using var log = Debug.Capture();
        var mixer = GameMixer();
        Assert.False(mixer.SetFloat("Voices", 0f));
        Assert.False(mixer.GetFloat("Voices", out _));
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("\"Voices\""));
    }

    [Fact]
    public void Groups_are_found_by_name_and_by_path()
    {
        var mixer = GameMixer();
        Assert.Equal("Master/Music/Jingles", mixer.FindGroup("Jingles")!.path);
        // Jingles matches through its path, which contains Music; its own name does not.
        Assert.Equal(new[] { "Master/Music", "Master/Music/Jingles" }, mixer.FindMatchingGroups("Music").Select(g => g.path));
        Assert.Null(mixer.FindGroup("Voices"));
        Assert.Throws<ArgumentException>(() => mixer.AddGroup("Music"));
        // A parameter name that is taken is refused even when it is offered for another group.
        Assert.Throws<ArgumentException>(() => mixer.ExposeParameter("Music", mixer.FindGroup("Effects")!));
    }
}

using System.Collections.Concurrent;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Makes every clip of the game once per process and keeps it: effects with their variants and one
/// seamless loop per music. The songs render in parallel, so the whole set is ready in a fraction of a second.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Average loudness of the music, kept well under the effects so they stand out.</summary>
    public const float MusicRmsDb = -22f;
    public const float MusicPeakDb = -6f;

    public const int EatVariants = 3;
    public const int CoinVariants = 3;

    private static readonly Lazy<IReadOnlyDictionary<string, AudioClip[]>> Clips = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The songs by music name.</summary>
    public static IReadOnlyList<Func<Song>> Songs { get; } =
    [
        StandardTheme.Build, HalloweenTheme.Build, ChineseTheme.Build, AquaticTheme.Build, ChristmasTheme.Build, GalacticTheme.Build,
    ];

    /// <summary>Every clip name by sound name.</summary>
    public static IReadOnlyDictionary<string, AudioClip[]> all => Clips.Value;

    /// <summary>The clips of one sound (its variants); empty for a name the library doesn't make.</summary>
    public static AudioClip[] Get(string soundName) => all.TryGetValue(soundName, out var clips) ? clips : Array.Empty<AudioClip>();

    private static IReadOnlyDictionary<string, AudioClip[]> Build()
    {
        var result = new ConcurrentDictionary<string, AudioClip[]>(StringComparer.Ordinal);
        var jobs = new List<Action>();
        foreach (var make in Songs)
        {
            jobs.Add(() =>
            {
                var song = make();
                var buffer = song.Render().NormalizeRms(MusicRmsDb, MusicPeakDb);
                result[song.name] = [buffer.ToClip(song.name)];
            });
        }
        jobs.Add(() =>
        {
            result[SoundNames.Eat] = Enumerable.Range(0, EatVariants).Select(v => EffectSounds.Eat(v).ToClip($"{SoundNames.Eat}{v + 1}")).ToArray();
            result[SoundNames.Coin] = Enumerable.Range(0, CoinVariants).Select(v => EffectSounds.Coin(v).ToClip($"{SoundNames.Coin}{v + 1}")).ToArray();
            result[SoundNames.Click] = [EffectSounds.Click(false).ToClip(SoundNames.Click)];
            result[SoundNames.ClickBack] = [EffectSounds.Click(true).ToClip(SoundNames.ClickBack)];
        });
        jobs.Add(() =>
        {
            result[SoundNames.Discard] = [EffectSounds.Discard().ToClip(SoundNames.Discard)];
            result[SoundNames.Fail] = [EffectSounds.Fail().ToClip(SoundNames.Fail)];
            result[SoundNames.PowerUp] = [EffectSounds.PowerUp().ToClip(SoundNames.PowerUp)];
            result[SoundNames.Damaged] = [EffectSounds.Damaged().ToClip(SoundNames.Damaged)];
        });
        jobs.Add(() =>
        {
            result[SoundNames.MoveFood] = [EffectSounds.MoveFood().ToClip(SoundNames.MoveFood)];
            result[SoundNames.StartExplode] = [EffectSounds.StartExplode().ToClip(SoundNames.StartExplode)];
            result[SoundNames.FinishExplode] = [EffectSounds.FinishExplode().ToClip(SoundNames.FinishExplode)];
        });
        Parallel.Invoke(jobs.ToArray());
        return new Dictionary<string, AudioClip[]>(result, StringComparer.Ordinal);
    }
}

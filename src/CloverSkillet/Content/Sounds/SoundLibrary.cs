using System.Collections.Concurrent;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// Makes every clip of the game once per process and keeps it: effects with their variants and one
/// seamless loop per music. Every part of every song renders in parallel, so the whole set is ready in a fraction of a second.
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

    /// <summary>Sample rate of the music: plenty for soft loops, and a quarter less work than the effects' rate.</summary>
    public const int MusicRate = 32000;

    /// <summary>Where the clips are kept between runs; null (tests, tools) makes them every run.</summary>
    public static SoundCache? cache { get; set; }

    /// <summary>
    /// Everything that decides what the clips sound like, for the cache's key: the format and rates,
    /// the synthesiser's and the effects' code (each assembly's build identity, which a deterministic
    /// build derives from its content), and every song's definition.
    /// </summary>
    public static IReadOnlyList<string> Definitions()
    {
        var list = new List<string>
        {
            $"rates {MusicRate} {SampleBuffer.DefaultRate}; levels {MusicRmsDb} {MusicPeakDb} {EffectSounds.PeakDb}; variants {EatVariants} {CoinVariants}",
            "synthesiser " + typeof(Song).Assembly.ManifestModule.ModuleVersionId,
            "effects " + typeof(EffectSounds).Assembly.ManifestModule.ModuleVersionId,
        };
        list.AddRange(Songs.Select(make => SoundCache.Describe(make())));
        return list;
    }

    // The dropped floats are megabytes of the large-object heap, which would wait for a full
    // collection that a quiet game may not need for a long time.
    private static readonly ClipKeeping Keeping = new() { dropped = () => GC.Collect(2, GCCollectionMode.Forced, blocking: false) };

    /// <summary>
    /// Keeps of every clip only what the device plays (16-bit for a sound card, nothing but the length
    /// when silent), now if the clips are made, else as soon as they are; never more than before.
    /// </summary>
    public static void KeepSamplesAs(ClipSamples what) => Keeping.Set(what);

    private static IReadOnlyDictionary<string, AudioClip[]> Build()
    {
        var clips = Make();
        Keeping.Made(clips);
        return clips;
    }

    private static IReadOnlyDictionary<string, AudioClip[]> Make()
    {
        if (cache is not { } kept) return Synthesise();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var key = SoundCache.KeyOf(Definitions());
        var made = false;
        var clips = kept.GetOrMake(key, () => { made = true; return Synthesise(); });
        Debug.Log(made ? $"Sounds synthesised in {watch.ElapsedMilliseconds} ms and kept in {kept.PathOf(key)}"
            : $"Sounds read from the cache in {watch.ElapsedMilliseconds} ms");
        return clips;
    }

    private static IReadOnlyDictionary<string, AudioClip[]> Synthesise()
    {
        var result = new ConcurrentDictionary<string, AudioClip[]>(StringComparer.Ordinal);
        var songs = Songs.Select(make => make()).ToArray();
        var parts = songs.Select(s => new SampleBuffer[s.tracks.Count]).ToArray();
        // One flat list of work: every part of every song, and the effects in a few groups.
        var jobs = new List<Action>();
        for (var s = 0; s < songs.Length; s++)
            for (var t = 0; t < songs[s].tracks.Count; t++)
            {
                var (song, track) = (s, t);
                jobs.Add(() => parts[song][track] = songs[song].RenderPart(track, MusicRate));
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
        Parallel.ForEach(jobs, job => job());
        Parallel.For(0, songs.Length, s =>
        {
            var buffer = songs[s].Mix(parts[s]).NormalizeRms(MusicRmsDb, MusicPeakDb);
            result[songs[s].name] = [buffer.ToClip(songs[s].name)];
        });
        return new Dictionary<string, AudioClip[]>(result, StringComparer.Ordinal);
    }
}

/// <summary>
/// What the clips keep of their samples, told before or after they are made (they are made on a
/// worker while the window opens): whichever comes second applies it.
/// </summary>
public sealed class ClipKeeping
{
    private readonly Lock _gate = new();
    private ClipSamples _what = ClipSamples.Float;
    private IReadOnlyDictionary<string, AudioClip[]>? _made;

    /// <summary>Called once samples were let go.</summary>
    public Action? dropped { get; init; }

    public void Set(ClipSamples what)
    {
        bool let;
        lock (_gate)
        {
            _what = what;
            let = _made is { } made && Keep(made, what);
        }
        if (let) dropped?.Invoke();
    }

    public void Made(IReadOnlyDictionary<string, AudioClip[]> clips)
    {
        bool let;
        lock (_gate)
        {
            _made = clips;
            let = Keep(clips, _what);
        }
        if (let) dropped?.Invoke();
    }

    private static bool Keep(IReadOnlyDictionary<string, AudioClip[]> clips, ClipSamples what)
    {
        var let = false;
        foreach (var list in clips.Values)
            foreach (var clip in list)
            {
                var before = clip.kept;
                clip.Keep(what);
                let |= clip.kept != before;
            }
        return let;
    }
}

using System.Collections;
using Quillmere.Engine;

namespace CloverSkillet;

/// <summary>
/// The game's named sounds: one audio source per sound on the main camera's object, effects and
/// music by name with their overlap rules, the mixer's music and effects volumes, fades, and the
/// music of the selected background.
/// </summary>
public partial class AudioManager : SingletonScriptableObject<AudioManager>
{
    /// <summary>The default music, and the one sound that plays even with effects at 0.</summary>
    public const string DefaultMusic = SoundNames.Music;

    /// <summary>Seconds between two volume steps of a fade.</summary>
    public const float FadeStep = 0.1f;

    /// <summary>Groups "Others", "Music" and "Effects"; exposes "Music" and "Effects" in decibels.</summary>
    public AudioMixer? mixer;

    /// <summary>The catalogue, in search order.</summary>
    public List<Sound> sounds = new();

    /// <summary>The object carrying the sources: the main camera's, once set up.</summary>
    public GameObject? audioSourcesContainer;

    public bool isFading;

    /// <summary>The music last asked for, whether or not the catalogue has it.</summary>
    public string currentMusic = string.Empty;

    /// <summary>The stored volumes have been applied; music may start.</summary>
    public bool valuesSet;

    // ---------- hooks ----------

    public override void Awake()
    {
        isFading = false;
        valuesSet = false;
        audioSourcesContainer = null;
        Setup();
    }

    public override void Start()
    {
        SubscribeToGame();
        // The first play builds fresh sources on whatever the main camera is by then.
        audioSourcesContainer = null;
    }

    public override void OnDisable()
    {
        base.OnDisable();
        UnsubscribeFromGame();
    }

    // ---------- set-up ----------

    /// <summary>Gives every sound its own source on the main camera's object; false while there is no main camera.</summary>
    public bool Setup()
    {
        if (audioSourcesContainer) return true;
        var camera = MainCamera.gameObject;
        if (!camera) return false;
        audioSourcesContainer = camera;
        foreach (var sound in sounds)
        {
            var source = camera!.AddComponent<AudioSource>();
            source.playOnAwake = false;
            sound.source = source;
            if (sound.clips == null || sound.clips.Count == 0 || sound.clips[0] == null)
                Debug.LogError("El sonido \"" + sound.clipName + "\" no tiene clips de audio.");
            else
                source.clip = sound.clips[0];
            source.volume = sound.gain;
            source.pitch = sound.pitch;
            source.loop = sound.loop;
            source.outputAudioMixerGroup = GroupFor(sound.group);
        }
        return true;
    }

    private AudioMixerGroup? GroupFor(Sound.SoundGroup group)
    {
        if (mixer == null) return null;
        var matches = mixer.FindMatchingGroups(group.ToString());
        return matches.Length > 0 ? matches[0] : null;
    }

    // ---------- playing ----------

    /// <summary>Plays an effect; nothing at all (not even a look-up) while the effects volume is 0.</summary>
    public void Play(string name)
    {
        if (!Setup()) return;
        var options = OptionsManager.Instance;
        if (options != null && options.fxValue == 0f && name != DefaultMusic) return;
        PlayFound(name);
    }

    /// <summary>Plays a music by name and remembers it as the current music.</summary>
    public void PlayMusic(string name)
    {
        if (!Setup()) return;
        currentMusic = name;
        PlayFound(name);
    }

    public void Stop(string name)
    {
        if (!Setup()) return;
        var sound = Find(name);
        if (sound == null)
        {
            LogMissing(name);
            return;
        }
        sound.source?.Stop();
    }

    private void PlayFound(string name)
    {
        var sound = Find(name);
        if (sound == null)
        {
            LogMissing(name);
            return;
        }
        var clips = sound.clips ?? new List<AudioClip?>();
        var index = Platform.Random.Range(0, clips.Count);
        var clip = index >= 0 && index < clips.Count ? clips[index] : null;
        if (clip == null)
        {
            Debug.LogError("El sonido \"" + name + "\" tiene un clip vacío.");
            return;
        }
        if (sound.source is not { destroyed: false } source) return;
        if (sound.canThisSoundOverlap)
        {
            source.PlayOneShot(clip);
        }
        else
        {
            source.clip = clip;
            source.Play();
        }
    }

    /// <summary>The first catalogue entry of that exact name, or null.</summary>
    public Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.clipName == name) return s;
        return null;
    }

    private static void LogMissing(string name) =>
        Debug.LogError("No se encuentra el sonido \"" + name + "\" en el AudioManager.");

    // ---------- volumes ----------

    public void SetVolumeMusic(float volume) => SetVolume(Sound.SoundGroup.Music.ToString(), volume);

    public void SetVolumeEffects(float volume) => SetVolume(Sound.SoundGroup.Effects.ToString(), volume);

    /// <summary>20 × log10 of the volume in decibels; exactly 0 is -80 dB.</summary>
    public static float ToDecibels(float volume) => volume == 0f ? -80f : 20f * MathF.Log10(volume);

    private void SetVolume(string parameter, float volume)
    {
        if (mixer == null) return;
        mixer.SetFloat(parameter, ToDecibels(volume));
    }

    // ---------- music ----------

    /// <summary>The menu has set the sliders: apply both stored volumes and start the music.</summary>
    public void ValuesAreSet()
    {
        var options = OptionsManager.Instance;
        SetVolumeEffects(options?.fxValue ?? 1f);
        SetVolumeMusic(options?.musicValue ?? 1f);
        valuesSet = true;
        ChangeMusic();
    }

    /// <summary>Plays the selected background's music, or the default one when it names none.</summary>
    public void ChangeMusic()
    {
        if (!valuesSet) return;
        if (!string.IsNullOrEmpty(currentMusic)) Stop(currentMusic);
        var song = SelectedSongName();
        PlayMusic(string.IsNullOrEmpty(song) ? DefaultMusic : song!);
    }

    // ---------- fades ----------

    /// <summary>Lowers the sound's volume by <paramref name="percentage"/> percent of its gain over the duration.</summary>
    public void FadeOutVolume(string name, float duration, float percentage)
    {
        var sound = Find(name);
        if (sound?.source == null) return;
        if (sound.source.volume == 0f)
        {
            Debug.LogWarning("Se está llamando un FadeOutVolumen con el volumen del clip ya al mínimo!");
            return;
        }
        StartFade(sound, duration, -percentage);
    }

    /// <summary>Raises the sound's volume by <paramref name="percentage"/> percent of its gain over the duration.</summary>
    public void FadeInVolume(string name, float duration, float percentage)
    {
        var sound = Find(name);
        if (sound?.source == null) return;
        if (sound.source.volume >= sound.gain)
        {
            Debug.LogWarning("Se está llamando un FadeOutVolumen con el volumen del clip ya al máximo!");
            return;
        }
        StartFade(sound, duration, percentage);
    }

    private void StartFade(Sound sound, float duration, float magnitude)
    {
        if (isFading) return; // a second fade is dropped, not queued
        if (CoroutinesSingleton.Instance is not { destroyed: false } runner) return;
        isFading = true;
        var source = sound.source!;
        runner.Coroutine(() => FadeVolume(source, sound.gain, duration, magnitude));
    }

    /// <summary>Moves the source's volume by <paramref name="magnitude"/> percent of the gain in steps of 0.1 s.</summary>
    public IEnumerator FadeVolume(AudioSource source, float gain, float duration, float magnitude)
    {
        var steps = FadeSteps(duration);
        var change = magnitude * gain / (duration / FadeStep) / 100f;
        for (var i = 0; i < steps && source; i++)
        {
            source.volume += change;
            yield return new WaitForSeconds(FadeStep);
        }
        if (source) source.volume = MathF.Round(source.volume * 10f, MidpointRounding.ToEven) / 10f;
        isFading = false;
    }

    /// <summary>Steps of 0.1 s while time remains: 1 s gives 10, 0 or less gives none.</summary>
    public static int FadeSteps(float duration) =>
        duration > 0f ? (int)MathF.Ceiling(duration / FadeStep - 1e-4f) : 0;

    /// <summary>Fades out over a second, waits, and fades back in over a second.</summary>
    public void FadeOutFadeIn(string name, float duration, float percentage)
    {
        if (CoroutinesSingleton.Instance is not { destroyed: false } runner) return;
        runner.Coroutine(() => FadeOutFadeInRoutine(name, duration, percentage));
    }

    private IEnumerator FadeOutFadeInRoutine(string name, float duration, float percentage)
    {
        FadeOutVolume(name, 1f, percentage);
        yield return new WaitForSeconds(duration);
        isFading = false;
        FadeInVolume(name, 1f, percentage);
        isFading = false;
    }

    // ---------- game events ----------

    public void Eat(int score) => Play(SoundNames.Eat);

    public void Discard(int score) => Play(SoundNames.Discard);

    public void GameOver() => Play(SoundNames.Fail);
}

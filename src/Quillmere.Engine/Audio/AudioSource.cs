namespace Quillmere.Engine;

/// <summary>
/// Plays clips through the scene's audio device. <see cref="Play"/> restarts the source's clip (its
/// previous play stops); <see cref="PlayOneShot"/> adds a voice over whatever is playing. Every frame the
/// voices follow the source's volume, mute and pitch and the output group's mixer volume.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<Voice> _voices = new();
    private float _volume = 1f;
    private float _pitch = 1f;
    private int _mainVoice;
    private double _mainStartedAt;
    private float _mainPitch = 1f;

    private struct Voice
    {
        public int id;
        public IAudioDevice device;
        public float scale;
        public float sentVolume;
        public float sentPitch;
    }

    public AudioClip? clip { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Refresh(); }
    }

    /// <summary>Playback speed factor (1 = as recorded).</summary>
    public float pitch
    {
        get => _pitch;
        set { _pitch = float.IsFinite(value) ? value : 1f; Refresh(); }
    }

    public bool loop { get; set; }

    /// <summary>Plays <see cref="clip"/> each time the source becomes enabled on an active object.</summary>
    public bool playOnAwake { get; set; } = true;

    public AudioMixerGroup? outputAudioMixerGroup { get; set; }

    public bool mute { get; set; }

    /// <summary>True while any voice of this source sounds (its clip or a one-shot).</summary>
    public bool isPlaying
    {
        get
        {
            for (var i = 0; i < _voices.Count; i++)
                if (_voices[i].device.IsPlaying(_voices[i].id)) return true;
            return false;
        }
    }

    /// <summary>Voices started by this source that are still playing.</summary>
    public int voiceCount
    {
        get
        {
            var n = 0;
            for (var i = 0; i < _voices.Count; i++)
                if (_voices[i].device.IsPlaying(_voices[i].id)) n++;
            return n;
        }
    }

    /// <summary>Seconds into the clip started by <see cref="Play"/>; 0 when it is not playing.</summary>
    public float time
    {
        get
        {
            if (_mainVoice == 0 || clip == null || !MainPlaying()) return 0f;
            var played = (float)((scene.clock.unscaledTime - _mainStartedAt) * Math.Abs(_mainPitch));
            var length = clip.length;
            if (length <= 0f) return 0f;
            return loop ? played % length : Math.Min(played, length);
        }
    }

    /// <summary>Starts <see cref="clip"/> from the beginning, stopping this source's previous play (one-shots go on).</summary>
    public void Play()
    {
        StopMain();
        if (clip == null || !CanPlay(clip)) return;
        var device = scene.audioDevice;
        var v = Output(1f);
        var id = device.Play(clip, v, _pitch, loop);
        _voices.Add(new Voice { id = id, device = device, scale = 1f, sentVolume = v, sentPitch = _pitch });
        _mainVoice = id;
        _mainStartedAt = scene.clock.unscaledTime;
        _mainPitch = _pitch;
    }

    /// <summary>Plays a clip once over whatever this source is playing, at volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? shot, float volumeScale = 1f)
    {
        if (shot == null)
        {
            Debug.LogWarning($"PlayOneShot on the audio source of \"{name}\" was given no clip.");
            return;
        }
        if (!CanPlay(shot)) return;
        var scale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        var device = scene.audioDevice;
        var v = Output(scale);
        var id = device.Play(shot, v, _pitch, false);
        _voices.Add(new Voice { id = id, device = device, scale = scale, sentVolume = v, sentPitch = _pitch });
    }

    /// <summary>Stops every voice of this source.</summary>
    public void Stop()
    {
        for (var i = 0; i < _voices.Count; i++) _voices[i].device.Stop(_voices[i].id);
        _voices.Clear();
        _mainVoice = 0;
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void LateUpdate()
    {
        // Finished voices leave; the rest follow volume and mixer changes made this frame.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].device.IsPlaying(_voices[i].id)) continue;
            if (_voices[i].id == _mainVoice) _mainVoice = 0;
            _voices.RemoveAt(i);
        }
        Refresh();
    }

    private void Refresh()
    {
        for (var i = 0; i < _voices.Count; i++)
        {
            var voice = _voices[i];
            var v = Output(voice.scale);
            if (v != voice.sentVolume)
            {
                voice.device.SetVolume(voice.id, v);
                voice.sentVolume = v;
            }
            if (_pitch != voice.sentPitch)
            {
                voice.device.SetPitch(voice.id, _pitch);
                voice.sentPitch = _pitch;
                if (voice.id == _mainVoice) RebaseMainPitch();
            }
            _voices[i] = voice;
        }
    }

    // Keeps `time` continuous when the pitch changes mid-play.
    private void RebaseMainPitch()
    {
        var now = scene.clock.unscaledTime;
        var played = (now - _mainStartedAt) * Math.Abs(_mainPitch);
        _mainPitch = _pitch;
        _mainStartedAt = _pitch == 0f ? now : now - played / Math.Abs(_pitch);
    }

    private float Output(float scale)
    {
        if (mute) return 0f;
        var group = outputAudioMixerGroup?.effectiveVolume ?? 1f;
        return Math.Clamp(_volume * scale * group, 0f, 1f);
    }

    private bool MainPlaying()
    {
        for (var i = 0; i < _voices.Count; i++)
            if (_voices[i].id == _mainVoice) return _voices[i].device.IsPlaying(_mainVoice);
        return false;
    }

    private void StopMain()
    {
        if (_mainVoice == 0) return;
        for (var i = 0; i < _voices.Count; i++)
        {
            if (_voices[i].id != _mainVoice) continue;
            _voices[i].device.Stop(_mainVoice);
            _voices.RemoveAt(i);
            break;
        }
        _mainVoice = 0;
    }

    private bool CanPlay(AudioClip what)
    {
        if (isActiveAndEnabled) return true;
        Debug.LogWarning($"Cannot play \"{what.name}\" on the audio source of \"{name}\": the source is disabled or its object is inactive.");
        return false;
    }
}

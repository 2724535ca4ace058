namespace Engine;

/// <summary>
/// Plays clips on a scene object: one main clip (music, a story effect) with play / pause / stop, plus any
/// number of overlapping one-shots (interface sounds, voices). The source keeps its own clock from the
/// unscaled frame time, so <see cref="IsPlaying"/> and <see cref="Time"/> behave the same with or without
/// a sound device, and game logic that waits for a clip to end never hangs.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private enum State { Stopped, Playing, Paused }

    private struct OneShot
    {
        public int Voice;
        public float Remaining;
        public float VolumeScale;
        public bool Paused;
    }

    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;
    private bool _loop;
    private State _state;
    private float _time;
    private int _voice;
    private readonly List<OneShot> _oneShots = new(4);

    /// <summary>Starts the clip when the source is enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>Setting a new clip stops the one that played, as a player would expect.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopMain();
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 1f : value, 0f, 1f);
            PushVolume();
        }
    }

    /// <summary>Playback speed (1 = normal); also how fast the source's clock runs.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(float.IsNaN(value) ? 1f : value, 0.1f, 4f);
            var b = AudioSystem.Backend;
            if (_voice != 0) b.SetPitch(_voice, _pitch);
            for (int i = 0; i < _oneShots.Count; i++) b.SetPitch(_oneShots[i].Voice, _pitch);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushVolume();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            _loop = value;
            // The device's voice keeps the old setting; restart it where it was so the change is heard.
            if (_state == State.Playing && _voice != 0 && _clip != null) Restart(_time);
        }
    }

    /// <summary>The main clip is playing, or a one-shot still sounds (paused ones do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            if (_state == State.Playing) return true;
            for (int i = 0; i < _oneShots.Count; i++) if (!_oneShots[i].Paused) return true;
            return false;
        }
    }
    public bool IsPaused => _state == State.Paused || HasPausedOneShot;

    private bool HasPausedOneShot
    {
        get
        {
            for (int i = 0; i < _oneShots.Count; i++) if (_oneShots[i].Paused) return true;
            return false;
        }
    }

    /// <summary>Position in the main clip in seconds; setting it seeks.</summary>
    public float Time
    {
        get => _time;
        set
        {
            float length = _clip?.Length ?? 0f;
            _time = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, length);
            if (_voice != 0) AudioSystem.Backend.Seek(_voice, _time);
        }
    }

    private float EffectiveVolume => _mute ? 0f : _volume;

    public void Play()
    {
        if (_clip == null) return;
        StopVoice();
        _state = State.Playing;
        if (_time >= _clip.Length) _time = 0f;
        Restart(_time);
    }

    public void Stop()
    {
        StopMain();
        var b = AudioSystem.Backend;
        for (int i = 0; i < _oneShots.Count; i++) b.Stop(_oneShots[i].Voice);
        _oneShots.Clear();
    }

    /// <summary>Pauses the main clip and the one-shots that sound, as a player pausing the whole source expects.</summary>
    public void Pause()
    {
        var b = AudioSystem.Backend;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (shot.Paused) continue;
            shot.Paused = true;
            _oneShots[i] = shot;
            b.Pause(shot.Voice);
        }
        if (_state != State.Playing) return;
        _state = State.Paused;
        if (_voice != 0) b.Pause(_voice);
    }

    public void UnPause()
    {
        var b = AudioSystem.Backend;
        for (int i = 0; i < _oneShots.Count; i++)
        {
            var shot = _oneShots[i];
            if (!shot.Paused) continue;
            shot.Paused = false;
            _oneShots[i] = shot;
            b.Resume(shot.Voice);
        }
        if (_state != State.Paused) return;
        _state = State.Playing;
        if (_voice != 0) b.Resume(_voice);
    }

    /// <summary>Plays a clip over whatever the source plays; one-shots overlap each other.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || clip.Length <= 0f) return;
        volumeScale = Math.Clamp(float.IsNaN(volumeScale) ? 1f : volumeScale, 0f, 1f);
        int voice = PlayOnBackend(clip, EffectiveVolume * volumeScale, false, 0f);
        _oneShots.Add(new OneShot { Voice = voice, Remaining = clip.Length, VolumeScale = volumeScale });
    }

    protected override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected override void OnDisable() => Stop();
    protected override void OnDestroy() => Stop();

    protected internal override void Update()
    {
        AudioSystem.Tick();
        float step = Engine.Time.UnscaledDeltaTime * _pitch;

        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var shot = _oneShots[i];
            if (shot.Paused) continue;
            shot.Remaining -= step;
            if (shot.Remaining > 0f) { _oneShots[i] = shot; continue; }
            AudioSystem.Backend.Stop(shot.Voice);
            _oneShots.RemoveAt(i);
        }

        if (_state != State.Playing || _clip == null) return;
        _time += step;
        float length = _clip.Length;
        if (_time < length) return;
        if (_loop && length > 0f) _time %= length;
        else StopMain();
    }

    private void Restart(float at)
    {
        StopVoice();
        if (_clip != null) _voice = PlayOnBackend(_clip, EffectiveVolume, _loop, at);
    }

    private int PlayOnBackend(AudioClip clip, float volume, bool loop, float at)
    {
        var b = AudioSystem.Backend;
        // A clip of an earlier backend (or an unloaded one) plays silently but still keeps time.
        if (clip.Native == null || !ReferenceEquals(clip.Backend, b)) return 0;
        return b.Play(clip, volume, _pitch, loop, at);
    }

    private void PushVolume()
    {
        var b = AudioSystem.Backend;
        if (_voice != 0) b.SetVolume(_voice, EffectiveVolume);
        for (int i = 0; i < _oneShots.Count; i++) b.SetVolume(_oneShots[i].Voice, EffectiveVolume * _oneShots[i].VolumeScale);
    }

    private void StopMain()
    {
        StopVoice();
        _state = State.Stopped;
        _time = 0f;
    }

    private void StopVoice()
    {
        if (_voice != 0) AudioSystem.Backend.Stop(_voice);
        _voice = 0;
    }
}

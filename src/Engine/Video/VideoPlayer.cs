using Engine.UI;

namespace Engine;

/// <summary>
/// Plays a <see cref="VideoClip"/> into one texture that it keeps and refills, shown by a <see cref="UITexture"/>
/// (<see cref="Target"/>, by default the one on this object). Frames are decoded when the clock reaches them;
/// with <see cref="DecodeAhead"/> the next frame is decoded on a worker meanwhile, into a buffer of its own,
/// and only the main thread ever touches the texture. The clock is the sound track's while it plays (so
/// picture follows sound, pitch included) and the frame time otherwise; it runs on real time, like sound.
/// The clock is read in the late pass, after the sound source has stepped.
/// A frame that is missing or will not decode is logged once and covered by the last good one; a clip with
/// no frames ends at the first late pass after it starts. A clip that does not loop reports its end once
/// per play through <see cref="onFinished"/>; every pass over the end (loops too) raises
/// <see cref="onLoopPointReached"/>.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private enum State { Stopped, Playing, Paused, Finished }

    // One decode handed to a worker: its own input and output, read back only after it completes.
    private sealed class AheadJob
    {
        public int Frame;
        public byte[] Bytes = [];
        public string Extension = "";
        public Color32[] Buffer = [];
        public int Width, Height;
        public bool Ok;
        public Task? Task;

        public void Run()
        {
            try { Ok = VideoFrameDecoder.Decode(Bytes, Extension, ref Buffer, out Width, out Height); }
            catch (Exception) { Ok = false; }
        }
    }

    private VideoClip? _clip;
    private State _state;
    private bool _pausedByDisable;
    private float _time;
    private int _frame = -1;
    private int _shownFrame = -1;
    private int _startedAtFrame = -1;
    private bool _loop;

    private Texture2D? _texture;
    private Color32[] _spare = [];
    private AheadJob? _ahead;

    private AudioClip? _audioClip;
    private bool _audioStarted;

    /// <summary>The widget that shows the frames; when null the player uses the texture widget on its own object.</summary>
    public UITexture? Target;
    /// <summary>Where the sound track plays; when null the player uses (or adds) a source on its own object.</summary>
    public AudioSource? AudioOutput;
    /// <summary>Decode the next frame on a worker while the current one shows.</summary>
    public bool DecodeAhead = true;
    /// <summary>Size the target to the clip (its clip.json size, or the frames' pixel size).</summary>
    public bool SizeTargetToClip = true;

    /// <summary>Raised once when a clip that does not loop has shown its last frame.</summary>
    public readonly CallbackList<VideoPlayer> onFinished = new();
    /// <summary>Raised each time the clock passes the clip's end, looping or not (before <see cref="onFinished"/>).</summary>
    public readonly CallbackList<VideoPlayer> onLoopPointReached = new();

    /// <summary>Setting a clip stops the one that played and takes the new one's loop setting.</summary>
    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            ReleaseAudio();
            _clip = value;
            _loop = value?.Loop ?? false;
        }
    }

    public bool Loop
    {
        get => _loop;
        set => _loop = value;
    }

    public bool IsPlaying => _state == State.Playing;
    public bool IsPaused => _state == State.Paused;
    /// <summary>The clip has shown its last frame and stopped there.</summary>
    public bool IsFinished => _state == State.Finished;

    /// <summary>Seconds into the clip (within the current pass of a looping clip); setting it seeks.</summary>
    public float Time
    {
        get => _time;
        set => Seek(value);
    }

    /// <summary>The frame the clock is at; -1 before the first one.</summary>
    public int Frame => _frame;
    /// <summary>The frame whose picture is on the texture (the last good one when the clock's frame is bad); -1 for none.</summary>
    public int ShownFrame => _shownFrame;
    public int FrameCount => _clip?.FrameCount ?? 0;
    public float Length => _clip?.Length ?? 0f;
    /// <summary>The texture the frames are decoded into; null until a frame has been decoded.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Plays <paramref name="clip"/> from its first frame.</summary>
    public bool Play(VideoClip clip)
    {
        if (clip == null)
        {
            Log.Error($"VideoPlayer on '{SceneObject.Name}': no clip to play");
            return false;
        }
        if (!ReferenceEquals(_clip, clip)) Clip = clip;
        else Stop();
        return Play();
    }

    /// <summary>Resumes a paused clip, or starts the clip from its first frame; false when there is nothing to play.</summary>
    public bool Play()
    {
        if (_clip == null)
        {
            Log.Error($"VideoPlayer on '{SceneObject.Name}': no clip to play");
            return false;
        }
        if (!IsActiveAndEnabled)
        {
            // An inactive player never reaches its late pass: the clip would never end.
            Log.Warning($"VideoPlayer on '{SceneObject.Name}' is not active; '{_clip.Name}' is not played");
            return false;
        }
        if (_state == State.Playing) return true;
        if (_state == State.Paused)
        {
            _state = State.Playing;
            _pausedByDisable = false;
            if (_audioStarted) Audio()?.UnPause();
            return true;
        }

        CancelAhead();
        _state = State.Playing;
        _time = 0f;
        _frame = -1;
        _startedAtFrame = Engine.Time.FrameCount;
        if (_clip.IsEmpty) return true; // ends in the coming late pass
        ShowFrame(0);
        StartAudio(0f);
        QueueAhead(NextFrame(0));
        return true;
    }

    public void Pause()
    {
        if (_state != State.Playing) return;
        _state = State.Paused;
        if (_audioStarted) Audio()?.Pause();
    }

    /// <summary>Stops and goes back to the start; the last picture stays on the texture. No end is reported.</summary>
    public void Stop()
    {
        CancelAhead();
        StopAudio();
        _state = State.Stopped;
        _pausedByDisable = false;
        _time = 0f;
        _frame = -1;
    }

    private void Seek(float seconds)
    {
        if (_clip == null || _clip.IsEmpty) return;
        float length = _clip.Length;
        _time = Math.Clamp(float.IsNaN(seconds) ? 0f : seconds, 0f, MathF.BitDecrement(length));
        if (_state is State.Stopped or State.Finished) return;
        int target = FrameAt(_time);
        if (target != _frame) { CancelAhead(); ShowFrame(target); QueueAhead(NextFrame(target)); }
        StopAudio();
        StartAudio(_time);
        if (_state == State.Paused && _audioStarted) Audio()?.Pause();
    }

    protected override void OnEnable()
    {
        if (!_pausedByDisable || _state != State.Paused) return;
        _pausedByDisable = false;
        _state = State.Playing;
        // A source on a hidden object stops rather than pauses: the track starts again where the picture is.
        if (_audioStarted) { StopAudio(); StartAudio(_time); }
    }

    // A hidden surface pauses rather than stops, so whatever waits for the clip's end still gets it once the
    // surface is shown again.
    protected override void OnDisable()
    {
        if (_state != State.Playing) return;
        Pause();
        _pausedByDisable = true;
    }

    protected override void OnDestroy()
    {
        Stop();
        ReleaseAudio();
        if (Target != null && ReferenceEquals(Target.MainTexture, _texture)) Target.MainTexture = null;
        _texture?.Dispose();
        _texture = null;
    }

    protected internal override void LateUpdate()
    {
        if (_state != State.Playing || _clip == null) return;
        var clip = _clip;
        if (clip.IsEmpty) { Finish(); return; }

        if (Engine.Time.FrameCount != _startedAtFrame)
        {
            var audio = _audioStarted ? Audio() : null;
            if (audio != null && audio.IsPlaying && !audio.IsPaused && ReferenceEquals(audio.Clip, _audioClip))
                _time = audio.Time;
            else
                _time += Engine.Time.UnscaledDeltaTime;
        }

        float length = clip.Length;
        if (_time >= length)
        {
            if (!_loop)
            {
                _time = length;
                int last = clip.FrameCount - 1;
                if (_frame != last) ShowFrame(last);
                Finish();
                return;
            }
            while (_time >= length)
            {
                _time -= length;
                onLoopPointReached.Invoke(this, nameof(VideoPlayer));
                // A callback may have stopped, paused or replaced the clip.
                if (_state != State.Playing || !ReferenceEquals(_clip, clip)) return;
            }
            StopAudio();
            StartAudio(_time);
        }

        int target = FrameAt(_time);
        if (target == _frame) return;
        ShowFrame(target);
        QueueAhead(NextFrame(target));
    }

    private void Finish()
    {
        CancelAhead();
        StopAudio();
        _state = State.Finished;
        onLoopPointReached.Invoke(this, nameof(VideoPlayer));
        onFinished.Invoke(this, nameof(VideoPlayer));
    }

    private int FrameAt(float time)
    {
        var clip = _clip!;
        int index = (int)MathF.Floor(time * clip.FrameRate + 1e-4f);
        return Math.Clamp(index, 0, clip.FrameCount - 1);
    }

    private int NextFrame(int index)
    {
        int next = index + 1;
        if (next < _clip!.FrameCount) return next;
        return _loop ? 0 : -1;
    }

    // Frames -----------------------------------------------------------------------------------------

    private void ShowFrame(int index)
    {
        var clip = _clip!;
        _frame = index;
        bool ok;
        int width, height;
        Color32[] pixels;

        if (_ahead != null && _ahead.Frame == index)
        {
            var job = _ahead;
            _ahead = null;
            job.Task?.Wait();
            ok = job.Ok;
            width = job.Width;
            height = job.Height;
            pixels = job.Buffer;
        }
        else
        {
            CancelAhead();
            var bytes = clip.ReadFrame(index);
            var entry = clip.FrameEntry(index);
            pixels = _spare;
            width = height = 0;
            ok = bytes != null && entry != null && VideoFrameDecoder.Decode(bytes, Path.GetExtension(entry), ref pixels, out width, out height);
        }
        _spare = pixels;

        if (!ok)
        {
            if (clip.FirstReportOf(index))
            {
                var entry = clip.FrameEntry(index);
                Log.Warning(entry == null
                    ? $"video '{clip.Name}': frame {index + 1} is missing; the last good frame stays"
                    : $"video '{clip.Name}': frame '{entry}' could not be decoded; the last good frame stays");
            }
            return;
        }
        Upload(pixels, width, height);
        _shownFrame = index;
    }

    private void Upload(Color32[] pixels, int width, int height)
    {
        bool resized = false;
        if (_texture == null || _texture.IsDisposed)
        {
            _texture = new Texture2D(width, height, _clip!.Name);
            resized = true;
        }
        else if (_texture.Width != width || _texture.Height != height)
        {
            _texture.Resize(width, height);
            resized = true;
        }
        _texture.Name = _clip!.Name;
        pixels.AsSpan(0, width * height).CopyTo(_texture.PixelSpan);
        _texture.Apply();

        var target = Target ??= GetComponent<UITexture>();
        if (target == null || target.IsDestroyed) return;
        bool changed = !ReferenceEquals(target.MainTexture, _texture);
        target.MainTexture = _texture;
        if (SizeTargetToClip && (resized || changed))
        {
            target.Width = _clip.Width > 0 ? _clip.Width : width;
            target.Height = _clip.Height > 0 ? _clip.Height : height;
        }
    }

    private void QueueAhead(int index)
    {
        if (!DecodeAhead || index < 0 || _clip == null) return;
        if (_ahead != null) { if (_ahead.Frame == index) return; CancelAhead(); }
        var entry = _clip.FrameEntry(index);
        if (entry == null) return;
        var bytes = _clip.ReadFrame(index);
        if (bytes == null) return; // the frame's own turn reports it
        var job = new AheadJob { Frame = index, Bytes = bytes, Extension = Path.GetExtension(entry), Buffer = _spare };
        // The spare buffer belongs to the job until it is collected.
        _spare = [];
        job.Task = System.Threading.Tasks.Task.Run(job.Run);
        _ahead = job;
    }

    // A native decode cannot be interrupted; waiting for it keeps its buffer from being shared.
    private void CancelAhead()
    {
        var job = _ahead;
        if (job == null) return;
        _ahead = null;
        job.Task?.Wait();
        if (job.Buffer.Length > _spare.Length) _spare = job.Buffer;
    }

    // Sound ------------------------------------------------------------------------------------------

    private AudioSource? Audio()
    {
        if (AudioOutput != null && !AudioOutput.IsDestroyed) return AudioOutput;
        if (!IsAttached || IsDestroyed) return null;
        AudioOutput = GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        return AudioOutput;
    }

    private void StartAudio(float at)
    {
        _audioStarted = false;
        if (_clip?.AudioEntry == null) return;
        _audioClip ??= _clip.LoadAudio();
        if (_audioClip == null || at >= _audioClip.Length) return;
        var source = Audio();
        if (source == null) return;
        source.Loop = false;
        source.Clip = _audioClip;
        source.Time = at;
        source.Play();
        _audioStarted = true;
    }

    private void StopAudio()
    {
        if (!_audioStarted) return;
        _audioStarted = false;
        var source = AudioOutput;
        if (source != null && !source.IsDestroyed && ReferenceEquals(source.Clip, _audioClip)) source.Stop();
    }

    private void ReleaseAudio()
    {
        StopAudio();
        if (_audioClip == null) return;
        var source = AudioOutput;
        if (source != null && !source.IsDestroyed && ReferenceEquals(source.Clip, _audioClip)) source.Clip = null;
        _audioClip.Unload();
        _audioClip = null;
    }
}

using Engine.UI;

namespace Engine;

/// <summary>
/// Plays keyframe clips on this object and its named children. Clips are held as named states; playing one
/// by name stops the others. Clips advance in the late pass (after the updates and the waiting routines, so
/// what a clip drives wins over what scripts set that frame), fire their timed events at the receivers on
/// this object, and a clip that does not loop reports its end once, through <see cref="onFinished"/> and
/// <see cref="IAnimationEventReceiver.OnAnimationFinished"/>.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private readonly List<IAnimationEventReceiver> _receivers = new();
    private AnimationState? _orphan; // a play of a name the player does not know: ends at its first step
    private AnimationClip? _clip;

    /// <summary>Plays <see cref="Clip"/> whenever the object comes up (pooled effects replay on every use).</summary>
    public bool PlayAutomatically = true;
    /// <summary>Runs on real time, so it keeps moving while the game's time is scaled or paused.</summary>
    public bool UseUnscaledTime;

    /// <summary>Called once when a clip that does not loop reaches its end (after the events at its last frame).</summary>
    public readonly CallbackList<AnimationState> onFinished = new();

    /// <summary>The default clip: the one <see cref="Play()"/> and <see cref="PlayAutomatically"/> use.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value != null && GetState(value.Name) == null) AddClip(value, value.Name);
        }
    }

    public IReadOnlyList<AnimationState> States => _states;
    public int StateCount => _states.Count;

    /// <summary>The state of a clip by name, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == name) return _states[i];
        return null;
    }

    /// <summary>The state at an index in the order the clips were added, or null past the end.</summary>
    public AnimationState? GetState(int index) => index >= 0 && index < _states.Count ? _states[index] : null;

    /// <summary>Whether any clip is playing now.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_orphan is { Enabled: true }) return true;
            for (int i = 0; i < _states.Count; i++)
                if (_states[i].Enabled) return true;
            return false;
        }
    }

    public bool IsPlayingClip(string name) => GetState(name)?.Enabled ?? (_orphan is { Enabled: true } o && o.Name == name);

    /// <summary>
    /// Adds a clip under a name (its own name when none is given), replacing a clip of that name. A null clip
    /// is one that failed to load: the state is kept as a broken one, so playing it ends at once.
    /// </summary>
    public AnimationState AddClip(AnimationClip? clip, string? name = null)
    {
        name ??= clip?.Name ?? "clip";
        var state = clip != null
            ? new AnimationState(name, clip)
            : new AnimationState(name, new AnimationClip(name)) { IsBroken = true };
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name != name) continue;
            _states[i].Enabled = false;
            _states[i] = state;
            return state;
        }
        _states.Add(state);
        return state;
    }

    /// <summary>Loads a clip resource ("Animations/popup_open") and adds it; a clip that fails to load is logged and kept broken.</summary>
    public AnimationState LoadClip(string resourcePath, string? name = null)
    {
        var clip = AnimationClip.Load(resourcePath);
        name ??= clip?.Name ?? Path.GetFileNameWithoutExtension(resourcePath);
        if (clip == null)
            Log.Error($"Animation on '{SceneObject.Name}': clip '{resourcePath}' could not be loaded; playing '{name}' ends at once");
        return AddClip(clip, name);
    }

    public bool RemoveClip(string name)
    {
        for (int i = 0; i < _states.Count; i++)
        {
            if (_states[i].Name != name) continue;
            _states[i].Enabled = false;
            _states.RemoveAt(i);
            if (_clip != null && _clip.Name == name) _clip = null;
            return true;
        }
        return false;
    }

    public AnimationClip? GetClip(string name) => GetState(name) is { IsBroken: false } s ? s.Clip : null;

    // Playing -----------------------------------------------------------------------------------------------

    /// <summary>Plays the default clip from its start. False (logged) when there is none.</summary>
    public bool Play()
    {
        if (_clip != null) return Play(_clip.Name);
        if (_states.Count > 0) return Play(_states[0].Name);
        Log.Warning($"Animation on '{(IsAttached ? SceneObject.Name : "?")}' has no clip to play");
        return false;
    }

    /// <summary>
    /// Plays a clip by name from its start and stops the others; its pose at time 0 is applied at once. An
    /// unknown name is logged and ends at the next step, so a game waiting on the end goes on.
    /// </summary>
    public bool Play(string name)
    {
        var state = GetState(name);
        if (state == null)
        {
            Log.Error($"Animation on '{(IsAttached ? SceneObject.Name : "?")}' has no clip '{name}'; it ends at once");
            StopAll();
            _orphan = new AnimationState(name, new AnimationClip(name)) { IsBroken = true };
            Begin(_orphan);
            return false;
        }
        StopAll();
        _orphan = null;
        Begin(state);
        if (IsAttached && !state.IsBroken)
        {
            state.Resolve(Transform); // children may have been renamed or rebuilt since the last play
            state.Apply(Transform, 0f);
        }
        return !state.IsBroken;
    }

    private static void Begin(AnimationState state)
    {
        state.Enabled = true;
        state.Playhead = 0;
        state.IncludeStartEvents = true;
        state.FinishReported = false;
        state.PlayId++;
        state.StartFrame = Time.FrameCount;
    }

    /// <summary>Stops every clip where it is and rewinds it; no end is reported.</summary>
    public void Stop()
    {
        StopAll();
        _orphan = null;
    }

    public void Stop(string name)
    {
        var s = GetState(name);
        if (s == null) return;
        s.Enabled = false;
        s.Playhead = 0;
        s.PlayId++;
    }

    private void StopAll()
    {
        for (int i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled && s.Playhead == 0) continue;
            s.Enabled = false;
            s.Playhead = 0;
            s.PlayId++;
        }
    }

    /// <summary>Applies the playing clips at their current times now, without moving them on.</summary>
    public void Sample()
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Enabled) _states[i].Apply(Transform, _states[i].Time);
    }

    // Frame ------------------------------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // The first coming up plays from Start, once the object is built; later ones replay at once.
        if (Started && PlayAutomatically && _clip != null) Play(_clip.Name);
    }

    protected override void Start()
    {
        if (PlayAutomatically && _clip != null && !IsPlaying) Play(_clip.Name);
    }

    protected internal override void LateUpdate()
    {
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        var orphan = _orphan;
        if (orphan != null)
        {
            bool ok = Step(orphan, dt);
            if (_orphan == orphan && !orphan.Enabled) _orphan = null;
            if (!ok) return;
        }
        for (int i = 0; i < _states.Count; i++)
        {
            if (!Step(_states[i], dt)) return; // a callback changed the player under us; the next frame goes on
        }
    }

    /// <summary>Moves one state on by a frame. False when a callback stopped, replayed or destroyed things meanwhile.</summary>
    private bool Step(AnimationState s, float dt)
    {
        if (!s.Enabled || s.StartFrame == Time.FrameCount) return true;
        int id = s.PlayId;
        float len = s.Length;
        float prev = s.Playhead;
        float next = prev + dt * s.Speed;
        bool includeStart = s.IncludeStartEvents;
        s.IncludeStartEvents = false;

        if (!s.IsLooping)
        {
            bool ended = next >= len;
            if (ended) next = len;
            s.Playhead = next;
            if (!s.IsBroken) s.Apply(Transform, next);
            bool eventsRan = FireEvents(s, prev, next, includeStart, id);
            // An event at the last frame may switch the object off (the usual way to hide a finished effect);
            // the end is still reported, unless the clip was stopped or played again meanwhile.
            if (!StillOurs(s, id)) return false;
            if (!ended || s.FinishReported) return eventsRan;
            s.FinishReported = true;
            if (s.WrapMode != AnimationWrapMode.ClampForever) s.Enabled = false;
            if (s.IsBroken)
            {
                // Its own end event never came with it; the receivers waiting for one still hear it.
                Send(AnimationClip.EndAnimationEvent);
                if (!StillOurs(s, id)) return false;
            }
            ReportFinished(s);
            return StillOurs(s, id) && eventsRan;
        }

        // Looping: fire the events of every pass crossed (a long stall crosses only the last few).
        float maxSpan = len * 4;
        if (next - prev > maxSpan) { prev = next - maxSpan; includeStart = false; }
        s.Playhead = next;
        s.Apply(Transform, s.ClipTime(next));
        return FireEvents(s, prev, next, includeStart, id);
    }

    private bool StillOurs(AnimationState s, int id) => !IsDestroyed && s.PlayId == id;

    /// <summary>Fires the clip's events whose times the playhead crossed in (prev, next] ([prev, next] after a jump).</summary>
    private bool FireEvents(AnimationState s, float prev, float next, bool includeStart, int id)
    {
        var events = s.Clip.Events;
        if (events.Count == 0) return true;
        if (!s.IsLooping)
        {
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time;
                if (t > next) break;
                if (t < prev || (t == prev && !includeStart)) continue;
                Send(events[i].FunctionName);
                if (!StillOurs(s, id) || !IsActiveAndEnabled) return false;
            }
            return true;
        }

        float len = s.Length;
        bool pingPong = s.WrapMode == AnimationWrapMode.PingPong;
        long first = (long)MathF.Floor(prev / len), last = (long)MathF.Floor(next / len);
        for (long k = first; k <= last; k++)
        {
            bool backward = pingPong && (k & 1) != 0;
            for (int j = 0; j < events.Count; j++)
            {
                var e = events[backward ? events.Count - 1 - j : j];
                float at = k * len + (backward ? len - e.Time : e.Time);
                if (at > next || at < prev || (at == prev && !includeStart)) continue;
                Send(e.FunctionName);
                if (!StillOurs(s, id) || !IsActiveAndEnabled) return false;
            }
        }
        return true;
    }

    private void Send(string functionName)
    {
        CollectReceivers();
        for (int i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            try { r.OnAnimationEvent(functionName); }
            catch (Exception e) { Log.Error($"Animation on '{SceneObject.Name}': event '{functionName}' failed in {r.GetType().Name}: {e}"); }
        }
        _receivers.Clear();
    }

    private void ReportFinished(AnimationState s)
    {
        // Also heard by receivers that the clip's own last event just switched off along with the object.
        CollectReceivers(includeInactive: true);
        for (int i = 0; i < _receivers.Count; i++)
        {
            var r = _receivers[i];
            try { r.OnAnimationFinished(s); }
            catch (Exception e) { Log.Error($"Animation on '{SceneObject.Name}': end of '{s.Name}' failed in {r.GetType().Name}: {e}"); }
        }
        _receivers.Clear();
        onFinished.Invoke(s, $"Animation on '{SceneObject.Name}' end of '{s.Name}'");
    }

    private void CollectReceivers(bool includeInactive = false)
    {
        _receivers.Clear();
        if (IsDestroyed || !IsAttached) return;
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimationEventReceiver r || comps[i].IsDestroyed) continue;
            if (!includeInactive && comps[i] is Behaviour b && !b.IsActiveAndEnabled) continue;
            _receivers.Add(r);
        }
    }
}

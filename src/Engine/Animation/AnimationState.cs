using System.Numerics;
using Engine.UI;

namespace Engine;

/// <summary>
/// One clip inside an <see cref="Animation"/>: its name there, how far it has played, its speed and whether it
/// plays. It also keeps the objects its curves drive, found once per play.
/// </summary>
public sealed class AnimationState
{
    private float _speed = 1f;

    public string Name { get; }
    public AnimationClip Clip { get; }
    public AnimationWrapMode WrapMode;
    /// <summary>Whether the state advances and drives its targets (set by Play and Stop).</summary>
    public bool Enabled;

    internal float Playhead;         // seconds played, not wrapped
    internal bool IncludeStartEvents; // events at the playhead itself still fire on the next step
    internal int PlayId;             // changes on every Play and Stop so a running step can notice
    internal int StartFrame = -1;    // frame of the Play call; the clip first moves on the frame after
    internal bool FinishReported;    // the end hook has been raised for this play

    /// <summary>
    /// The clip could not be loaded: the state plays as an empty clip that ends at its first step and tells the
    /// receivers it ended, so nothing that waits on it hangs.
    /// </summary>
    public bool IsBroken { get; internal init; }

    /// <summary>Whether the state advances now (the same as <see cref="Enabled"/>).</summary>
    public bool IsPlaying => Enabled;

    internal AnimationState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        WrapMode = clip.WrapMode;
    }

    public float Length => Clip.Length;

    /// <summary>Playback rate; 0 pauses. Playing backward is not supported, so negative values count as 0.</summary>
    public float Speed { get => _speed; set => _speed = float.IsFinite(value) ? MathF.Max(0, value) : 1f; }

    /// <summary>Seconds into the clip (wrapped for looping clips). Setting it jumps there; events at that time fire next.</summary>
    public float Time
    {
        get => ClipTime(Playhead);
        set
        {
            Playhead = float.IsFinite(value) ? Math.Clamp(value, 0f, IsLooping ? float.MaxValue : Length) : 0f;
            IncludeStartEvents = true;
            if (IsLooping || Playhead < Length) FinishReported = false;
        }
    }

    public float NormalizedTime
    {
        get => Length > 0 ? Time / Length : 1f;
        set => Time = value * Length;
    }

    internal bool IsLooping => (WrapMode == AnimationWrapMode.Loop || WrapMode == AnimationWrapMode.PingPong) && Length > 0;

    internal float ClipTime(float playhead)
    {
        float l = Length;
        if (!IsLooping) return Math.Clamp(playhead, 0f, l);
        float turns = MathF.Floor(playhead / l);
        float t = playhead - turns * l;
        if (WrapMode == AnimationWrapMode.PingPong && ((long)turns & 1) != 0) t = l - t;
        return t;
    }

    // Targets ------------------------------------------------------------------------------------------

    private Transform?[] _targets = [];
    private UIWidget?[] _widgets = [];
    private UIPanel?[] _panels = [];
    private int[] _eulerLead = [];      // index of the first euler binding on the same target, or −1
    private Vector3[] _euler = [];      // euler angles being written, kept per lead binding
    private Transform? _resolvedFor;
    private bool _warnedMissing;

    internal void Resolve(Transform root)
    {
        var bindings = Clip.Bindings;
        int n = bindings.Count;
        if (_targets.Length != n)
        {
            _targets = new Transform?[n];
            _widgets = new UIWidget?[n];
            _panels = new UIPanel?[n];
            _eulerLead = new int[n];
            _euler = new Vector3[n];
        }
        _resolvedFor = root;
        for (int i = 0; i < n; i++)
        {
            var b = bindings[i];
            var t = b.Path.Length == 0 ? root : root.Find(b.Path);
            _targets[i] = t;
            _widgets[i] = t?.SceneObject.GetComponent<UIWidget>();
            _panels[i] = _widgets[i] == null ? t?.SceneObject.GetComponent<UIPanel>() : null;
            _eulerLead[i] = -1;
            if (t == null)
            {
                if (!_warnedMissing)
                {
                    _warnedMissing = true;
                    Log.Warning($"animation '{Name}' on '{root.SceneObject.Name}': no child at '{b.Path}'; its curves are skipped");
                }
                continue;
            }
            if (b.Property is AnimationProperty.EulerX or AnimationProperty.EulerY or AnimationProperty.EulerZ)
            {
                int lead = i;
                for (int j = 0; j < i; j++)
                    if (_eulerLead[j] == j && _targets[j] == t) { lead = j; break; }
                _eulerLead[i] = lead;
                if (lead == i) _euler[i] = t.LocalEulerAngles;
            }
        }
    }

    /// <summary>Drives every target to the clip's values at a clip time.</summary>
    internal void Apply(Transform root, float clipTime)
    {
        var bindings = Clip.Bindings;
        if (_resolvedFor != root || _targets.Length != bindings.Count) Resolve(root);
        for (int i = 0; i < bindings.Count; i++)
        {
            var t = _targets[i];
            if (t == null) continue;
            if (t.SceneObject.IsDestroyed) { _targets[i] = null; continue; }
            var b = bindings[i];
            float v = b.Curve.Evaluate(clipTime);
            switch (b.Property)
            {
                case AnimationProperty.PositionX: { var p = t.LocalPosition; p.X = v; t.LocalPosition = p; break; }
                case AnimationProperty.PositionY: { var p = t.LocalPosition; p.Y = v; t.LocalPosition = p; break; }
                case AnimationProperty.PositionZ: { var p = t.LocalPosition; p.Z = v; t.LocalPosition = p; break; }
                case AnimationProperty.ScaleX: { var s = t.LocalScale; s.X = v; t.LocalScale = s; break; }
                case AnimationProperty.ScaleY: { var s = t.LocalScale; s.Y = v; t.LocalScale = s; break; }
                case AnimationProperty.ScaleZ: { var s = t.LocalScale; s.Z = v; t.LocalScale = s; break; }
                case AnimationProperty.EulerX: _euler[_eulerLead[i]].X = v; break;
                case AnimationProperty.EulerY: _euler[_eulerLead[i]].Y = v; break;
                case AnimationProperty.EulerZ: _euler[_eulerLead[i]].Z = v; break;
                case AnimationProperty.Alpha:
                    if (_widgets[i] is { IsDestroyed: false } w) w.Alpha = v;
                    else if (_panels[i] is { IsDestroyed: false } p) p.Alpha = v;
                    break;
                case AnimationProperty.ColorR: SetColor(i, 0, v); break;
                case AnimationProperty.ColorG: SetColor(i, 1, v); break;
                case AnimationProperty.ColorB: SetColor(i, 2, v); break;
                case AnimationProperty.ColorA: SetColor(i, 3, v); break;
                case AnimationProperty.Active: t.SceneObject.SetActive(v >= 0.5f); break;
            }
        }
        // Angles are written whole, once per target, so turning about y and z together stays exact.
        for (int i = 0; i < bindings.Count; i++)
            if (_eulerLead[i] == i && _targets[i] is { } t) t.LocalEulerAngles = _euler[i];
    }

    private void SetColor(int i, int channel, float v)
    {
        if (_widgets[i] is not { IsDestroyed: false } w) return;
        var c = w.Color;
        switch (channel)
        {
            case 0: c.R = v; break;
            case 1: c.G = v; break;
            case 2: c.B = v; break;
            default: c.A = v; break;
        }
        w.Color = c;
    }
}

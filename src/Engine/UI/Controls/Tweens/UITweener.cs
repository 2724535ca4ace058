using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the tweens: moves a factor from 0 to 1 over <see cref="Duration"/> seconds after <see cref="Delay"/>,
/// shapes it with <see cref="Method"/> (and <see cref="Curve"/> when set), and hands the result to
/// <see cref="OnUpdate"/>. A tween plays while it is enabled; a Once tween switches itself off at the end
/// and calls <see cref="onFinished"/>. Playing goes on from where the tween is: to replay a finished tween,
/// <see cref="ResetToBeginning"/> first (or <see cref="ResetAndPlay"/>).
/// </summary>
public abstract class UITweener : Behaviour
{
    public enum TweenStyle { Once, Loop, PingPong }
    public enum TweenMethod { Linear, EaseIn, EaseOut, EaseInOut, BounceIn, BounceOut }

    public float Duration = 1f;
    public float Delay;
    public TweenStyle Style = TweenStyle.Once;
    public TweenMethod Method = TweenMethod.Linear;
    /// <summary>Optional reshaping of the eased factor (keys over 0..1).</summary>
    public AnimationCurve? Curve;
    /// <summary>Runs on real time, so menus keep moving while the game is paused.</summary>
    public bool IgnoreTimeScale = true;
    /// <summary>Lets a screen start or stop a set of tweens on one object together.</summary>
    public int TweenGroup;

    /// <summary>Called when a Once tween reaches its end (the start, when playing in reverse).</summary>
    public readonly CallbackList<UITweener> onFinished = new();

    /// <summary>The tween whose end is being reported, for callbacks shared by many tweens.</summary>
    public static UITweener? Current { get; private set; }

    private float _factor;
    private float _direction = 1f;
    private float _delayLeft;
    private bool _started;

    /// <summary>The raw position along the tween, 0..1, before easing.</summary>
    public float Factor => _factor;
    /// <summary>+1 while playing forward, −1 in reverse.</summary>
    public float Direction => _direction;

    protected internal override void Update()
    {
        // The delay is read at the first step, so a tween set up right after it was added still gets its delay.
        if (!_started) { _started = true; _delayLeft = Delay; }
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft; // the part of the frame after the delay ended
            _delayLeft = 0;
        }

        float step = Duration > 0 ? dt / Duration : float.PositiveInfinity;
        _factor += _direction * step;

        switch (Style)
        {
            case TweenStyle.Loop:
                if (float.IsInfinity(_factor)) _factor = _direction > 0 ? 1 : 0;
                else if (_factor > 1f) _factor -= MathF.Floor(_factor);
                else if (_factor < 0f) _factor -= MathF.Floor(_factor);
                break;
            case TweenStyle.PingPong:
                if (float.IsInfinity(_factor)) _factor = _direction > 0 ? 1 : 0;
                else if (_factor > 1f || _factor < 0f)
                {
                    // Fold the overshoot back in; an odd number of turns also turns the direction round.
                    float turns = MathF.Floor(_factor);
                    float frac = _factor - turns;
                    bool odd = ((long)turns & 1) != 0;
                    _factor = odd ? 1f - frac : frac;
                    if (odd) _direction = -_direction;
                }
                break;
            default:
                // Judged by direction: a frame of no time at the start is not an end.
                if ((_direction > 0 && _factor >= 1f) || (_direction < 0 && _factor <= 0f) || float.IsInfinity(_factor))
                {
                    _factor = Math.Clamp(_factor, 0f, 1f);
                    Sample(_factor);
                    Finish();
                    return;
                }
                break;
        }
        Sample(_factor);
    }

    private void Finish()
    {
        Enabled = false;
        _started = false;
        if (onFinished.Count == 0) return;
        var previous = Current;
        Current = this;
        try { onFinished.Invoke(this, $"{GetType().Name} on '{SceneObject.Name}' finish"); }
        finally { Current = previous; }
    }

    /// <summary>Applies the tween at a raw factor (0..1) without changing how it plays.</summary>
    public void Sample(float factor)
    {
        float v = Ease(Method, Math.Clamp(factor, 0f, 1f));
        if (Curve != null) v = Curve.Evaluate(v);
        OnUpdate(v);
    }

    public void PlayForward() => Play(true);
    public void PlayReverse() => Play(false);

    /// <summary>
    /// Plays from where it is now toward the end (forward) or the beginning (reverse). A Once tween already at
    /// that end finishes on its next step, so a screen that opens twice is not thrown back to the start.
    /// </summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        if (!Enabled) { _started = false; Enabled = true; }
        if (!_started) { _started = true; _delayLeft = Delay; }
    }

    /// <summary>Goes back to the start of the current direction and applies it, ready to play again.</summary>
    public void ResetToBeginning()
    {
        _factor = _direction > 0 ? 0f : 1f;
        _started = false;
        _delayLeft = Delay;
        Sample(_factor);
    }

    /// <summary>Starts over from the beginning going forward.</summary>
    public void ResetAndPlay()
    {
        _direction = 1f;
        ResetToBeginning();
        Play(true);
    }

    /// <summary>Reverses whatever it is doing.</summary>
    public void Toggle() => Play(_direction < 0);

    /// <summary>Subclasses apply the eased value (0 = From, 1 = To; bounces may leave the range).</summary>
    protected abstract void OnUpdate(float value);

    // Exact at both ends, so a finished tween leaves precisely its target value behind.
    protected static float Lerp(float from, float to, float v) => v == 1f ? to : v == 0f ? from : from + (to - from) * v;

    protected static Vector3 Lerp(Vector3 from, Vector3 to, float v) => v == 1f ? to : v == 0f ? from : from + (to - from) * v;

    protected static Color Lerp(Color from, Color to, float v) => v == 1f ? to : v == 0f ? from : new Color(
        from.R + (to.R - from.R) * v, from.G + (to.G - from.G) * v, from.B + (to.B - from.B) * v, from.A + (to.A - from.A) * v);

    /// <summary>Plays every tween of a group on an object and its children from where each one is.</summary>
    public static void PlayGroup(SceneObject root, int group, bool forward)
    {
        var tweens = root.GetComponentsInChildren<UITweener>(true);
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].TweenGroup == group) tweens[i].Play(forward);
    }

    /// <summary>
    /// The shared start of the static Begin helpers: finds or adds the tween and plays it once from its start.
    /// Callbacks of an earlier Begin are dropped, so a reused tween does not report to an old screen.
    /// </summary>
    protected static T BeginTween<T>(SceneObject obj, float duration) where T : UITweener, new()
    {
        var tween = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        tween.Duration = duration;
        tween.Delay = 0;
        tween.Style = TweenStyle.Once;
        tween.onFinished.Clear();
        tween._factor = 0;
        tween._direction = 1f;
        tween.Enabled = true;
        tween._started = true;
        tween._delayLeft = 0;
        return tween;
    }

    /// <summary>
    /// A Begin asked for no time at all shows its end value at once; the end itself is reported on the next
    /// step, so callbacks added right after Begin still hear it.
    /// </summary>
    protected static void FinishIfInstant(UITweener tween)
    {
        if (tween.Duration > 0) return;
        tween._factor = 1f;
        tween.Sample(1f);
    }

    public static float Ease(TweenMethod method, float t) => method switch
    {
        TweenMethod.EaseIn => 1f - MathF.Sin(0.5f * MathF.PI * (1f - t)),
        TweenMethod.EaseOut => MathF.Sin(0.5f * MathF.PI * t),
        TweenMethod.EaseInOut => t - MathF.Sin(t * 2f * MathF.PI) / (2f * MathF.PI),
        TweenMethod.BounceIn => 1f - BounceOut(1f - t),
        TweenMethod.BounceOut => BounceOut(t),
        _ => t,
    };

    private static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}

/// <summary>A tween between two values of one kind, applied through <see cref="Value"/>.</summary>
public abstract class UITweener<TValue> : UITweener where TValue : struct
{
    public TValue From;
    public TValue To;

    /// <summary>What the tween drives, read for the start of a Begin.</summary>
    public abstract TValue Value { get; set; }

    protected abstract TValue Interpolate(TValue from, TValue to, float v);

    protected sealed override void OnUpdate(float v) => Value = Interpolate(From, To, v);

    /// <summary>The body of the subclasses' Begin: from the current value to the target, once.</summary>
    protected static T Begin<T>(SceneObject obj, float duration, TValue target) where T : UITweener<TValue>, new()
    {
        var t = BeginTween<T>(obj, duration);
        t.From = t.Value;
        t.To = target;
        FinishIfInstant(t);
        return t;
    }
}

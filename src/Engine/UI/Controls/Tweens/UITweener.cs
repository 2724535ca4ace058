namespace Engine.UI;

/// <summary>
/// Base of the tweens: moves a factor from 0 to 1 over <see cref="Duration"/> seconds after <see cref="Delay"/>,
/// shapes it with <see cref="Method"/> (and <see cref="Curve"/> when set), and hands the result to
/// <see cref="OnUpdate"/>. A tween plays while it is enabled; a Once tween switches itself off at the end.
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

    /// <summary>Raised when a Once tween reaches its end (either end when playing in reverse).</summary>
    public event Action<UITweener>? OnFinished;

    private float _factor;
    private float _direction = 1f;
    private float _delayLeft;
    private bool _started;

    /// <summary>The raw position along the tween, 0..1, before easing.</summary>
    public float Factor => _factor;
    /// <summary>+1 while playing forward, −1 in reverse.</summary>
    public float Direction => _direction;

    protected override void OnEnable()
    {
        if (!_started) { _started = true; _delayLeft = Delay; }
    }

    protected internal override void Update()
    {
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
                if (_factor >= 1f || _factor <= 0f || float.IsInfinity(_factor))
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
        var handler = OnFinished;
        if (handler == null) return;
        try { handler(this); }
        catch (Exception e) { Log.Error($"{GetType().Name} on '{SceneObject.Name}': a finish listener failed: {e}"); }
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

    /// <summary>Plays from where it is now toward the end (forward) or the beginning (reverse).</summary>
    public void Play(bool forward)
    {
        _direction = forward ? 1f : -1f;
        if (!forward && _factor <= 0f && Style == TweenStyle.Once) _factor = 1f;
        if (forward && _factor >= 1f && Style == TweenStyle.Once) _factor = 0f;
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

    /// <summary>Plays every tween of a group on an object and its children from where each one is.</summary>
    public static void PlayGroup(SceneObject root, int group, bool forward)
    {
        var tweens = root.GetComponentsInChildren<UITweener>(true);
        for (int i = 0; i < tweens.Count; i++)
            if (tweens[i].TweenGroup == group) tweens[i].Play(forward);
    }

    /// <summary>The shared start of the static Begin helpers: finds or adds the tween and plays it from its start.</summary>
    protected static T BeginTween<T>(SceneObject obj, float duration) where T : UITweener, new()
    {
        var tween = obj.GetComponent<T>() ?? obj.AddComponent<T>();
        tween.Duration = duration;
        tween.Delay = 0;
        tween.Style = TweenStyle.Once;
        tween._factor = 0;
        tween._direction = 1f;
        tween._started = false;
        tween.Enabled = true;
        tween._started = true;
        tween._delayLeft = 0;
        return tween;
    }

    /// <summary>Ends a Begin at once when it was asked for no time at all.</summary>
    protected static void FinishIfInstant(UITweener tween)
    {
        if (tween.Duration > 0) return;
        tween._factor = 1f;
        tween.Sample(1f);
        tween.Finish();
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

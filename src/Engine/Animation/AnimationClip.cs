namespace Engine;

/// <summary>What a clip does when its time runs past its length.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays once, leaves the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Plays forward, then backward, and so on.</summary>
    PingPong,
    /// <summary>Plays once and keeps holding the last pose while counting as playing.</summary>
    ClampForever,
    /// <summary>The same as <see cref="Once"/>: the clip is clamped at its end.</summary>
    Clamp = Once,
}

/// <summary>The value a curve drives on its target object.</summary>
public enum AnimationProperty
{
    PositionX, PositionY, PositionZ,
    ScaleX, ScaleY, ScaleZ,
    EulerX, EulerY, EulerZ,
    /// <summary>The widget's alpha, or the panel's when the object has no widget.</summary>
    Alpha,
    ColorR, ColorG, ColorB, ColorA,
    /// <summary>The object's active flag: on at 0.5 and above.</summary>
    Active,
}

/// <summary>One curve of a clip: which child (a path of names below the animated object, "" for itself) and which value.</summary>
public sealed class AnimationBinding(string path, AnimationProperty property, AnimationCurve curve)
{
    public string Path { get; } = path ?? "";
    public AnimationProperty Property { get; } = property;
    public AnimationCurve Curve { get; } = curve;
}

/// <summary>A named call at a time of the clip; receivers on the animated object hear the name.</summary>
public readonly record struct AnimationEvent(float Time, string FunctionName);

/// <summary>
/// Keyframe curves on an object and its children, plus timed events. Built in code or read from JSON
/// (<see cref="AnimationClipJson"/>). A clip holds no playing state, so one clip can serve many objects.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationBinding> _bindings = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    /// <summary>The name used for the last-frame event hooks of the game.</summary>
    public const string EndAnimationEvent = "__END_ANIMATION__";
    public const string EndAnimationInactiveEvent = "__END_ANIMATION_INACTIVE_";

    public string Name;
    public AnimationWrapMode WrapMode = AnimationWrapMode.Once;

    public AnimationClip(string name = "clip") => Name = name;

    /// <summary>Seconds; when never set, the time of the last key or event.</summary>
    public float Length
    {
        get => _length > 0 ? _length : NaturalLength;
        set => _length = MathF.Max(0, value);
    }

    private float NaturalLength
    {
        get
        {
            float l = 0;
            for (int i = 0; i < _bindings.Count; i++) l = MathF.Max(l, _bindings[i].Curve.Duration);
            if (_events.Count > 0) l = MathF.Max(l, _events[^1].Time);
            return l;
        }
    }

    public IReadOnlyList<AnimationBinding> Bindings => _bindings;
    /// <summary>Events in time order (events at the same time keep the order they were added in).</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    public AnimationClip AddCurve(string path, AnimationProperty property, AnimationCurve curve)
    {
        _bindings.Add(new AnimationBinding(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName)
    {
        int i = _events.Count;
        while (i > 0 && _events[i - 1].Time > time) i--;
        _events.Insert(i, new AnimationEvent(MathF.Max(0, time), functionName));
        return this;
    }

    /// <summary>A clip from JSON text; null with a log line naming the fault when the text is not a valid clip.</summary>
    public static AnimationClip? FromJson(string json, string source = "clip") => AnimationClipJson.Parse(json, source);

    /// <summary>A clip from a JSON resource ("Animations/popup_open"); null (logged) when missing or broken.</summary>
    public static AnimationClip? Load(string resourcePath)
    {
        var text = Resources.LoadText(resourcePath);
        return text == null ? null : AnimationClipJson.Parse(text, resourcePath);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A pressable control. Tints a widget by state (normal, hover, pressed, disabled) with a short colour fade,
/// optionally shrinks while held, and raises press, click and drag events through lists that screens add to.
/// A disabled button raises nothing and is not hit at all: the touch goes to whatever lies behind it.
/// </summary>
public sealed class UIButton : Behaviour, IPointerPressHandler, IPointerClickHandler, IDragHandler
{
    public enum State { Normal, Hover, Pressed, Disabled }

    /// <summary>The widget that is tinted; the widget on this object when left null.</summary>
    public UIWidget? TweenTarget;
    /// <summary>Colours of the states other than normal; when left null they are shades of the normal colour.</summary>
    public Color? HoverColor, PressedColor, DisabledColor;
    /// <summary>Seconds of the colour and scale fade between states.</summary>
    public float Duration = 0.15f;
    /// <summary>Scale while held (0.95 makes the button give a little); 1 leaves the scale alone.</summary>
    public float PressScale = 1f;

    /// <summary>Called with true when the pointer goes down on the button and false when that press ends.</summary>
    public readonly CallbackList<bool> onPress = new();
    /// <summary>Called when a press ends on the button without having moved away or dragged.</summary>
    public readonly CallbackList onClick = new();
    /// <summary>Only a button with listeners here takes drags; otherwise drags go on to a list behind it.</summary>
    public readonly CallbackList<Vector2> onDrag = new();

    /// <summary>The button whose event is being raised, for listeners shared by many buttons.</summary>
    public static UIButton? Current { get; private set; }

    private bool _isEnabled = true;
    private bool _pressed;
    private Color _normal;
    private bool _normalKnown;
    private Vector3 _baseScale;
    private bool _baseScaleKnown;
    private State _state = State.Normal;
    private Color _fadeFrom, _fadeTo;
    private float _fadeT = 1f;
    private float _scaleFrom = 1f, _scaleTo = 1f, _scaleNow = 1f;

    public State CurrentState => _state;
    public bool IsPressed => _pressed;

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (_isEnabled == value) return;
            _isEnabled = value;
            if (!value) _pressed = false;
            ApplyInteractable();
            Refresh(instant: !IsActiveAndEnabled);
        }
    }

    /// <summary>The colour of the normal state; read from the widget the first time it is needed.</summary>
    public Color DefaultColor
    {
        get { EnsureNormal(); return _normal; }
        set { _normal = value; _normalKnown = true; Refresh(instant: true); }
    }

    private UIWidget? Target => TweenTarget != null && !TweenTarget.IsDestroyed ? TweenTarget : IsAttached ? GetComponent<UIWidget>() : null;

    protected override void OnEnable() => UIEventSystem.EnsureExists();

    protected override void Start()
    {
        var own = GetComponent<UIWidget>();
        if (own != null) own.RaycastTarget = true;
        else if (GetComponentInChildren<UIWidget>() == null)
            Log.Warning($"UIButton on '{SceneObject.Name}' has no widget to hit or tint");
        ApplyInteractable();
        EnsureNormal();
        Refresh(instant: true);
    }

    /// <summary>The hit target of the button follows its enabled flag, so a disabled button lets touches through.</summary>
    private void ApplyInteractable()
    {
        if (!IsAttached) return;
        var own = GetComponent<UIWidget>();
        if (own != null) own.IsInteractable = _isEnabled;
        var t = Target;
        if (t != null && t != own) t.IsInteractable = _isEnabled;
        if (own != null) return;
        // A button without a widget of its own is hit through the targets inside it.
        var inside = SceneObject.GetComponentsInChildren<UIWidget>(includeInactive: true);
        foreach (var w in inside)
            if (w.RaycastTarget) w.IsInteractable = _isEnabled;
    }

    protected override void OnDisable()
    {
        _pressed = false;
        // Leave the look of the normal state behind, so a pooled button comes back clean.
        if (_state != State.Disabled) { _state = State.Normal; ApplyInstant(); }
    }

    private void EnsureNormal()
    {
        if (_normalKnown) return;
        var w = Target;
        if (w == null) return;
        _normal = w.Color;
        _normalKnown = true;
    }

    public Color ColorFor(State state)
    {
        EnsureNormal();
        var n = _normal;
        return state switch
        {
            State.Hover => HoverColor ?? Shade(n, 0.92f),
            State.Pressed => PressedColor ?? Shade(n, 0.8f),
            State.Disabled => DisabledColor ?? new Color(n.R * 0.5f + 0.25f, n.G * 0.5f + 0.25f, n.B * 0.5f + 0.25f, n.A),
            _ => n,
        };
    }

    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    private State ComputeState()
    {
        if (!_isEnabled) return State.Disabled;
        var es = UIEventSystem.Current;
        var hovered = es?.Hovered;
        bool over = hovered != null && IsAttached && hovered.Transform.IsChildOf(Transform);
        if (_pressed)
        {
            // Once the press turned into a list drag the button is no longer being pushed.
            if (es != null && es.IsDragging && es.DragHandler != this) return State.Normal;
            return over ? State.Pressed : State.Normal;
        }
        if (over && es!.Pressed == null && Input.MousePresent) return State.Hover;
        return State.Normal;
    }

    /// <summary>Re-reads the state and fades (or jumps) to its look.</summary>
    public void Refresh(bool instant)
    {
        if (!IsAttached) return;
        var s = ComputeState();
        if (s == _state && !instant) return;
        _state = s;
        if (instant || Duration <= 0) ApplyInstant();
        else StartFade();
    }

    private void ApplyInstant()
    {
        var w = Target;
        if (w != null && _normalKnown) w.Color = ColorFor(_state);
        _fadeT = 1f;
        CaptureBaseScale();
        _scaleNow = _scaleTo = _scaleFrom = _state == State.Pressed ? PressScale : 1f;
        ApplyScale();
    }

    private void StartFade()
    {
        var w = Target;
        _fadeFrom = w?.Color ?? ColorFor(_state);
        _fadeTo = ColorFor(_state);
        _fadeT = 0f;
        CaptureBaseScale();
        _scaleFrom = _scaleNow;
        _scaleTo = _state == State.Pressed ? PressScale : 1f;
    }

    /// <summary>At rest the object's own scale is the base, so a screen that rescales a button is not undone by a press.</summary>
    private void CaptureBaseScale()
    {
        if (_scaleNow != 1f || (PressScale == 1f && !_baseScaleKnown)) return;
        _baseScale = Transform.LocalScale;
        _baseScaleKnown = true;
    }

    private void ApplyScale()
    {
        if (!_baseScaleKnown) return;
        Transform.LocalScale = _baseScale * _scaleNow;
    }

    protected internal override void Update()
    {
        Refresh(instant: false);
        if (_fadeT >= 1f) return;
        _fadeT = Duration > 0 ? MathF.Min(1f, _fadeT + Time.UnscaledDeltaTime / Duration) : 1f;
        var w = Target;
        // The end of a fade lands exactly on the state's colour and scale, not a rounding away from them.
        if (w != null) w.Color = _fadeT >= 1f ? _fadeTo : Color.Lerp(_fadeFrom, _fadeTo, _fadeT);
        _scaleNow = _fadeT >= 1f ? _scaleTo : _scaleFrom + (_scaleTo - _scaleFrom) * _fadeT;
        ApplyScale();
    }

    // Events ----------------------------------------------------------------------------------------------

    public void OnPress(bool pressed)
    {
        // A release still counts when the button was switched off mid-press, so its look comes back.
        if (!_isEnabled && pressed) return;
        _pressed = pressed && _isEnabled;
        Refresh(instant: false);
        if (!_isEnabled || onPress.Count == 0) return;
        var previous = Current;
        Current = this;
        try { onPress.Invoke(pressed, $"UIButton '{SceneObject.Name}' press"); }
        finally { Current = previous; }
    }

    public void OnClick()
    {
        if (!_isEnabled || onClick.Count == 0) return;
        var previous = Current;
        Current = this;
        try { onClick.Invoke($"UIButton '{SceneObject.Name}' click"); }
        finally { Current = previous; }
    }

    public bool AcceptsDrag => _isEnabled && onDrag.Count > 0;
    public void OnDragStart() { }
    public void OnDrag(Vector2 delta)
    {
        if (!_isEnabled || onDrag.Count == 0) return;
        var previous = Current;
        Current = this;
        try { onDrag.Invoke(delta, $"UIButton '{SceneObject.Name}' drag"); }
        finally { Current = previous; }
    }
    public void OnDragEnd() { }
}

namespace Engine.UI;

/// <summary>
/// An on/off control; a click flips it. Toggles that share a non-zero <see cref="Group"/> behave as radio buttons:
/// switching one on switches the others off, and unless <see cref="OptionCanBeNone"/> the one that is on stays on
/// when clicked. <see cref="ActiveWidget"/> is shown (alpha 1) while on and hidden (alpha 0) while off.
/// </summary>
public sealed class UIToggle : Behaviour, IPointerClickHandler
{
    private static readonly List<UIToggle> s_All = new();

    public int Group;
    public bool OptionCanBeNone;

    /// <summary>Called with the new value whenever it changes, by a click or from code (the one going off too).</summary>
    public readonly CallbackList<bool> onChange = new();

    /// <summary>The toggle whose change is being reported, for listeners shared by a group.</summary>
    public static UIToggle? Current { get; private set; }

    private bool _value;
    private bool _registered;
    private UIWidget? _activeWidget;

    public UIWidget? ActiveWidget
    {
        get => _activeWidget;
        set { _activeWidget = value; ShowState(); }
    }

    /// <summary>The value the toggle starts with; the same as setting <see cref="Value"/> before anyone looks.</summary>
    public bool StartsActive
    {
        get => _value;
        set => Value = value;
    }

    public bool Value
    {
        get => _value;
        set
        {
            if (value == _value) return;
            // In a group without "none", the one that is on is switched off only by another one coming on.
            if (!value && Group != 0 && !OptionCanBeNone) return;
            Set(value);
        }
    }

    protected override void Awake() => Register();
    protected override void OnEnable()
    {
        Register();
        UIEventSystem.EnsureExists();
        ShowState();
    }

    protected override void Start()
    {
        var own = GetComponent<UIWidget>();
        if (own != null) own.RaycastTarget = true;
    }

    protected override void OnDestroy()
    {
        s_All.Remove(this);
        _registered = false;
    }

    private void Register()
    {
        if (_registered) return;
        _registered = true;
        s_All.Add(this);
    }

    public void OnClick()
    {
        if (!IsActiveAndEnabled) return;
        Value = !_value;
    }

    /// <summary>Sets the value without the group's "one stays on" rule (others in the group still go off).</summary>
    public void Set(bool value, bool notify = true)
    {
        if (value == _value) return;
        Register();
        if (value && Group != 0)
        {
            for (int i = s_All.Count - 1; i >= 0; i--)
            {
                if (i >= s_All.Count) continue; // a listener may have destroyed toggles
                var other = s_All[i];
                // Toggles destroyed before they ever woke never said goodbye; drop them here.
                if (other.IsDestroyed) { s_All.RemoveAt(i); continue; }
                if (other != this && other.Group == Group && other._value) other.Set(false, notify);
            }
        }
        _value = value;
        ShowState();
        if (!notify || onChange.Count == 0) return;
        var previous = Current;
        Current = this;
        try { onChange.Invoke(value, $"UIToggle '{(IsAttached ? SceneObject.Name : "?")}' change"); }
        finally { Current = previous; }
    }

    private void ShowState()
    {
        if (_activeWidget != null && !_activeWidget.IsDestroyed) _activeWidget.Alpha = _value ? 1f : 0f;
    }

    /// <summary>The toggle of a group that is on (the first one found), or null.</summary>
    public static UIToggle? GetActiveToggle(int group)
    {
        for (int i = 0; i < s_All.Count; i++)
        {
            var t = s_All[i];
            if (t.Group == group && t._value && !t.IsDestroyed) return t;
        }
        return null;
    }
}

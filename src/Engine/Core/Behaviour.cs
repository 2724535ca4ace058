using System.Collections;

namespace Engine;

/// <summary>
/// A component with the usual lifecycle: Awake once, OnEnable/OnDisable with its activation, Start before
/// its first Update, Update / LateUpdate / FixedUpdate every frame while active, OnDestroy at the end.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Awoken;
    internal bool Started;
    internal bool IsEnabledNow; // whether OnEnable was raised without a matching OnDisable

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAttached || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (value) RaiseEnable(); else RaiseDisable();
        }
    }

    /// <summary>Active and enabled: the behaviour takes part in the frame's passes.</summary>
    public bool IsActiveAndEnabled => IsAttached && !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }

    /// <summary>Whether this class overrides any of the per-frame passes; lets the loop skip the rest.</summary>
    internal readonly bool HasUpdate, HasLateUpdate, HasFixedUpdate, HasFocus;

    protected Behaviour()
    {
        var t = GetType();
        HasUpdate = Overrides(t, nameof(Update));
        HasLateUpdate = Overrides(t, nameof(LateUpdate));
        HasFixedUpdate = Overrides(t, nameof(FixedUpdate));
        HasFocus = Overrides(t, nameof(OnApplicationFocus), typeof(bool));
    }

    private static readonly Dictionary<(Type, string), bool> s_OverrideCache = new();

    private static bool Overrides(Type t, string method, params Type[] args)
    {
        lock (s_OverrideCache)
        {
            if (s_OverrideCache.TryGetValue((t, method), out var v)) return v;
            var m = t.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, null, args, null);
            v = m != null && m.DeclaringType != typeof(Behaviour);
            s_OverrideCache[(t, method)] = v;
            return v;
        }
    }

    internal void EnsureAwake()
    {
        if (Awoken || IsDestroyed) return;
        Awoken = true;
        Safe(Awake, nameof(Awake));
    }

    internal void RaiseEnable()
    {
        if (IsEnabledNow || IsDestroyed) return;
        EnsureAwake();
        IsEnabledNow = true;
        Safe(OnEnable, nameof(OnEnable));
    }

    internal void RaiseDisable()
    {
        if (!IsEnabledNow) return;
        IsEnabledNow = false;
        Routines.StopAllOwnedBy(this);
        Safe(OnDisable, nameof(OnDisable));
    }

    internal void RaiseStart()
    {
        if (Started) return;
        Started = true;
        Safe(Start, nameof(Start));
    }

    internal override void OnDestroyInternal()
    {
        Routines.StopAllOwnedBy(this);
        if (Awoken) Safe(OnDestroy, nameof(OnDestroy));
    }

    /// <summary>One faulty behaviour must not take the frame down with it.</summary>
    internal void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{what} on '{(IsAttached ? SceneObject.Name : "?")}' failed: {e}"); }
    }

    // Routines ------------------------------------------------------------------------------------

    /// <summary>Runs the routine's first step at once, then once per frame after the update pass.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Routines.Start(this, routine);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    public void StopAllCoroutines() => Routines.StopAllOwnedBy(this);
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Turns the primary pointer into UI events. Each frame it finds the topmost target under the pointer and sends
/// press, click, drag, drag-out, wheel and focus changes to the handler components of the hit object, bubbling up
/// to the first ancestor that has a handler of that kind. One per scene; <see cref="Instance"/> makes it on demand.
/// </summary>
public sealed class UIEventSystem : Behaviour
{
    private static UIEventSystem? s_Instance;

    /// <summary>Movement in canvas pixels after which a press becomes a drag (and can no longer click).</summary>
    public float DragThreshold = 10f;

    public SceneObject? Hovered { get; private set; }
    /// <summary>The object the pointer went down on, until it goes up (null when it went down on nothing).</summary>
    public SceneObject? Pressed { get; private set; }
    public SceneObject? Selected { get; private set; }
    public bool IsDragging => _dragHandler != null;
    /// <summary>The handler that took the running drag, or null.</summary>
    public IDragHandler? DragHandler => _dragHandler;
    public bool IsPointerOverUI => Hovered != null;

    private Vector2 _pressPosition;
    private SceneObject? _pressHandlerObject;
    private IDragHandler? _dragHandler;
    private bool _dragRefused;     // moved past the threshold with nobody to take the drag
    private bool _movedTooFar;     // moved past the threshold: whatever happens next, this press does not click
    private bool _ignoreUntilUp;   // the press was cancelled; wait for the pointer to lift
    private bool _draggedOut;

    /// <summary>The scene's event system, made on first use when the scene has none.</summary>
    public static UIEventSystem Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
            return new SceneObject("UIEventSystem").AddComponent<UIEventSystem>();
        }
    }

    /// <summary>The live instance without making one.</summary>
    public static UIEventSystem? Current => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    /// <summary>Controls call this when they come up so that a scene built only from code still gets events.</summary>
    public static void EnsureExists() => _ = Instance;

    protected override void Awake()
    {
        if (s_Instance != null && !s_Instance.IsDestroyed && s_Instance != this)
        {
            Log.Warning($"a second UIEventSystem on '{SceneObject.Name}' is switched off; the scene keeps the first");
            Enabled = false;
            return;
        }
        s_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }

    protected override void OnDisable() => CancelPress();

    protected internal override void Update()
    {
        var pos = Input.PointerPosition;
        var hit = UIRaycaster.Raycast(pos);
        Hovered = hit;

        if (Input.PointerDown) BeginPress(hit, pos);
        else if (Input.PointerHeld) ContinuePress(hit, pos);
        if (Input.PointerUp) EndPress(hit);

        if (Input.ScrollWheel != 0) SendWheel(hit, Input.ScrollWheel);
    }

    private void BeginPress(SceneObject? hit, Vector2 pos)
    {
        _ignoreUntilUp = false;
        Pressed = hit;
        _pressPosition = pos;
        _dragHandler = null;
        _dragRefused = false;
        _movedTooFar = false;
        _draggedOut = false;
        _pressHandlerObject = FindHandlerObject<IPointerPressHandler>(hit);
        SendPress(_pressHandlerObject, true);
        SetSelected(FindHandlerObject<ISelectHandler>(hit));
    }

    private void ContinuePress(SceneObject? hit, Vector2 pos)
    {
        if (_ignoreUntilUp) return;

        if (_dragHandler != null)
        {
            if (!IsLive(_dragHandler)) { _dragHandler = null; return; }
            var d = Input.PointerDelta;
            if (d != Vector2.Zero) _dragHandler.OnDrag(d);
        }
        else if (Pressed != null && !_dragRefused && Vector2.Distance(pos, _pressPosition) > DragThreshold)
        {
            _movedTooFar = true;
            var handler = FindDragHandler(Pressed);
            if (handler == null) _dragRefused = true;
            else
            {
                _dragHandler = handler;
                handler.OnDragStart();
                // The whole way since the press, so the content stays under the finger.
                if (_dragHandler != null && IsLive(handler)) handler.OnDrag(pos - _pressPosition);
            }
        }

        if (!_draggedOut && Pressed != null && !IsWithin(hit, Pressed))
        {
            _draggedOut = true;
            var outObj = FindHandlerObject<IDragOutHandler>(Pressed);
            if (outObj != null)
            {
                var comps = outObj.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IDragOutHandler h && IsLive(comps[i])) h.OnDragOut();
            }
        }
    }

    private void EndPress(SceneObject? hit)
    {
        if (_ignoreUntilUp) { _ignoreUntilUp = false; return; }
        bool dragged = _dragHandler != null || _movedTooFar;
        var pressed = Pressed;
        var pressObj = _pressHandlerObject;
        EndDrag();
        Pressed = null;
        _pressHandlerObject = null;
        SendPress(pressObj, false);
        if (!dragged && pressed != null && IsWithin(hit, pressed) && pressed.ActiveInHierarchy)
        {
            var clickObj = FindHandlerObject<IPointerClickHandler>(pressed);
            if (clickObj != null)
            {
                var comps = clickObj.Components;
                for (int i = 0; i < comps.Count; i++)
                    if (comps[i] is IPointerClickHandler h && IsLive(comps[i])) h.OnClick();
            }
        }
    }

    /// <summary>
    /// Forgets the running press and drag without a click: the press handlers hear a release, the drag handler
    /// its end, and nothing else happens until the pointer lifts. Screens call it before they move under the finger.
    /// </summary>
    public void CancelPress()
    {
        bool wasPressed = Pressed != null || _dragHandler != null;
        EndDrag();
        var pressObj = _pressHandlerObject;
        Pressed = null;
        _pressHandlerObject = null;
        SendPress(pressObj, false);
        if (wasPressed && Input.PointerHeld) _ignoreUntilUp = true;
    }

    /// <summary>Gives keyboard focus to an object (null clears it); the old and new holders hear OnSelect.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj == Selected) return;
        var old = Selected;
        Selected = obj;
        SendSelect(old, false);
        SendSelect(obj, true);
    }

    private void EndDrag()
    {
        var h = _dragHandler;
        _dragHandler = null;
        if (h != null && IsLive(h)) h.OnDragEnd();
    }

    private static void SendPress(SceneObject? obj, bool pressed)
    {
        if (obj == null || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IPointerPressHandler h && IsLive(comps[i])) h.OnPress(pressed);
    }

    private static void SendSelect(SceneObject? obj, bool selected)
    {
        if (obj == null || obj.IsDestroyed) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ISelectHandler h && IsLive(comps[i])) h.OnSelect(selected);
    }

    private static void SendWheel(SceneObject? hit, float delta)
    {
        for (var t = hit?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IScrollHandler h && IsLive(comps[i])) { h.OnScroll(delta); return; }
        }
        // Over a list's empty space there is no target; the wheel still belongs to the list under the pointer.
        UIScrollView.FindUnder(UIRaycaster.ScreenToWorld(Input.PointerPosition))?.OnScroll(delta);
    }

    /// <summary>The object itself or its nearest ancestor that has a live component of kind T.</summary>
    private static SceneObject? FindHandlerObject<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && IsLive(comps[i])) return t.SceneObject;
        }
        return null;
    }

    private static IDragHandler? FindDragHandler(SceneObject start)
    {
        for (var t = start.Transform; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IDragHandler h && IsLive(comps[i]) && h.AcceptsDrag) return h;
        }
        return null;
    }

    /// <summary>Whether the hit is the pressed object or a target inside it (a button's own label, say).</summary>
    private static bool IsWithin(SceneObject? hit, SceneObject pressed) => hit != null && hit.Transform.IsChildOf(pressed.Transform);

    private static bool IsLive(object handler) => handler switch
    {
        Behaviour b => b.IsActiveAndEnabled,
        Component c => !c.IsDestroyed && c.IsAttached && c.SceneObject.ActiveInHierarchy,
        _ => true,
    };
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scrolls the content of a clipping panel on the same object. A drag moves the panel's transform and moves its
/// <see cref="UIPanel.ClipOffset"/> the other way, so the visible window stays put while the content slides under it.
/// After a release the content keeps its momentum, slows down, and springs back inside its bounds.
/// Children take part simply by being hit: drags bubble up to here from buttons and slots.
/// </summary>
public sealed class UIScrollView : Behaviour, IDragHandler, IScrollHandler
{
    public enum MovementKind { Horizontal, Vertical, Unrestricted }

    private static readonly List<UIScrollView> s_Active = new();

    public MovementKind Movement = MovementKind.Vertical;
    /// <summary>Springs the content back so that it covers the view (or, when smaller, sits at the top-left).</summary>
    public bool RestrictWithinPanel = true;
    /// <summary>When the content fits inside the view, drags pass on to whatever is behind the list.</summary>
    public bool DisableDragIfFits;
    /// <summary>Share of the release speed the content keeps (0 stops dead).</summary>
    public float Momentum = 1f;
    /// <summary>How fast the momentum dies away, per second.</summary>
    public float Damping = 5f;
    /// <summary>How fast the content returns inside its bounds, per second.</summary>
    public float SpringStrength = 12f;
    /// <summary>Units moved per notch of the mouse wheel.</summary>
    public float ScrollWheelFactor = 60f;

    /// <summary>Called when a drag of the list begins (screens close tooltips on it).</summary>
    public readonly CallbackList onDragStarted = new();
    /// <summary>Called when the finger that dragged the list lifts.</summary>
    public readonly CallbackList onDragFinished = new();

    private UIPanel? _panel;
    private bool _dragging;
    private Vector2 _velocity;   // local units per second while dragging
    private Vector2 _momentum;   // local units per second after a release
    private int _lastDragFrame = -1;
    private Vector2? _springTarget; // clip offset that ScrollTo glides toward
    private readonly List<UIWidget> _widgets = new();

    public UIPanel? Panel => _panel != null && !_panel.IsDestroyed ? _panel : _panel = IsAttached ? GetComponent<UIPanel>() : null;
    public bool IsDragging => _dragging;
    /// <summary>Current speed of the content in local units per second (zero when at rest).</summary>
    public Vector2 Velocity => _dragging ? _velocity : _momentum;

    public bool CanMoveHorizontally => Movement != MovementKind.Vertical;
    public bool CanMoveVertically => Movement != MovementKind.Horizontal;

    protected override void Awake()
    {
        if (GetComponent<UIPanel>() == null)
            Log.Warning($"UIScrollView on '{SceneObject.Name}' has no UIPanel on its object; it will not scroll");
    }

    protected override void OnEnable()
    {
        s_Active.Add(this);
        UIEventSystem.EnsureExists();
    }

    protected override void OnDisable()
    {
        s_Active.Remove(this);
        _dragging = false;
        _momentum = _velocity = Vector2.Zero;
        _springTarget = null;
    }

    // Bounds ------------------------------------------------------------------------------------------

    /// <summary>The content's rectangle in the panel's local units, from the corners of every widget under it.</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        _widgets.Clear();
        SceneObject.GetComponentsInChildren(_widgets);
        if (_widgets.Count == 0) return false;
        Matrix4x4.Invert(Transform.WorldMatrix, out var inv);
        Span<Vector3> corners = stackalloc Vector3[4];
        bool any = false;
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            // Widgets on the scroll view's own object move with it; they are frame, not content.
            if (w.SceneObject == SceneObject || !w.IsActiveAndEnabled) continue;
            w.GetWorldCorners(corners);
            for (int c = 0; c < 4; c++)
            {
                var p = Vector3.Transform(corners[c], inv);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            any = true;
        }
        _widgets.Clear();
        return any;
    }

    /// <summary>The window the content is shown through, in local units, less the soft edges.</summary>
    public (Vector2 Min, Vector2 Max) ViewRect
    {
        get
        {
            var panel = Panel;
            if (panel == null) return (Vector2.Zero, Vector2.Zero);
            var (min, max) = panel.LocalClipRect;
            if (panel.Clipping == UIClipping.Soft)
            {
                var soft = Vector2.Min(panel.ClipSoftness, (max - min) * 0.5f);
                min += soft;
                max -= soft;
            }
            return (min, max);
        }
    }

    /// <summary>Whether the content fits inside the view along every axis this view scrolls.</summary>
    public bool ContentFits
    {
        get
        {
            if (!TryGetBounds(out var min, out var max)) return true;
            var (vmin, vmax) = ViewRect;
            bool fitsX = max.X - min.X <= vmax.X - vmin.X + 0.01f;
            bool fitsY = max.Y - min.Y <= vmax.Y - vmin.Y + 0.01f;
            return (!CanMoveHorizontally || fitsX) && (!CanMoveVertically || fitsY);
        }
    }

    /// <summary>Local movement that would bring the content back inside its bounds (zero when it is inside).</summary>
    public Vector2 ConstrainOffset()
    {
        if (Panel == null || !TryGetBounds(out var min, out var max)) return Vector2.Zero;
        var (vmin, vmax) = ViewRect;
        var off = Vector2.Zero;
        if (CanMoveHorizontally) off.X = AxisOffset(min.X, max.X, vmin.X, vmax.X, startIsMin: true);
        if (CanMoveVertically) off.Y = AxisOffset(min.Y, max.Y, vmin.Y, vmax.Y, startIsMin: false);
        return off;
    }

    /// <summary>Content larger than the view must cover it; smaller content sits at the start (left, top).</summary>
    private static float AxisOffset(float cmin, float cmax, float vmin, float vmax, bool startIsMin)
    {
        if (cmax - cmin > vmax - vmin)
        {
            if (cmin > vmin) return vmin - cmin;
            if (cmax < vmax) return vmax - cmax;
            return 0;
        }
        return startIsMin ? vmin - cmin : vmax - cmax;
    }

    // Moving --------------------------------------------------------------------------------------------

    /// <summary>Moves the content by a delta in the panel's local units; the clip window stays where it is.</summary>
    public void MoveLocal(Vector2 delta)
    {
        var panel = Panel;
        if (panel == null || delta == Vector2.Zero) return;
        var s = Transform.LocalScale;
        Transform.LocalPosition += new Vector3(delta.X * s.X, delta.Y * s.Y, 0);
        panel.ClipOffset -= delta;
    }

    /// <summary>Moves the content by a delta in the parent's units.</summary>
    public void MoveRelative(Vector2 parentDelta)
    {
        var s = Transform.LocalScale;
        MoveLocal(new Vector2(s.X != 0 ? parentDelta.X / s.X : 0, s.Y != 0 ? parentDelta.Y / s.Y : 0));
    }

    /// <summary>Puts the content back inside its bounds at once, or lets the spring do it. True when it was outside.</summary>
    public bool RestrictWithinBounds(bool instant)
    {
        var off = ConstrainOffset();
        if (off.LengthSquared() < 1e-6f) return false;
        if (instant) { MoveLocal(off); _momentum = Vector2.Zero; }
        return true;
    }

    /// <summary>
    /// Scrolls to a fraction of the way along each movable axis: (0, 0) shows the top-left of the content,
    /// (1, 1) its bottom-right. Content that fits sits at the start.
    /// </summary>
    public void SetDragAmount(float x, float y)
    {
        if (Panel == null || !TryGetBounds(out var min, out var max)) return;
        var (vmin, vmax) = ViewRect;
        x = Math.Clamp(x, 0f, 1f);
        y = Math.Clamp(y, 0f, 1f);
        var delta = Vector2.Zero;
        if (CanMoveHorizontally)
        {
            float w = max.X - min.X, room = MathF.Max(0, w - (vmax.X - vmin.X));
            delta.X = vmin.X - room * x - min.X;
        }
        if (CanMoveVertically)
        {
            float h = max.Y - min.Y, room = MathF.Max(0, h - (vmax.Y - vmin.Y));
            delta.Y = vmax.Y + room * y - max.Y;
        }
        _momentum = _velocity = Vector2.Zero;
        _springTarget = null;
        MoveLocal(delta);
    }

    /// <summary>
    /// How far along the content is shown, per axis: 0 at the start (left, top), 1 at the end; 0 on an axis
    /// where the content fits or that does not scroll.
    /// </summary>
    public Vector2 GetDragAmount()
    {
        if (Panel == null || !TryGetBounds(out var min, out var max)) return Vector2.Zero;
        var (vmin, vmax) = ViewRect;
        var r = Vector2.Zero;
        float roomX = (max.X - min.X) - (vmax.X - vmin.X);
        float roomY = (max.Y - min.Y) - (vmax.Y - vmin.Y);
        if (CanMoveHorizontally && roomX > 0.01f) r.X = (vmin.X - min.X) / roomX;
        if (CanMoveVertically && roomY > 0.01f) r.Y = (max.Y - vmax.Y) / roomY;
        return r;
    }

    /// <summary>Whether a <see cref="ScrollTo"/> glide is still under way.</summary>
    public bool IsSpringing => _springTarget.HasValue;

    /// <summary>
    /// Scrolls so that the panel's clip offset becomes <paramref name="clipOffset"/> (only along the axes this view
    /// moves, and kept inside the bounds when <see cref="RestrictWithinPanel"/>); at once, or gliding there.
    /// </summary>
    public void ScrollTo(Vector2 clipOffset, bool animated = false)
    {
        var panel = Panel;
        if (panel == null) return;
        _momentum = _velocity = Vector2.Zero;
        _springTarget = null;
        var before = panel.ClipOffset;
        var target = new Vector2(CanMoveHorizontally ? clipOffset.X : before.X, CanMoveVertically ? clipOffset.Y : before.Y);
        // Go there, let the bounds have their say, and read back where that really is.
        MoveLocal(before - target);
        if (RestrictWithinPanel) RestrictWithinBounds(true);
        if (!animated) return;
        var reached = panel.ClipOffset;
        MoveLocal(reached - before);
        if ((reached - before).LengthSquared() > 0.25f) _springTarget = reached;
    }

    /// <summary>Scrolls so that a child of the content sits at the middle of the view (as far as the bounds allow).</summary>
    public void CenterOn(Transform target, bool animated = false)
    {
        var panel = Panel;
        if (panel == null || !target.IsChildOf(Transform)) return;
        var local = Transform.InverseTransformPoint(target.Position);
        ScrollTo(new Vector2(local.X, local.Y) - panel.ClipCenter, animated);
    }

    /// <summary>Stops any motion and shows the start of the content (lists call it after they are filled).</summary>
    public void ResetPosition()
    {
        _dragging = false;
        SetDragAmount(0, 0);
    }

    // Input -----------------------------------------------------------------------------------------------

    public bool AcceptsDrag => IsActiveAndEnabled && Panel != null && (!DisableDragIfFits || !ContentFits);

    public void OnDragStart()
    {
        _dragging = true;
        _velocity = _momentum = Vector2.Zero;
        _springTarget = null;
        onDragStarted.Invoke($"UIScrollView '{SceneObject.Name}' drag start");
    }

    public void OnDrag(Vector2 canvasDelta)
    {
        if (!_dragging || Panel == null) return;
        var world = UIRaycaster.ScreenDeltaToWorld(canvasDelta);
        Matrix4x4.Invert(Transform.WorldMatrix, out var inv);
        var l = Vector3.TransformNormal(world, inv);
        var d = new Vector2(CanMoveHorizontally ? l.X : 0, CanMoveVertically ? l.Y : 0);
        if (RestrictWithinPanel)
        {
            // Past the edge the content follows the finger at half speed, so the player feels the end.
            var off = ConstrainOffset();
            if (off.X != 0 && MathF.Sign(d.X) == -MathF.Sign(off.X)) d.X *= 0.5f;
            if (off.Y != 0 && MathF.Sign(d.Y) == -MathF.Sign(off.Y)) d.Y *= 0.5f;
        }
        MoveLocal(d);
        float dt = Time.UnscaledDeltaTime;
        if (dt > 0) _velocity = _lastDragFrame == Time.FrameCount ? _velocity + d / dt : Vector2.Lerp(_velocity, d / dt, 0.5f);
        _lastDragFrame = Time.FrameCount;
    }

    public void OnDragEnd()
    {
        if (!_dragging) return;
        _dragging = false;
        _momentum = _velocity * Momentum;
        _velocity = Vector2.Zero;
        onDragFinished.Invoke($"UIScrollView '{SceneObject.Name}' drag end");
    }

    public void OnScroll(float delta)
    {
        if (!IsActiveAndEnabled || Panel == null || (DisableDragIfFits && ContentFits)) return;
        float amount = delta * ScrollWheelFactor;
        // Wheel away from the player shows what is above (or to the left).
        var d = CanMoveVertically ? new Vector2(0, -amount) : new Vector2(amount, 0);
        _momentum = Vector2.Zero;
        _springTarget = null;
        MoveLocal(d);
        if (RestrictWithinPanel) RestrictWithinBounds(true);
    }

    protected internal override void LateUpdate()
    {
        if (Panel == null) return;
        float dt = Time.UnscaledDeltaTime;
        if (_dragging)
        {
            // Holding still while dragging should not fling the list on release.
            if (_lastDragFrame != Time.FrameCount) _velocity *= MathF.Exp(-12f * dt);
            return;
        }

        // A finger that comes down on the list catches it.
        if (Input.PointerDown && IsPressOnThis()) { _momentum = Vector2.Zero; _springTarget = null; }

        if (_springTarget is { } goal)
        {
            var left = Panel.ClipOffset - goal;
            var glide = left * (1f - MathF.Exp(-SpringStrength * dt));
            if ((left - glide).LengthSquared() < 0.25f) { glide = left; _springTarget = null; }
            MoveLocal(glide);
            return;
        }

        var off = RestrictWithinPanel ? ConstrainOffset() : Vector2.Zero;
        if (_momentum != Vector2.Zero)
        {
            // Momentum that carries the content further out of bounds is dropped; the spring takes over.
            if (off.X != 0 && MathF.Sign(_momentum.X) == -MathF.Sign(off.X)) _momentum.X = 0;
            if (off.Y != 0 && MathF.Sign(_momentum.Y) == -MathF.Sign(off.Y)) _momentum.Y = 0;
            MoveLocal(_momentum * dt);
            _momentum *= MathF.Exp(-Damping * dt);
            if (_momentum.LengthSquared() < 1f) _momentum = Vector2.Zero;
            if (RestrictWithinPanel) off = ConstrainOffset();
        }
        if (off != Vector2.Zero)
        {
            var step = off * (1f - MathF.Exp(-SpringStrength * dt));
            if ((off - step).LengthSquared() < 0.25f) step = off;
            MoveLocal(step);
        }
    }

    /// <summary>Whether the object just pressed belongs to this list, itself or through a drag forwarder.</summary>
    private bool IsPressOnThis()
    {
        var pressed = UIEventSystem.Current?.Pressed;
        for (var t = pressed?.Transform; t != null; t = t.Parent)
        {
            if (t == Transform) return true;
            var fwd = t.SceneObject.GetComponent<UIDragScrollView>();
            if (fwd != null && fwd.ScrollView == this) return true;
        }
        return false;
    }

    /// <summary>The topmost scroll view whose clipped window contains a world point, for the wheel over empty space.</summary>
    internal static UIScrollView? FindUnder(Vector3 world)
    {
        UIScrollView? best = null;
        for (int i = 0; i < s_Active.Count; i++)
        {
            var sv = s_Active[i];
            var p = sv.Panel;
            if (p == null || p.Clipping == UIClipping.None || !p.IsActiveAndEnabled || p.DrawnWidgetCount == 0) continue;
            bool visible = true;
            for (var q = p; q != null; q = q.ParentPanel)
                if (!q.IsVisible(world)) { visible = false; break; }
            if (!visible) continue;
            if (best == null || p.Depth >= best.Panel!.Depth) best = sv;
        }
        return best;
    }
}

using System.Numerics;

namespace Engine.UI;

public enum Pivot { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Something drawn: a size, a pivot, a depth inside its panel, a colour and an alpha. Subclasses emit their
/// quads in <see cref="OnFill"/>, in local units relative to the widget's transform.
/// A widget is drawn only under a <see cref="UIPanel"/>; its alpha multiplies with the widgets and panels above it.
/// </summary>
public abstract class UIWidget : Behaviour
{
    private int _width = 100, _height = 100;
    private Pivot _pivot = Pivot.Center;
    private Color _color = Color.White;
    private int _depth;
    private UIPanel? _panel;
    private bool _panelKnown;

    /// <summary>Bumped whenever something that changes the look changes; caches compare against it.</summary>
    public int ChangeVersion { get; private set; }

    public int Width { get => _width; set { value = Math.Max(0, value); if (_width != value) { _width = value; OnSizeChanged(); MarkChanged(); } } }
    public int Height { get => _height; set { value = Math.Max(0, value); if (_height != value) { _height = value; OnSizeChanged(); MarkChanged(); } } }
    public Vector2 Size { get => new(_width, _height); set { Width = (int)MathF.Round(value.X); Height = (int)MathF.Round(value.Y); } }
    public Pivot Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; MarkChanged(); } } }
    public int Depth { get => _depth; set { if (_depth != value) { _depth = value; MarkChanged(); } } }
    public Color Color { get => _color; set { if (_color != value) { _color = value; MarkChanged(); } } }
    public float Alpha { get => _color.A; set { if (_color.A != value) { _color.A = value; MarkChanged(); } } }

    /// <summary>Buttons and other controls look at this; a disabled widget ignores the pointer.</summary>
    public bool IsInteractable { get; set; } = true;

    private bool _raycastTarget;
    private static readonly List<UIWidget> s_RaycastTargets = new();
    internal static List<UIWidget> RaycastTargets => s_RaycastTargets;

    /// <summary>Hit testing looks only at widgets marked as targets (buttons, backgrounds that swallow touches).</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set
        {
            if (_raycastTarget == value) return;
            _raycastTarget = value;
            if (value && IsEnabledInScene) s_RaycastTargets.Add(this);
            else s_RaycastTargets.Remove(this);
        }
    }

    private bool IsEnabledInScene;

    /// <summary>Position in last frame's draw order (higher is on top), or -1 when it was not drawn.</summary>
    public int DrawOrder { get; internal set; } = -1;

    /// <summary>Whether a world point lies inside the widget's rectangle (its rotation and scale included).</summary>
    public bool ContainsWorldPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        var (min, max) = LocalRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    /// <summary>Cumulative alpha of the last drawn frame (own alpha × parents' × panel's).</summary>
    public float FinalAlpha { get; internal set; }

    /// <summary>Pivot as a fraction of the size: (0,0) bottom-left, (1,1) top-right.</summary>
    public Vector2 PivotOffset => PivotToOffset(_pivot);

    public static Vector2 PivotToOffset(Pivot p) => p switch
    {
        Pivot.TopLeft => new(0, 1), Pivot.Top => new(0.5f, 1), Pivot.TopRight => new(1, 1),
        Pivot.Left => new(0, 0.5f), Pivot.Center => new(0.5f, 0.5f), Pivot.Right => new(1, 0.5f),
        Pivot.BottomLeft => new(0, 0), Pivot.Bottom => new(0.5f, 0), _ => new(1, 0),
    };

    /// <summary>The rectangle in local units: min corner and max corner.</summary>
    public (Vector2 Min, Vector2 Max) LocalRect
    {
        get
        {
            var min = -PivotOffset * new Vector2(_width, _height);
            return (min, min + new Vector2(_width, _height));
        }
    }

    /// <summary>Corners in world units: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var (min, max) = LocalRect;
        var m = Transform.WorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(min.X, min.Y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(min.X, max.Y, 0), m);
        corners[2] = Vector3.Transform(new Vector3(max.X, max.Y, 0), m);
        corners[3] = Vector3.Transform(new Vector3(max.X, min.Y, 0), m);
    }

    /// <summary>The panel that draws this widget (nearest ancestor panel), or null.</summary>
    public UIPanel? Panel
    {
        get
        {
            if (!_panelKnown || _panel == null || _panel.IsDestroyed)
            {
                _panel = IsAttached ? SceneObject.GetComponentInParent<UIPanel>() : null;
                _panelKnown = true;
            }
            return _panel;
        }
    }

    internal void ForgetPanel() => _panelKnown = false;

    public void MarkChanged() => ChangeVersion++;

    protected virtual void OnSizeChanged() { }

    /// <summary>Emits this widget's quads. Called once per drawn frame while the widget is visible.</summary>
    protected internal abstract void OnFill(UIGeometry geometry);

    protected override void OnEnable()
    {
        ForgetPanel();
        IsEnabledInScene = true;
        if (_raycastTarget) s_RaycastTargets.Add(this);
    }

    protected override void OnDisable()
    {
        IsEnabledInScene = false;
        DrawOrder = -1;
        if (_raycastTarget) s_RaycastTargets.Remove(this);
    }
}

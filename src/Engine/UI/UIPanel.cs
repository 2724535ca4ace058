using System.Numerics;

namespace Engine.UI;

public enum UIClipping { None, Hard, Soft }

/// <summary>
/// Orders and clips what is drawn. Panels are drawn in ascending <see cref="Depth"/> (ties: the one made
/// first), the widgets of a panel in ascending widget depth (ties: hierarchy order). A widget belongs to its
/// nearest ancestor panel. Panel alpha multiplies everything in it, nested panels included.
/// </summary>
public sealed class UIPanel : Behaviour
{
    private static readonly List<UIPanel> s_Active = new();
    private static long s_NextOrder;

    internal readonly long CreationOrder = s_NextOrder++;

    public int Depth;
    public float Alpha = 1f;
    public UIClipping Clipping = UIClipping.None;
    /// <summary>Clip rectangle in panel-local units: centre and size.</summary>
    public Vector2 ClipCenter;
    public Vector2 ClipSize = new(720, 1280);
    /// <summary>Fade width on each side for soft clipping, local units.</summary>
    public Vector2 ClipSoftness = new(4, 4);
    /// <summary>Moves the content against the clip rectangle (scroll views drag this).</summary>
    public Vector2 ClipOffset;

    /// <summary>Number of widgets drawn by this panel in the last frame.</summary>
    public int DrawnWidgetCount { get; internal set; }

    internal static List<UIPanel> ActivePanels => s_Active;

    protected override void OnEnable() => s_Active.Add(this);
    protected override void OnDisable() => s_Active.Remove(this);

    /// <summary>The clip rectangle in local units (min, max), or the whole plane when not clipping.</summary>
    public (Vector2 Min, Vector2 Max) LocalClipRect
    {
        get
        {
            var c = ClipCenter + ClipOffset;
            return (c - ClipSize * 0.5f, c + ClipSize * 0.5f);
        }
    }

    /// <summary>Whether a world point lies inside this panel's clip rectangle (always true without clipping).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (Clipping == UIClipping.None) return true;
        var local = Transform.InverseTransformPoint(worldPoint);
        var (min, max) = LocalClipRect;
        return local.X >= min.X && local.X <= max.X && local.Y >= min.Y && local.Y <= max.Y;
    }

    /// <summary>Cumulative alpha including parent panels.</summary>
    public float FinalAlpha
    {
        get
        {
            float a = Alpha;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var p = t.SceneObject.GetComponent<UIPanel>();
                if (p != null) { a *= p.Alpha; }
            }
            return a;
        }
    }

    /// <summary>Nearest enclosing panel above this one, if any.</summary>
    public UIPanel? ParentPanel
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var p = t.SceneObject.GetComponent<UIPanel>();
                if (p != null) return p;
            }
            return null;
        }
    }
}

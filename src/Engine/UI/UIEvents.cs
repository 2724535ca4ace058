using System.Numerics;

namespace Engine.UI;

/// <summary>Receives press and release of the pointer that went down on this object.</summary>
public interface IPointerPressHandler { void OnPress(bool pressed); }

/// <summary>Receives a click: pressed and released on the same object without dragging away.</summary>
public interface IPointerClickHandler { void OnClick(); }

/// <summary>Receives drags that started on this object or on a child that does not take drags itself.</summary>
public interface IDragHandler
{
    void OnDragStart();
    /// <summary>Pointer movement since the last call, in canvas pixels.</summary>
    void OnDrag(Vector2 delta);
    void OnDragEnd();
}

/// <summary>Receives keyboard focus changes (text input fields).</summary>
public interface ISelectHandler { void OnSelect(bool selected); }

/// <summary>
/// Finds the topmost hit target under a canvas point: among active widgets marked <see cref="UIWidget.RaycastTarget"/>
/// and drawn last frame, the one drawn last, provided the point lies inside it and inside its panel's clipping.
/// </summary>
public static class UIRaycaster
{
    public static UIWidget? RaycastWidget(Vector2 canvasPoint)
    {
        UIWidget? best = null;
        var world = UICamera.Main != null ? UICamera.Main.ScreenToWorldPoint(new Vector3(canvasPoint, 0)) : ScreenToWorldNoCamera(canvasPoint);
        var targets = UIWidget.RaycastTargets;
        for (int i = 0; i < targets.Count; i++)
        {
            var w = targets[i];
            if (w.DrawOrder < 0 || !w.IsActiveAndEnabled || !w.RaycastTarget) continue;
            if (best != null && w.DrawOrder <= best.DrawOrder) continue;
            if (!w.ContainsWorldPoint(world)) continue;
            var panel = w.Panel;
            bool clipped = false;
            for (var p = panel; p != null; p = p.ParentPanel)
                if (!p.IsVisible(world)) { clipped = true; break; }
            if (clipped) continue;
            best = w;
        }
        return best;
    }

    public static SceneObject? Raycast(Vector2 canvasPoint) => RaycastWidget(canvasPoint)?.SceneObject;

    private static Vector3 ScreenToWorldNoCamera(Vector2 p) => new(p.X - Screen.Width * 0.5f, p.Y - Screen.Height * 0.5f, 0);
}

using System.Numerics;

namespace Engine.UI;

/// <summary>Receives press and release of the pointer that went down on this object.</summary>
public interface IPointerPressHandler { void OnPress(bool pressed); }

/// <summary>Receives a click: pressed and released on the same object without dragging away.</summary>
public interface IPointerClickHandler { void OnClick(); }

/// <summary>Receives drags that started on this object or on a child that does not take drags itself.</summary>
public interface IDragHandler
{
    /// <summary>False lets the drag pass on to the next handler above (a list that fits, a button nobody drags).</summary>
    bool AcceptsDrag => true;
    void OnDragStart();
    /// <summary>Pointer movement since the last call, in canvas pixels.</summary>
    void OnDrag(Vector2 delta);
    void OnDragEnd();
}

/// <summary>Told when the pointer that went down on this object leaves it while still held.</summary>
public interface IDragOutHandler { void OnDragOut(); }

/// <summary>Receives the mouse wheel while the pointer is over this object (positive is away from the player).</summary>
public interface IScrollHandler { void OnScroll(float delta); }

/// <summary>Receives keyboard focus changes (text input fields).</summary>
public interface ISelectHandler { void OnSelect(bool selected); }

/// <summary>
/// Finds the topmost hit target under a canvas point: among active, interactable widgets marked
/// <see cref="UIWidget.RaycastTarget"/> and drawn last frame, the one drawn last (higher panel depth first, then
/// higher widget depth), provided the point lies inside it and inside the clipping of every panel above it.
/// A disabled control (<see cref="UIWidget.IsInteractable"/> false) lets the touch through to what lies behind.
/// </summary>
public static class UIRaycaster
{
    public static UIWidget? RaycastWidget(Vector2 canvasPoint)
    {
        UIWidget? best = null;
        var world = ScreenToWorld(canvasPoint);
        var targets = UIWidget.RaycastTargets;
        for (int i = 0; i < targets.Count; i++)
        {
            var w = targets[i];
            if (w.DrawOrder < 0 || !w.IsActiveAndEnabled || !w.RaycastTarget || !w.IsInteractable) continue;
            if (best != null && w.DrawOrder <= best.DrawOrder) continue;
            if (!w.ContainsWorldPoint(world)) continue;
            // Looked up afresh: pooled slots move between panels without being re-enabled, so a cached panel can be stale.
            var panel = w.SceneObject.GetComponentInParent<UIPanel>();
            bool clipped = false;
            for (var p = panel; p != null; p = p.ParentPanel)
                if (!p.IsVisible(world)) { clipped = true; break; }
            if (clipped) continue;
            best = w;
        }
        return best;
    }

    public static SceneObject? Raycast(Vector2 canvasPoint) => RaycastWidget(canvasPoint)?.SceneObject;

    /// <summary>Canvas pixels to UI world units through the same view the renderer draws with.</summary>
    public static Vector3 ScreenToWorld(Vector2 canvasPoint)
    {
        Matrix4x4.Invert(UICamera.CurrentView, out var inv);
        var w = Vector3.Transform(new Vector3(canvasPoint, 0), inv);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>A movement in canvas pixels as a movement in UI world units (camera zoom and turn included).</summary>
    public static Vector3 ScreenDeltaToWorld(Vector2 canvasDelta)
    {
        Matrix4x4.Invert(UICamera.CurrentView, out var inv);
        var d = Vector3.TransformNormal(new Vector3(canvasDelta, 0), inv);
        return new Vector3(d.X, d.Y, 0);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Hands drags that start on this object to a scroll view it does not sit inside (a touch area beside the list,
/// a slot parked elsewhere). Inside a scroll view it is not needed: drags bubble up there on their own.
/// Its presence also tells screens that a drag starting here belongs to a list.
/// </summary>
public sealed class UIDragScrollView : Behaviour, IDragHandler, IScrollHandler
{
    /// <summary>The list to drive; when null, the nearest scroll view above this object.</summary>
    public UIScrollView? ScrollView;

    /// <summary>The list this object drives now (the set one, or the nearest above), or null.</summary>
    public UIScrollView? Target => ScrollView != null && !ScrollView.IsDestroyed ? ScrollView : GetComponentInParent<UIScrollView>();

    protected override void OnEnable() => UIEventSystem.EnsureExists();

    protected override void Start()
    {
        // Only hit targets start drags; the widget on this object is the touch area.
        var own = GetComponent<UIWidget>();
        if (own != null) own.RaycastTarget = true;
    }

    public bool AcceptsDrag => IsActiveAndEnabled && Target is { AcceptsDrag: true };
    public void OnDragStart() => Target?.OnDragStart();
    public void OnDrag(Vector2 delta) => Target?.OnDrag(delta);
    public void OnDragEnd() => Target?.OnDragEnd();
    public void OnScroll(float delta) => Target?.OnScroll(delta);
}

namespace Engine.UI;

/// <summary>
/// What grids and tables share: which children take part and in what order, and when to lay out again —
/// at Start, whenever <see cref="RepositionNow"/> is set, and at once on <see cref="Reposition"/>.
/// </summary>
public abstract class UILayoutGroup : Behaviour
{
    public Pivot Pivot = Pivot.TopLeft;
    /// <summary>Inactive children take no cell.</summary>
    public bool HideInactive = true;
    public UILayoutSorting Sorting = UILayoutSorting.None;
    /// <summary>The order used with <see cref="UILayoutSorting.Custom"/>.</summary>
    public Comparison<Transform>? OnCustomSort;
    /// <summary>Set to lay out again at the end of this frame's update.</summary>
    public bool RepositionNow;

    public event Action? OnReposition;

    private readonly List<Transform> _children = new();

    /// <summary>The children in layout order (the list is reused by the next call).</summary>
    public IReadOnlyList<Transform> GetChildList()
    {
        UILayoutChildren.Collect(Transform, HideInactive, Sorting, OnCustomSort, _children);
        return _children;
    }

    protected override void Start() => Reposition();

    protected internal override void LateUpdate()
    {
        if (RepositionNow) Reposition();
    }

    public void Reposition()
    {
        RepositionNow = false;
        if (!IsAttached) return;
        var list = GetChildList();
        if (list.Count > 0) Layout(list);
        _children.Clear();
        OnReposition?.Invoke();
    }

    /// <summary>Places the children (never called with none).</summary>
    protected abstract void Layout(IReadOnlyList<Transform> list);
}

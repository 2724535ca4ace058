using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its children out in cells of a fixed size, in rows (horizontal) or columns (vertical), wrapping after
/// <see cref="MaxPerLine"/> (0 = never). The first cell sits at the origin and the rest grow right and down;
/// <see cref="Pivot"/> then moves the whole block so that its pivot point is at the origin.
/// Lays out at Start, whenever <see cref="RepositionNow"/> is set, and at once on <see cref="Reposition"/>.
/// </summary>
public sealed class UIGrid : Behaviour
{
    public enum ArrangementKind { Horizontal, Vertical }

    public ArrangementKind Arrangement = ArrangementKind.Horizontal;
    public float CellWidth = 200f;
    public float CellHeight = 200f;
    public int MaxPerLine;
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
        int n = list.Count;
        if (n > 0)
        {
            int perLine = MaxPerLine > 0 ? Math.Min(MaxPerLine, n) : n;
            int lines = (n + perLine - 1) / perLine;
            int cols = Arrangement == ArrangementKind.Horizontal ? perLine : lines;
            int rows = Arrangement == ArrangementKind.Horizontal ? lines : perLine;
            var po = UIWidget.PivotToOffset(Pivot);
            float fx = (cols - 1) * CellWidth * po.X;
            float fy = -(rows - 1) * CellHeight * (1f - po.Y);

            int x = 0, y = 0;
            for (int i = 0; i < n; i++)
            {
                var t = list[i];
                var pos = Arrangement == ArrangementKind.Horizontal
                    ? new Vector2(CellWidth * x, CellHeight * -y)  // int negation: the first row is +0, not −0
                    : new Vector2(CellWidth * y, CellHeight * -x);
                t.LocalPosition = new Vector3(pos.X - fx, pos.Y - fy, t.LocalPosition.Z);
                if (++x >= perLine) { x = 0; y++; }
            }
        }
        _children.Clear();
        OnReposition?.Invoke();
    }
}

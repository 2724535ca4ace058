using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its children out in rows of <see cref="Columns"/> (0 = one row), each cell as large as the widgets of
/// the child in it: a column is as wide as its widest child, a row as tall as its tallest. Every cell has
/// <see cref="Padding"/> on each side. Rows run down from the origin (or up, with <see cref="Direction"/>).
/// </summary>
public sealed class UITable : UILayoutGroup
{
    public enum DirectionKind { Down, Up }

    public int Columns;
    public DirectionKind Direction = DirectionKind.Down;
    public Vector2 Padding;

    private readonly List<(Vector2 Min, Vector2 Max)> _bounds = new();
    private readonly List<float> _colWidth = new();
    private readonly List<float> _rowHeight = new();
    private readonly List<UIWidget> _widgets = new();

    protected override void Layout(IReadOnlyList<Transform> list)
    {
        int n = list.Count;
        int cols = Columns > 0 ? Math.Min(Columns, n) : n;
        int rows = (n + cols - 1) / cols;
        _colWidth.Clear();
        _rowHeight.Clear();
        for (int c = 0; c < cols; c++) _colWidth.Add(0);
        for (int r = 0; r < rows; r++) _rowHeight.Add(0);
        _bounds.Clear();
        for (int i = 0; i < n; i++)
        {
            var b = ChildBounds(list[i]);
            _bounds.Add(b);
            int c = i % cols, r = i / cols;
            _colWidth[c] = MathF.Max(_colWidth[c], b.Max.X - b.Min.X);
            _rowHeight[r] = MathF.Max(_rowHeight[r], b.Max.Y - b.Min.Y);
        }

        float totalW = 0, totalH = 0;
        for (int c = 0; c < cols; c++) totalW += _colWidth[c] + 2 * Padding.X;
        for (int r = 0; r < rows; r++) totalH += _rowHeight[r] + 2 * Padding.Y;
        var po = UIWidget.PivotToOffset(Pivot);
        bool down = Direction == DirectionKind.Down;
        // The block spans [0, W] × [−H, 0] going down and [0, W] × [0, H] going up; its pivot point goes to the origin.
        var shift = new Vector2(po.X * totalW, down ? -totalH + po.Y * totalH : po.Y * totalH);

        float yOffset = 0;
        for (int r = 0; r < rows; r++)
        {
            float xOffset = 0;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (i >= n) break;
                var (min, max) = _bounds[i];
                float x = xOffset + Padding.X - min.X;
                float y = down ? -(yOffset + Padding.Y) - max.Y : yOffset + Padding.Y - min.Y;
                var t = list[i];
                t.LocalPosition = new Vector3(x - shift.X, y - shift.Y, t.LocalPosition.Z);
                xOffset += _colWidth[c] + 2 * Padding.X;
            }
            yOffset += _rowHeight[r] + 2 * Padding.Y;
        }
    }

    /// <summary>The rectangle of a child's widgets in its own units, times its scale (zero size when it has none).</summary>
    private (Vector2 Min, Vector2 Max) ChildBounds(Transform child)
    {
        _widgets.Clear();
        child.SceneObject.GetComponentsInChildren(_widgets, includeInactive: !HideInactive);
        if (_widgets.Count == 0) return (Vector2.Zero, Vector2.Zero);
        Matrix4x4.Invert(child.WorldMatrix, out var inv);
        Span<Vector3> corners = stackalloc Vector3[4];
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < _widgets.Count; i++)
        {
            var w = _widgets[i];
            if (HideInactive && !w.IsActiveAndEnabled) continue;
            w.GetWorldCorners(corners);
            for (int k = 0; k < 4; k++)
            {
                var p = Vector3.Transform(corners[k], inv);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        _widgets.Clear();
        if (min.X > max.X) return (Vector2.Zero, Vector2.Zero);
        var s = child.LocalScale;
        return (min * new Vector2(s.X, s.Y), max * new Vector2(s.X, s.Y));
    }
}

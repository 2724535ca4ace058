using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its children out in cells of a fixed size, in rows (horizontal) or columns (vertical), wrapping after
/// <see cref="MaxPerLine"/> (0 = never). The first cell sits at the origin and the rest grow right and down;
/// <see cref="Pivot"/> then moves the whole block so that its pivot point is at the origin.
/// </summary>
public sealed class UIGrid : UILayoutGroup
{
    public enum ArrangementKind { Horizontal, Vertical }

    public ArrangementKind Arrangement = ArrangementKind.Horizontal;
    public float CellWidth = 200f;
    public float CellHeight = 200f;
    public int MaxPerLine;

    protected override void Layout(IReadOnlyList<Transform> list)
    {
        int n = list.Count;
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
}

/*
 * Checks where UIGrid and UITable place their children. The tests build a container with children,
 * set its options, start the layout either directly with Reposition() or through the frame loop,
 * and compare the children's local positions with values worked out by hand. Y falls as lines go
 * down, and the pivot names the point of the whole block that ends up at the container's origin.
 */
using System.Globalization;
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.Controls.ControlKit;

namespace Engine.Tests.Controls;

public class GridTests
{
    /// <summary>
    /// Lists positions in child order, not in layout order, so a sorted grid shows up as shuffled
    /// numbers. The invariant culture keeps a decimal comma from being mistaken for the separator
    /// between x and y.
    /// </summary>
    private static string Positions(IEnumerable<Transform> children) =>
        string.Join(";", children.Select(c => string.Create(CultureInfo.InvariantCulture, $"{c.LocalPosition.X:0.#},{c.LocalPosition.Y:0.#}")));

    private static UIGrid Grid(int children, UIGrid.ArrangementKind arrangement, int perLine, Pivot pivot)
    {
        var grid = new SceneObject("grid").AddComponent<UIGrid>();
        grid.Arrangement = arrangement;
        grid.MaxPerLine = perLine;
        grid.Pivot = pivot;
        grid.CellWidth = 100;
        grid.CellHeight = 50;
        for (int i = 0; i < children; i++) new SceneObject($"c{i}", grid.Transform);
        return grid;
    }

    /// <summary>
    /// With MaxPerLine 0 the children stay in one line. Example for the centred grid of 4, two per
    /// line: cell centres span 100 by 50, so the first cell moves half of that left and up, to
    /// (-50, 25). BottomRight moves it by the full span, to (-100, 50), which leaves the last cell
    /// at (0, 0).
    /// </summary>
    [Theory]
    [InlineData(UIGrid.ArrangementKind.Horizontal, 3, Pivot.TopLeft, 5, "0,0;100,0;200,0;0,-50;100,-50")]
    [InlineData(UIGrid.ArrangementKind.Vertical, 2, Pivot.TopLeft, 3, "0,0;0,-50;100,0")]
    [InlineData(UIGrid.ArrangementKind.Horizontal, 0, Pivot.Center, 3, "-100,0;0,0;100,0")]
    [InlineData(UIGrid.ArrangementKind.Horizontal, 2, Pivot.Center, 4, "-50,25;50,25;-50,-25;50,-25")]
    [InlineData(UIGrid.ArrangementKind.Horizontal, 2, Pivot.BottomRight, 4, "-100,50;0,50;-100,0;0,0")]
    [InlineData(UIGrid.ArrangementKind.Vertical, 0, Pivot.Bottom, 3, "0,100;0,50;0,0")]
    public void Cells_are_laid_out_in_lines_and_the_block_is_placed_by_its_pivot(
        UIGrid.ArrangementKind arrangement, int perLine, Pivot pivot, int count, string expected)
    {
        using var s = new HeadlessScene();
        var grid = Grid(count, arrangement, perLine, pivot);
        grid.Reposition();
        Assert.Equal(expected, Positions(grid.Transform.Children));
    }

    [Fact]
    public void Sorting_by_name_and_skipping_inactive_and_destroyed_children()
    {
        using var s = new HeadlessScene();
        var grid = Grid(0, UIGrid.ArrangementKind.Horizontal, 0, Pivot.TopLeft);
        grid.Sorting = UILayoutSorting.Alphabetic;
        var names = new[] { "P_3", "C_7", "hidden", "C_2", "gone" };
        foreach (var n in names) new SceneObject(n, grid.Transform);
        var hidden = grid.Transform.Find("hidden")!;
        hidden.LocalPosition = new Vector3(-7, -7, 0);
        hidden.SceneObject.SetActive(false);
        SceneObject.Destroy(grid.Transform.Find("gone")!.SceneObject); // still a child until the frame ends

        grid.Reposition();

        Assert.Equal(["C_2", "C_7", "P_3"], grid.GetChildList().Select(t => t.SceneObject.Name));
        Assert.Equal(new Vector3(0, 0, 0), grid.Transform.Find("C_2")!.LocalPosition);
        Assert.Equal(new Vector3(100, 0, 0), grid.Transform.Find("C_7")!.LocalPosition);
        Assert.Equal(new Vector3(200, 0, 0), grid.Transform.Find("P_3")!.LocalPosition);
        // A skipped child keeps the position it had; the layout does not write to it.
        Assert.Equal(new Vector3(-7, -7, 0), hidden.LocalPosition);

        // Now "hidden" takes the fourth cell, 3 × 100 = 300. The destroyed "gone" sorts before it
        // and would push it to 400 if it still counted.
        grid.HideInactive = false;
        grid.Reposition();
        Assert.Equal(new Vector3(300, 0, 0), hidden.LocalPosition); // "hidden" sorts after "P_3" (ordinal)
    }

    [Fact]
    public void A_custom_order_and_a_requested_reposition_at_the_end_of_the_frame()
    {
        using var s = new HeadlessScene();
        var grid = Grid(3, UIGrid.ArrangementKind.Horizontal, 0, Pivot.TopLeft);
        grid.Sorting = UILayoutSorting.Custom;
        // The operands are swapped, so names sort in descending order: c2 gets the cell at 0 and
        // c0 the one at 200.
        grid.OnCustomSort = (a, b) => string.CompareOrdinal(b.SceneObject.Name, a.SceneObject.Name);
        int layouts = 0;
        grid.OnReposition += () => layouts++;
        s.Frames(); // Start lays out once
        Assert.Equal("200,0;100,0;0,0", Positions(grid.Transform.Children));

        new SceneObject("c3", grid.Transform);
        // This is a request and not a layout; the work happens during the next frame.
        grid.RepositionNow = true;
        s.Frames();
        Assert.Equal("300,0;200,0;100,0;0,0", Positions(grid.Transform.Children));
        s.Frames();
        // One layout from Start and one from the request. The last frame adds none, so the request
        // is cleared once served.
        Assert.Equal(2, layouts);
    }
}

public class TableTests
{
    private static UITable Table(Pivot pivot)
    {
        var table = new SceneObject("table").AddComponent<UITable>();
        table.Columns = 2;
        table.Padding = new Vector2(5, 5);
        table.Pivot = pivot;
        Box("a", table.Transform, Vector2.Zero, 100, 50);
        Box("b", table.Transform, Vector2.Zero, 60, 80);
        Box("c", table.Transform, Vector2.Zero, 120, 30);
        return table;
    }

    /// <summary>
    /// Padding counts on both sides of a cell. Columns are 120 + 10 = 130 and 60 + 10 = 70 wide,
    /// rows 80 + 10 = 90 and 30 + 10 = 40 tall. Children sit at the top left of their cell: b is at
    /// x = 130 + 5 + 30 = 165 and y = -(5 + 40) = -45. The block is 200 by 130, so Center shifts
    /// everything by (-100, 65).
    /// </summary>
    [Theory]
    [InlineData(Pivot.TopLeft, "55,-30;165,-45;65,-110")]
    [InlineData(Pivot.Center, "-45,35;65,20;-35,-45")]
    public void Columns_take_the_widest_child_and_rows_the_tallest(Pivot pivot, string expected)
    {
        using var s = new HeadlessScene();
        var table = Table(pivot);
        table.Reposition();
        var got = string.Join(";", table.Transform.Children.Select(c =>
            string.Create(CultureInfo.InvariantCulture, $"{c.LocalPosition.X:0.#},{c.LocalPosition.Y:0.#}")));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Rows_grow_upward_when_asked_and_an_inactive_child_takes_no_cell()
    {
        using var s = new HeadlessScene();
        var table = Table(Pivot.BottomLeft);
        table.Direction = UITable.DirectionKind.Up;
        table.Transform.Find("b")!.SceneObject.SetActive(false);
        table.Reposition();

        // a and c share the first row (c is the second column now); the row is 50 tall.
        Assert.Equal(new Vector3(55, 30, 0), table.Transform.Find("a")!.LocalPosition);
        // The first column is now a's, 100 + 10 = 110 wide, so x = 110 + 5 + 60 = 175. Growing
        // upward, children rest on the bottom of the row: y = 5 + 15 = 20.
        Assert.Equal(new Vector3(175, 20, 0), table.Transform.Find("c")!.LocalPosition);
    }
}

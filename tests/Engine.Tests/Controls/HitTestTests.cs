/*
 * Checks that UIRaycaster.Raycast returns the topmost widget under a canvas point, or null when
 * there is none. The tests share one path: open a HeadlessScene, build panels and boxes with the
 * ControlKit helpers, run s.Frames() so that something is drawn, then raycast at a point passed
 * through ToCanvas and compare the name of the hit. That order matters, because the raycast
 * answers from the last drawn frame and does not find a widget built since then.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.Controls.ControlKit;

namespace Engine.Tests.Controls;

public class HitTestTests
{
    /// <summary>
    /// Two overlapping widgets, "low" and "high", under the point (0, 0); each case changes one thing about
    /// them and names which one the hit test must find.
    /// </summary>
    [Theory]
    [InlineData("higher widget depth wins inside one panel", "high")]
    [InlineData("equal depth: the later sibling is drawn on top", "high")]
    [InlineData("higher panel depth beats any widget depth", "high")]
    [InlineData("lower panel depth loses even with a higher widget depth", "low")]
    [InlineData("a disabled top widget lets the touch through", "low")]
    [InlineData("an inactive top widget is not hit", "low")]
    [InlineData("a top widget that is not a hit target is passed over", "low")]
    [InlineData("a top widget clipped away by its panel is not hit", "low")]
    [InlineData("a panel with alpha 0 is not drawn and not hit", "low")]
    [InlineData("nothing under the point", null)]
    public void The_topmost_control_under_a_point_is_found(string @case, string? expected)
    {
        using var s = new HeadlessScene();
        var back = Panel("back", depth: 0);
        // One depth above "back", so a case that puts "high" here and "low" on "back" has panel
        // depth settle the order before widget depth or sibling order counts.
        var front = Panel("front", depth: 1);
        Box low, high;
        Vector2 probe = Vector2.Zero;
        // The labels must match the InlineData texts letter for letter. A text that matches none
        // lands in default, which probes an empty spot and so finds nothing.
        switch (@case)
        {
            case "higher widget depth wins inside one panel":
                // Created first on purpose of the case: if sibling order decided here, "low" would
                // win, so a hit on "high" shows that depth 5 beats depth 0.
                high = Box("high", back.Transform, Vector2.Zero, depth: 5);
                low = Box("low", back.Transform, Vector2.Zero, depth: 0); // added later, but lower depth
                break;
            case "equal depth: the later sibling is drawn on top":
                low = Box("low", back.Transform, Vector2.Zero);
                high = Box("high", back.Transform, Vector2.Zero);
                break;
            case "higher panel depth beats any widget depth":
                low = Box("low", back.Transform, Vector2.Zero, depth: 100);
                high = Box("high", front.Transform, Vector2.Zero, depth: 0);
                break;
            case "lower panel depth loses even with a higher widget depth":
                high = Box("high", back.Transform, Vector2.Zero, depth: 100);
                low = Box("low", front.Transform, Vector2.Zero, depth: 0);
                break;
            case "a disabled top widget lets the touch through":
                low = Box("low", back.Transform, Vector2.Zero);
                high = Box("high", front.Transform, Vector2.Zero);
                high.IsInteractable = false;
                break;
            case "an inactive top widget is not hit":
                low = Box("low", back.Transform, Vector2.Zero);
                high = Box("high", front.Transform, Vector2.Zero);
                high.SceneObject.SetActive(false);
                break;
            case "a top widget that is not a hit target is passed over":
                low = Box("low", back.Transform, Vector2.Zero);
                high = Box("high", front.Transform, Vector2.Zero, target: false);
                break;
            case "a top widget clipped away by its panel is not hit":
                // At 400 wide and centred on 0, both boxes span x from -200 to 200, while the
                // front window of 100 spans -50 to 50. The probe at x = 150 is therefore inside
                // both boxes but outside the window, and "low" has to answer.
                low = Box("low", back.Transform, Vector2.Zero, width: 400);
                high = Box("high", front.Transform, Vector2.Zero, width: 400);
                front.Clipping = UIClipping.Hard;
                front.ClipSize = new Vector2(100, 100);
                probe = new Vector2(150, 0); // inside both widgets, outside the front panel's window
                break;
            case "a panel with alpha 0 is not drawn and not hit":
                low = Box("low", back.Transform, Vector2.Zero);
                high = Box("high", front.Transform, Vector2.Zero);
                front.Alpha = 0;
                break;
            default:
                low = Box("low", back.Transform, Vector2.Zero);
                high = Box("high", front.Transform, Vector2.Zero);
                // Outside both default-sized boxes, so no candidate is left and the raycast gives
                // null.
                probe = new Vector2(300, 300);
                break;
        }
        s.Frames(); // hit testing looks at what was drawn

        var hit = UIRaycaster.Raycast(ToCanvas(probe));
        // The null-conditional turns "no hit" into a null name, which lets the null in InlineData
        // state that nothing may be found.
        Assert.Equal(expected, hit?.Name);
    }

    [Fact]
    public void A_rotated_and_scaled_widget_is_hit_only_inside_its_own_rectangle()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var box = Box("box", p.Transform, Vector2.Zero, width: 200, height: 20);
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now 20 wide, 200 tall
        box.Transform.LocalScale = new Vector3(2, 2, 1);        // 40 wide, 400 tall
        s.Frames();

        Assert.Equal("box", UIRaycaster.Raycast(ToCanvas(new Vector2(0, 190)))?.Name);
        Assert.Equal("box", UIRaycaster.Raycast(ToCanvas(new Vector2(15, -190)))?.Name);
        // Without the rotation the scaled box would reach 200 to each side and contain x = 60.
        // Turned by 90 degrees it reaches just 20, so this point tells the two apart.
        Assert.Null(UIRaycaster.Raycast(ToCanvas(new Vector2(60, 0))));
        // The turned box ends at y = 200, so 190 above is inside and 210 is out.
        Assert.Null(UIRaycaster.Raycast(ToCanvas(new Vector2(0, 210))));
    }

    [Fact]
    public void A_widget_made_this_frame_is_hit_from_the_next_drawn_frame()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        Box("box", p.Transform, Vector2.Zero);
        // No frame has been drawn since the box was added, so the raycast has nothing to find yet.
        Assert.Null(UIRaycaster.Raycast(ToCanvas(Vector2.Zero)));
        s.Frames();
        Assert.Equal("box", UIRaycaster.Raycast(ToCanvas(Vector2.Zero))?.Name);
    }
}

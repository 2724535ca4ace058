/*
 * Drives UIScrollView with simulated touches, wheel input and direct calls, and checks how far the
 * content has moved. Most of the tests build the list with VerticalList, run a frame before the
 * first input or call, act, and read the result through Scrolled. Dragging, momentum and springs
 * need further frames to play out, whereas a plain ScrollTo, SetDragAmount or ResetPosition shows
 * its result at once. The recurring bounds are 0 at the first row and 400 at the last, for six
 * rows in a window two rows tall.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.Controls.ControlKit;

namespace Engine.Tests.Controls;

public class ScrollViewTests
{
    /// <summary>
    /// A 200 × 200 window at the origin over six rows of 200 × 100 (600 tall, top edge level with the window's):
    /// the content can move up by 400 at most.
    /// </summary>
    private static UIScrollView VerticalList(UIClipping clipping = UIClipping.Hard, int rows = 6)
    {
        var panel = Panel("list");
        panel.Clipping = clipping;
        panel.ClipSize = new Vector2(200, 200);
        var view = panel.SceneObject.AddComponent<UIScrollView>();
        view.Movement = UIScrollView.MovementKind.Vertical;
        // Row i is centred at 50 - 100 × i, so row0 fills y from 0 to 100 and touches the window's
        // top edge. With six rows the last one ends at -500, and the window's bottom is at -100,
        // which gives the 400 of travel.
        for (int i = 0; i < rows; i++) Box($"row{i}", panel.Transform, new Vector2(0, 50 - 100 * i), 200, 100);
        return view;
    }

    /// <summary>
    /// The clip offset runs against the content: when the content goes up by 400, the offset is
    /// -400. The sign is turned so that the tests can work with positive distances.
    /// </summary>
    private static float Scrolled(UIScrollView v) => -v.Panel!.ClipOffset.Y; // how far the content moved up

    [Fact]
    public void Dragging_past_the_end_springs_back_to_the_last_row()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        s.Frames();

        // Ten steps of 100 ask for 1000 in total, far more than the 400 there is, so the drag has
        // to run past the end.
        var path = new List<Vector2> { new(0, 20) };
        for (int i = 1; i <= 10; i++) path.Add(new Vector2(0, 20 + 100 * i));
        Gesture(s, path.ToArray());
        Assert.True(Scrolled(view) > 400, $"an overdrag shows past the end, got {Scrolled(view)}");

        // Time for the spring to finish. Afterwards no correction is left to apply and the
        // velocity is exactly zero, so the view is truly at rest and not just close to the end.
        s.Frames(180);
        Assert.Equal(400f, Scrolled(view), 1);
        Assert.Equal(1f, view.GetDragAmount().Y, 3);
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Pulling_down_at_the_top_follows_at_half_speed_and_springs_back()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        var starts = new List<string>();
        view.onDragStarted.Add(() => starts.Add("start"));
        view.onDragFinished.Add(() => starts.Add("end"));
        s.Frames();

        Down(s, new(0, 20));
        Move(s, new(0, 0));    // past the threshold: the drag begins with the whole 20
        Move(s, new(0, -100)); // 100 more, all beyond the top
        // At half speed the last 100 adds 50, and the first 20 adds 10 or 20, so about -60 to -70
        // is expected. Following at full speed would give -120 and a hard stop 0; the range
        // rejects both.
        Assert.InRange(Scrolled(view), -80f, -45f);
        Up(s, new(0, -100));
        s.Frames(180);

        Assert.Equal(0f, Scrolled(view), 1);
        // One start and one end for the whole gesture; springing back after the release does not
        // report another drag.
        Assert.Equal(["start", "end"], starts);
    }

    [Fact]
    public void A_fling_keeps_moving_after_release_then_comes_to_rest_inside_the_bounds()
    {
        using var s = new HeadlessScene();
        var view = VerticalList(rows: 20); // 2000 tall: lots of room
        s.Frames();

        Gesture(s, new(0, 0), new(0, 30), new(0, 60), new(0, 90));
        float atRelease = Scrolled(view);
        s.Frames(5);
        float later = Scrolled(view);
        // The finger is already up, so any further movement comes from momentum alone.
        Assert.True(later > atRelease + 10, $"momentum carries on: {atRelease} → {later}");

        s.Frames(300);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());
    }

    [Fact]
    public void A_horizontal_list_ignores_vertical_movement()
    {
        using var s = new HeadlessScene();
        var panel = Panel("strip");
        panel.Clipping = UIClipping.Hard;
        panel.ClipSize = new Vector2(200, 200);
        var view = panel.SceneObject.AddComponent<UIScrollView>();
        view.Movement = UIScrollView.MovementKind.Horizontal;
        view.Momentum = 0; // the release must not fling it on
        // Columns fill x from -100 to 400, which leaves 300 of travel. The drag of 130 stays
        // within it, so neither damping nor a spring alters the result.
        for (int i = 0; i < 5; i++) Box($"col{i}", panel.Transform, new Vector2(-50 + 100 * i, 0), 100, 200);
        s.Frames();

        Gesture(s, new(0, 0), new(-30, 40), new(-130, 140));
        Assert.Equal(0f, view.Transform.LocalPosition.Y);
        Assert.Equal(-130f, view.Transform.LocalPosition.X, 1);
        // The transform moves by -130 and the clip offset by +130. The two cancel out, which keeps
        // the window in place while the content slides beneath it.
        Assert.Equal(130f, panel.ClipOffset.X, 1);
    }

    [Fact]
    public void Content_that_fits_gives_its_drags_away_when_asked_to()
    {
        using var s = new HeadlessScene();
        // Two rows are exactly as tall as the window, and an exact fit counts as fitting.
        var view = VerticalList(rows: 2);
        view.DisableDragIfFits = true;
        s.Frames();

        Assert.True(view.ContentFits);
        Assert.False(view.AcceptsDrag);
        Gesture(s, new(0, 20), new(0, 80), new(0, 150));
        Assert.Equal(0f, Scrolled(view));
    }

    [Theory]
    [InlineData(-150f, 150f)]  // inside the room
    [InlineData(-1000f, 400f)] // past the end: held at the last row
    [InlineData(300f, 0f)]     // before the start: held at the first
    public void Scroll_to_is_clamped_to_the_content(float clipOffsetY, float expectedScrolled)
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        s.Frames();

        // The argument is a clip offset, so scrolling down means a negative y. The x of 50 must be
        // dropped, since the view moves vertically.
        view.ScrollTo(new Vector2(50, clipOffsetY));

        Assert.Equal(expectedScrolled, Scrolled(view), 2);
        Assert.Equal(0f, view.Panel!.ClipOffset.X); // a vertical list does not move sideways
        Assert.Equal(Vector2.Zero, view.ConstrainOffset());
    }

    [Fact]
    public void An_animated_scroll_glides_there_and_a_touch_catches_it()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        s.Frames();

        view.ScrollTo(new Vector2(0, -300), animated: true);
        // An animated scroll moves nothing in the call itself; the first step comes with a frame.
        Assert.Equal(0f, Scrolled(view));
        s.Frames(3);
        float part = Scrolled(view);
        // Strictly between start and target, which rules out both a jump to the end and a glide
        // that has not begun.
        Assert.InRange(part, 1f, 299f);
        s.Frames(120);
        Assert.Equal(300f, Scrolled(view), 1);
        Assert.False(view.IsSpringing);

        view.ScrollTo(Vector2.Zero, animated: true);
        s.Frames(2);
        // The touch lands in the middle of the glide back to the top and has to stop it. The 30
        // frames that follow would otherwise carry the content on.
        Down(s, new(0, 0));
        float caught = Scrolled(view);
        s.Frames(30);
        Up(s, new(0, 0));
        Assert.Equal(caught, Scrolled(view), 1);
        // Proves that the glide was really under way when caught. At 0 or 300 the check above
        // could pass with nothing to catch.
        Assert.InRange(caught, 1f, 299f);
    }

    [Fact]
    public void Drag_amount_and_centering_agree_with_where_the_content_is()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        s.Frames();

        view.SetDragAmount(0, 1);
        Assert.Equal(400f, Scrolled(view), 2);
        view.SetDragAmount(0, 0.5f);
        Assert.Equal(200f, Scrolled(view), 2);
        Assert.Equal(0.5f, view.GetDragAmount().Y, 3);

        // row3 is centred at 50 - 300 = -250, so the content has to move up by 250, which lies
        // within the bounds of 0 and 400.
        view.CenterOn(view.Transform.Find("row3")!);
        Assert.Equal(0f, view.Transform.Find("row3")!.Position.Y, 2); // row3 sits at the window's middle
        view.ResetPosition();
        Assert.Equal(0f, Scrolled(view), 2);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_window_cannot_be_touched()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        s.Frames();
        view.ScrollTo(new Vector2(0, -400));
        // The raycast works on what was drawn, so the new scroll position needs a frame before it
        // can be probed.
        s.Frames();

        Assert.Null(UIRaycaster.Raycast(ToCanvas(new Vector2(0, 450)))); // row0, now above the window
        // Moved up by 400, row4 is centred at -350 + 400 = 50 and covers y from 0 to 100, which
        // contains 20.
        Assert.Equal("row4", UIRaycaster.Raycast(ToCanvas(new Vector2(0, 20)))?.Name);
    }

    [Fact]
    public void Soft_edges_narrow_the_window_the_content_must_fill()
    {
        using var s = new HeadlessScene();
        var view = VerticalList(UIClipping.Soft);
        view.Panel!.ClipSoftness = new Vector2(0, 20);
        s.Frames();

        // The softness is taken off at both ends: 100 - 20 = 80 vertically, while the 0 for x
        // leaves the full 100. The top row must then come down by 20 (-20), and the bottom at -500
        // must rise to -80 (420).
        var (min, max) = view.ViewRect;
        Assert.Equal(new Vector2(-100, -80), min);
        Assert.Equal(new Vector2(100, 80), max);
        view.ResetPosition();
        Assert.Equal(-20f, Scrolled(view), 2); // the first row's top sits just inside the fade
        view.SetDragAmount(0, 1);
        Assert.Equal(420f, Scrolled(view), 2);
    }

    [Fact]
    public void A_drag_forwarder_beside_the_list_scrolls_it()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        var other = Panel("side", 1);
        // The handle covers x from 210 to 290, clear of the list's window. It is made with target:
        // false, so the gesture can reach it only if the forwarder added below makes it hittable.
        var handle = Box("handle", other.Transform, new Vector2(250, 0), 80, 400, target: false);
        handle.SceneObject.AddComponent<UIDragScrollView>().ScrollView = view;
        view.Momentum = 0;
        s.Frames(2);

        Gesture(s, new(250, 0), new(250, 50), new(250, 150));

        Assert.Equal(150f, Scrolled(view), 1);
    }

    [Fact]
    public void The_wheel_over_the_list_scrolls_it_and_stays_in_bounds()
    {
        using var s = new HeadlessScene();
        var view = VerticalList();
        view.ScrollWheelFactor = 60;
        // Puts the unpressed pointer over the list first, so that the wheel has a view to act on.
        Input.FeedPointer(ToCanvas(new Vector2(0, 20)), false);
        s.Frames();

        Input.FeedWheel(-2); // toward the player: show what is below
        s.Frames();
        // 2 notches × a factor of 60 = 120. The next 20 notches would ask for 1200 more and are
        // held at 400.
        Assert.Equal(120f, Scrolled(view), 1);
        Input.FeedWheel(-20);
        s.Frames();
        Assert.Equal(400f, Scrolled(view), 1);
    }
}

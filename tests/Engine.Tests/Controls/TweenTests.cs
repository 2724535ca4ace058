/*
 * Checks the UITweener family: start and end values, the moment onFinished fires, delay,
 * direction, repeat styles, time scale, easing and groups. A test starts a tween with a Begin
 * helper or by adding the component, advances the scene by a number of frames of Step seconds, and
 * compares the object with the value due at that time. Progress is a factor from 0 to 1, here
 * elapsed time over Duration, which is then eased and mapped between From and To. Since Step is
 * 1/8 s, a Duration of 0.5 takes four frames.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.Controls.ControlKit;

namespace Engine.Tests.Controls;

public class TweenTests
{
    // Frames of 1/8 s keep the sums exact in binary floating point.
    private const float Step = 0.125f;

    [Fact]
    public void Begin_helpers_end_exactly_on_their_targets_and_report_the_end_once()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var box = Box("box", p.Transform, new Vector2(10, 20));
        var obj = box.SceneObject;
        var ends = new List<string>();

        // Four different tween types run side by side on one object. The listeners are added after
        // Begin and still hear the end, since it is reported during a frame and not in the call.
        TweenPosition.Begin(obj, 0.5f, new Vector3(100, -50, 0)).onFinished.Add(t => ends.Add(t.GetType().Name));
        TweenScale.Begin(obj, 0.5f, new Vector3(2, 3, 1)).onFinished.Add(t => ends.Add(t.GetType().Name));
        TweenRotation.Begin(obj, 0.5f, new Vector3(0, 0, 90)).onFinished.Add(t => ends.Add(t.GetType().Name));
        TweenColor.Begin(obj, 0.5f, new Color(0.25f, 0.5f, 0.75f, 1f)).onFinished.Add(t => ends.Add(t.GetType().Name));

        s.Frames(2, Step);
        var mid = obj.Transform.LocalPosition;
        // Begin starts from the box's current x of 10, so after 0.25 s of 0.5 it must lie strictly
        // between 10 and 100.
        Assert.InRange(mid.X, 10.5f, 99.5f);

        // Far more time than is needed. Values must stay on the target and no end may be reported
        // twice.
        s.Frames(10, Step);
        Assert.Equal(new Vector3(100, -50, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 3, 1), obj.Transform.LocalScale);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), box.Color);
        Assert.Equal(["TweenPosition", "TweenScale", "TweenRotation", "TweenColor"], ends);
        // A finished tween disables itself, which is what stops it from writing its value in later
        // frames.
        Assert.All(obj.Components.OfType<UITweener>(), t => Assert.False(t.Enabled));
    }

    [Fact]
    public void Alpha_tween_fades_the_widget_or_else_the_panel()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var box = Box("box", p.Transform, Vector2.Zero);
        // This object has a widget, so its alpha is changed. The panel's own object below has
        // none, so the tween falls back to the panel.
        TweenAlpha.Begin(box.SceneObject, 0.25f, 0.2f);
        TweenAlpha.Begin(p.SceneObject, 0.25f, 0.5f);
        s.Frames(3, Step);
        // The widget keeps its own 0.2; the panel's 0.5 is not multiplied into this property.
        Assert.Equal(0.2f, box.Alpha);
        Assert.Equal(0.5f, p.Alpha);
    }

    [Fact]
    public void A_tween_of_no_time_shows_its_end_at_once_and_reports_it_on_the_next_frame()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var box = Box("box", p.Transform, Vector2.Zero);
        int ends = 0;
        // With no duration to divide by, Begin applies the end value itself. The report waits for
        // a frame, which gives the caller time to attach a listener.
        var t = TweenAlpha.Begin(box.SceneObject, 0f, 0.3f);
        t.onFinished.Add(_ => ends++);
        Assert.Equal(0.3f, box.Alpha);
        Assert.Equal(0, ends);
        s.Frames(3);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void A_frame_of_no_time_at_the_start_is_not_an_end()
    {
        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        var t = obj.AddComponent<TweenPosition>();
        t.From = new Vector3(5, 0, 0);
        t.To = new Vector3(80, 0, 0);
        int ends = 0;
        t.onFinished.Add(_ => ends++);

        // A frame with zero elapsed time still writes the From value of 5 over the object's
        // position, but the factor stays at 0 and the tween goes on running.
        s.Frames(1, 0f);

        Assert.True(t.Enabled);
        Assert.Equal(0, ends);
        Assert.Equal(new Vector3(5, 0, 0), obj.Transform.LocalPosition);
    }

    [Fact]
    public void A_delay_set_after_adding_holds_the_object_still_then_the_tween_runs_its_full_length()
    {
        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        obj.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var t = obj.AddComponent<TweenPosition>();
        t.From = Vector3.Zero;
        t.To = new Vector3(80, 0, 0);
        t.Duration = 0.5f;
        // Set after the component was added, so the delay has to be read when the tween starts
        // running.
        t.Delay = 0.25f;
        int ends = 0;
        t.onFinished.Add(_ => ends++);

        s.Frames(1, Step);
        // During the delay the object keeps its own position of -1; From is not applied early.
        Assert.Equal(new Vector3(-1, 0, 0), obj.Transform.LocalPosition);
        s.Frames(1, Step); // the delay ends with this frame
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        s.Frames(2, Step);
        // Two frames after the delay are 0.25 s of 0.5, half of 80. The delay has taken nothing
        // from the duration.
        Assert.Equal(new Vector3(40, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(0, ends);
        s.Frames(2, Step);
        Assert.Equal(new Vector3(80, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Reverse_plays_back_to_the_start_and_reset_to_beginning_replays()
    {
        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        var t = obj.AddComponent<TweenPosition>();
        t.From = Vector3.Zero;
        t.To = new Vector3(0, 100, 0);
        t.Duration = 0.5f;
        var ends = new List<float>();
        t.onFinished.Add(tw => ends.Add(tw.Direction));

        // One frame more than the four needed. The surplus must not be stored, as the reverse run
        // below expects to be at exactly half after two frames.
        s.Frames(5, Step);
        Assert.Equal(t.To, obj.Transform.LocalPosition);

        t.PlayReverse();
        s.Frames(2, Step);
        Assert.Equal(new Vector3(0, 50, 0), obj.Transform.LocalPosition);
        s.Frames(3, Step);
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);

        t.PlayForward(); // from where it is: the start
        s.Frames(1, Step);
        Assert.Equal(new Vector3(0, 25, 0), obj.Transform.LocalPosition);
        // Returns to From at once, without a frame, and the tween then runs forward from there.
        t.ResetToBeginning();
        Assert.Equal(Vector3.Zero, obj.Transform.LocalPosition);
        s.Frames(5, Step);

        // The forward run cut short by the reset reports nothing, so there are three ends:
        // forward, reverse and the replay.
        Assert.Equal([1f, -1f, 1f], ends);
    }

    [Fact]
    public void Playing_forward_again_at_the_end_does_not_jump_back_to_the_start()
    {
        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        var t = obj.AddComponent<TweenScale>();
        t.From = Vector3.One;
        t.To = new Vector3(2, 2, 2);
        t.Duration = 0.25f;
        s.Frames(3, Step);
        int ends = 0;
        // Attached after the first run has ended, so the count covers just the second call.
        t.onFinished.Add(_ => ends++);

        t.PlayForward();
        s.Frames(1, Step);

        Assert.Equal(new Vector3(2, 2, 2), obj.Transform.LocalScale);
        // The tween is already at its end, so playing it forward leaves the scale at 2 and reports
        // the end again on the next frame.
        Assert.Equal(1, ends);
    }

    [Theory]
    [InlineData(UITweener.TweenStyle.Loop, 0.625f, 0.25f, 1f)]     // 1.25 turns: a quarter into the second
    [InlineData(UITweener.TweenStyle.PingPong, 0.625f, 0.75f, -1f)] // past the end and a quarter back
    [InlineData(UITweener.TweenStyle.PingPong, 1.125f, 0.25f, 1f)]  // back at the start and a quarter on
    public void Loop_and_ping_pong_wrap_the_factor_and_never_finish(UITweener.TweenStyle style, float seconds, float factor, float direction)
    {
        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        var t = obj.AddComponent<TweenPosition>();
        t.To = new Vector3(100, 0, 0);
        t.Duration = 0.5f;
        t.Style = style;
        int ends = 0;
        t.onFinished.Add(_ => ends++);

        // Both numbers are exact in binary, so the division gives whole frames and the cast cuts
        // nothing off: 0.625 / 0.125 = 5 and 1.125 / 0.125 = 9. Against four frames per pass that
        // is 1.25 and 2.25 passes.
        s.Frames((int)(seconds / Step), Step);

        Assert.Equal(factor, t.Factor, 4);
        Assert.Equal(direction, t.Direction);
        Assert.Equal(100 * factor, obj.Transform.LocalPosition.X, 3);
        Assert.Equal(0, ends);
        Assert.True(t.Enabled);
    }

    [Theory]
    [InlineData(true, 50f)]
    [InlineData(false, 0f)]
    public void The_time_scale_stops_only_tweens_that_follow_it(bool ignoreTimeScale, float expectedX)
    {
        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        var t = obj.AddComponent<TweenPosition>();
        t.To = new Vector3(100, 0, 0);
        t.Duration = 0.5f;
        t.IgnoreTimeScale = ignoreTimeScale;
        Time.TimeScale = 0;
        // Two frames are half of the duration in unscaled time, hence 50 for the tween that
        // ignores the scale. For the other one no time passes and it stays at 0.
        s.Frames(2, Step);
        Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(UITweener.TweenMethod.Linear)]
    [InlineData(UITweener.TweenMethod.EaseIn)]
    [InlineData(UITweener.TweenMethod.EaseOut)]
    [InlineData(UITweener.TweenMethod.EaseInOut)]
    [InlineData(UITweener.TweenMethod.BounceIn)]
    [InlineData(UITweener.TweenMethod.BounceOut)]
    public void Every_easing_starts_at_zero_and_ends_at_one(UITweener.TweenMethod method)
    {
        Assert.Equal(0f, UITweener.Ease(method, 0f), 5);
        Assert.Equal(1f, UITweener.Ease(method, 1f), 5);
    }

    [Fact]
    public void Easings_have_their_shape_and_a_curve_reshapes_the_eased_value()
    {
        Assert.Equal(0.5f, UITweener.Ease(UITweener.TweenMethod.Linear, 0.5f));
        Assert.True(UITweener.Ease(UITweener.TweenMethod.EaseIn, 0.25f) < 0.25f);
        Assert.True(UITweener.Ease(UITweener.TweenMethod.EaseOut, 0.25f) > 0.25f);
        // Ease-in-out is slow at both ends, so it runs below the straight line in the first half,
        // above it in the second, and crosses it at the middle.
        Assert.True(UITweener.Ease(UITweener.TweenMethod.EaseInOut, 0.25f) < 0.25f);
        Assert.True(UITweener.Ease(UITweener.TweenMethod.EaseInOut, 0.75f) > 0.75f);
        Assert.Equal(0.5f, UITweener.Ease(UITweener.TweenMethod.EaseInOut, 0.5f), 5);

        using var s = new HeadlessScene();
        var obj = new SceneObject("o");
        var t = obj.AddComponent<TweenPosition>();
        t.To = new Vector3(100, 0, 0);
        t.Curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.2f), new Keyframe(1, 1)); // overshoot
        // Sample applies a factor directly, with no frame needed. The factor 0.5 meets the middle
        // key of 1.2, and the position goes past To, to 120, so the curve's output is not cut off
        // at 1.
        t.Sample(0.5f);
        Assert.Equal(120f, obj.Transform.LocalPosition.X, 3);
        t.Sample(1f);
        Assert.Equal(100f, obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_group_of_tweens_plays_together_and_an_inactive_object_waits()
    {
        using var s = new HeadlessScene();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.Transform).AddComponent<TweenPosition>();
        var b = new SceneObject("b", root.Transform).AddComponent<TweenPosition>();
        var other = new SceneObject("c", root.Transform).AddComponent<TweenPosition>();
        foreach (var t in new[] { a, b, other })
        {
            t.To = new Vector3(10, 0, 0);
            t.Duration = 0.25f;
            // Keeps the tweens from playing by themselves, so that any movement comes from
            // PlayGroup.
            t.Enabled = false;
        }
        a.TweenGroup = b.TweenGroup = 3;
        b.SceneObject.SetActive(false);

        // Called on the root, which has no tween of its own, so the search has to cover the
        // children, including the inactive b. The third tween keeps its default group and stays
        // still.
        UITweener.PlayGroup(root, 3, forward: true);
        s.Frames(3, Step);

        Assert.Equal(10f, a.Transform.LocalPosition.X);
        Assert.Equal(0f, b.Transform.LocalPosition.X);
        Assert.Equal(0f, other.Transform.LocalPosition.X);
        // b was started while inactive and made no progress. Once active it plays its full 0.25 s,
        // with three frames being more than enough.
        b.SceneObject.SetActive(true);
        s.Frames(3, Step);
        Assert.Equal(10f, b.Transform.LocalPosition.X);
    }
}

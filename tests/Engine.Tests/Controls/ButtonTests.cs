/*
 * Drives UI buttons and callback lists through simulated input and checks the events, states and
 * looks that result. The button tests build a small widget tree with ControlKit, run a frame, then
 * feed pointer positions; Down, Move and Up each run one frame, so input has been handled by the
 * time they return. Events are recorded in lists, because their order matters as much as their
 * number. The CallbackList tests need no scene and call Invoke directly.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.Controls.ControlKit;

namespace Engine.Tests.Controls;

public class ButtonTests
{
    /// <summary>
    /// Writes presses, releases and clicks into one list, so a test can check their order across
    /// the two callbacks. Watch has to be called before the gesture, since nothing earlier is
    /// recorded.
    /// </summary>
    private sealed class Recorder
    {
        public readonly List<string> Events = new();
        public void Watch(UIButton b)
        {
            b.onPress.Add(p => Events.Add(p ? "down" : "up"));
            b.onClick.Add(() => Events.Add("click"));
        }
    }

    /// <summary>Paths of the pointer, in UI units, over a 100 × 100 button at the origin.</summary>
    public static TheoryData<string, Vector2[], string[]> Gestures => new()
    {
        { "tap", [new(0, 0), new(0, 0)], ["down", "up", "click"] },
        { "small wobble stays a tap", [new(0, 0), new(4, 3), new(2, -3)], ["down", "up", "click"] },
        { "drag off and release outside", [new(0, 0), new(30, 0), new(200, 0)], ["down", "up"] },
        { "drag past the threshold and come back", [new(0, 0), new(40, 0), new(0, 0)], ["down", "up"] },
        { "press outside and slide onto it", [new(200, 0), new(0, 0)], [] },
    };

    /// <summary>
    /// The button reaches 50 units each way from the origin. A wobble of (4, 3) is 5 units and
    /// still clicks; a move to (40, 0) stays on the button but counts as a drag, and coming back
    /// does not restore the click. Once pressed, the button reports "up" wherever the pointer is
    /// released. A press that starts outside raises nothing, even when it slides on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gestures))]
    public void A_click_needs_press_and_release_on_the_button_without_dragging(string gesture, Vector2[] path, string[] expected)
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var button = Button("ok", p.Transform, Vector2.Zero);
        var rec = new Recorder();
        rec.Watch(button);
        s.Frames();

        Gesture(s, path);

        // Compared by hand and not with Assert.Equal so that a failure names the gesture along
        // with the events it produced.
        Assert.True(expected.SequenceEqual(rec.Events), $"{gesture}: got [{string.Join(", ", rec.Events)}]");
    }

    [Fact]
    public void A_disabled_button_raises_nothing_and_the_control_behind_it_takes_the_touch()
    {
        using var s = new HeadlessScene();
        var back = Panel("back", 0);
        // The higher panel depth puts "top" in front; "behind" is larger and lies under the same
        // point, so it is next in line for the touch.
        var front = Panel("front", 1);
        var behind = Button("behind", back.Transform, Vector2.Zero, 300, 300);
        var top = Button("top", front.Transform, Vector2.Zero);
        var clicks = new List<string>();
        behind.onClick.Add(() => clicks.Add("behind"));
        top.onClick.Add(() => clicks.Add("top"));
        s.Frames();

        Gesture(s, Vector2.Zero, Vector2.Zero);
        // The same tap at the same point is made three times, and only IsEnabled changes between
        // them, which gives top, behind, top.
        top.IsEnabled = false;
        s.Frames();
        Gesture(s, Vector2.Zero, Vector2.Zero);
        top.IsEnabled = true;
        s.Frames();
        Gesture(s, Vector2.Zero, Vector2.Zero);

        Assert.Equal(["top", "behind", "top"], clicks);
        Assert.Equal(UIButton.State.Hover, top.CurrentState); // back from disabled, with the mouse still over it
    }

    [Fact]
    public void Switching_a_button_off_while_held_lifts_it_and_the_release_does_not_click()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var button = Button("ok", p.Transform, Vector2.Zero);
        int clicks = 0;
        button.onClick.Add(() => clicks++);
        s.Frames();

        Down(s, Vector2.Zero);
        Assert.True(button.IsPressed);
        // Switched off between press and release, with no frame in between; the release at the
        // same point would otherwise be an ordinary click.
        button.IsEnabled = false;
        Up(s, Vector2.Zero);

        Assert.False(button.IsPressed);
        Assert.Equal(0, clicks);
        Assert.Equal(UIButton.State.Disabled, button.CurrentState);
    }

    [Fact]
    public void A_cancelled_press_does_not_click_and_the_next_press_works_again()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var button = Button("ok", p.Transform, Vector2.Zero);
        var rec = new Recorder();
        rec.Watch(button);
        s.Frames();

        Down(s, Vector2.Zero);
        // The cancelled press has to yield exactly one "up" and no click. The pointer stays down
        // through the following Move, which must not start a second press, and the real release
        // must not add another "up".
        UIEventSystem.Instance.CancelPress();
        Move(s, Vector2.Zero);
        Up(s, Vector2.Zero);
        Gesture(s, Vector2.Zero, Vector2.Zero);

        Assert.Equal(["down", "up", "down", "up", "click"], rec.Events);
    }

    [Fact]
    public void Pressed_state_tints_and_shrinks_the_button_then_restores_it()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var button = Button("ok", p.Transform, Vector2.Zero);
        var widget = button.GetComponent<Box>()!;
        // Colour and scale are set away from white and 1, so restoring fixed defaults instead of
        // the button's own values would fail.
        widget.Color = new Color(1, 0.5f, 0.5f);
        button.PressedColor = new Color(0.2f, 0.2f, 0.2f);
        button.PressScale = 0.9f;
        button.Duration = 0.05f;
        button.Transform.LocalScale = new Vector3(2, 2, 1);
        s.Frames();

        Down(s, Vector2.Zero);
        s.Frames(10); // longer than the fade
        Assert.Equal(UIButton.State.Pressed, button.CurrentState);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), widget.Color);
        // PressScale multiplies the button's own scale: 2 × 0.9 = 1.8.
        Assert.Equal(1.8f, button.Transform.LocalScale.X, 4);

        Up(s, Vector2.Zero);
        // Up leaves the pointer over the button, where it would settle in Hover; (300, 300) is
        // clear of it even at twice its size.
        Input.FeedPointer(ToCanvas(new Vector2(300, 300)), false); // the mouse moves away: no hover either
        s.Frames(10);
        Assert.Equal(UIButton.State.Normal, button.CurrentState);
        Assert.Equal(new Color(1, 0.5f, 0.5f), widget.Color);
        Assert.Equal(new Vector3(2, 2, 1), button.Transform.LocalScale);
    }

    [Fact]
    public void A_button_with_drag_listeners_takes_the_drag_and_one_without_passes_it_on()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var dragged = Button("dragged", p.Transform, new Vector2(-200, 0));
        var plain = Button("plain", p.Transform, new Vector2(200, 0));
        var moved = Vector2.Zero;
        dragged.onDrag.Add(d => moved += d);
        s.Frames();

        Gesture(s, new(-200, 0), new(-180, 0), new(-150, 10));
        // The steps (20, 0) and (30, 10) add up to the whole path from the press point, so no part
        // of the movement is lost to the drag threshold.
        Assert.Equal(new Vector2(50, 10), moved);

        Gesture(s, new(200, 0), new(260, 0));
        Assert.False(UIEventSystem.Instance.IsDragging);
    }
}

public class CallbackListTests
{
    [Fact]
    public void Callbacks_run_in_order_once_each_and_one_shot_callbacks_are_dropped()
    {
        // The first Invoke gives a, once, b and the second a, b: adding the same delegate twice
        // keeps one entry, and a one-shot runs in its place in the order before it is dropped.
        var list = new CallbackList();
        var log = new List<string>();
        Action a = () => log.Add("a");
        list.Add(a);
        list.Add(a); // held once
        list.AddOnce(() => log.Add("once"));
        list.Add(() => log.Add("b"));

        list.Invoke();
        list.Invoke();

        Assert.Equal(["a", "once", "b", "a", "b"], log);
        Assert.True(list.Remove(a));
        Assert.False(list.Contains(a));
        // Only the "b" callback is left: the one-shot went after its first run and a was just
        // removed.
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run_even_when_they_change_the_list()
    {
        using var logs = new ControlKit.LogCapture(LogLevel.Error);
        var list = new CallbackList<int>();
        var seen = new List<int>();
        Action<int> late = v => seen.Add(v * 100);
        // The failing callback comes first, so the others can run only if its exception is caught
        // for it alone.
        list.Add(_ => throw new InvalidOperationException("boom"));
        // The list is changed while it is being invoked. The callback added during the first pass
        // waits for the second, which gives 1, then 2 and 200; adding it again in the second pass
        // has no effect, as it is already held.
        list.Add(v => { seen.Add(v); list.Add(late); });

        list.Invoke(1, "test list");
        list.Invoke(2, "test list");

        Assert.Equal([1, 2, 200], seen);
        // One error for each Invoke, carrying both the name passed in and the exception's message.
        Assert.Equal(2, logs.Lines.Count(l => l.Contains("test list") && l.Contains("boom")));
    }
}

/// <summary>
/// Covers a button whose own object has no widget: the hit lands on the child box and has to be
/// passed up to the UIButton on its parent. When that button is disabled, the child must not
/// swallow the touch, which goes on to the button on the panel behind. No frame is run between
/// disabling and the second gesture, so the change has to take effect by the very next press.
/// </summary>
public class ButtonWithoutOwnWidgetTests
{
    [Fact]
    public void A_button_hit_through_a_child_widget_is_clicked_and_when_disabled_lets_the_touch_through()
    {
        using var s = new HeadlessScene();
        var back = Panel("back", 0);
        var front = Panel("front", 1);
        var behind = Button("behind", back.Transform, Vector2.Zero, 300, 300);
        var holder = new SceneObject("holder", front.Transform);
        Box("face", holder.Transform, Vector2.Zero);
        var button = holder.AddComponent<UIButton>();
        var clicks = new List<string>();
        behind.onClick.Add(() => clicks.Add("behind"));
        button.onClick.Add(() => clicks.Add("holder"));
        s.Frames();

        Gesture(s, Vector2.Zero, Vector2.Zero);
        button.IsEnabled = false;
        Gesture(s, Vector2.Zero, Vector2.Zero);

        Assert.Equal(["holder", "behind"], clicks);
    }
}

/*
 * Checks UIToggle: how a click or a value set from code changes a toggle, and how toggles with the
 * same non-zero group number keep at most one of them on. The tests create toggles with the Toggle
 * helper, run a frame so that the starting state takes hold and clicks can land, then click or
 * assign and compare values, reported changes and the group's active toggle.
 */
using System.Numerics;
using Engine.UI;
using Xunit;
using static Engine.Tests.Controls.ControlKit;

namespace Engine.Tests.Controls;

public class ToggleTests
{
    private static UIToggle Toggle(string name, Transform parent, float x, int group, bool on = false)
    {
        var box = Box(name, parent, new Vector2(x, 0), 80, 80);
        var t = box.SceneObject.AddComponent<UIToggle>();
        t.Group = group;
        // The mark lies right where the tests click, so it must not be a hit target, or it would
        // take the touch meant for the box.
        var mark = Box(name + "-mark", box.Transform, Vector2.Zero, 20, 20, target: false);
        t.ActiveWidget = mark;
        t.StartsActive = on;
        return t;
    }

    [Fact]
    public void Clicking_a_toggle_of_a_group_turns_the_others_off_and_the_one_that_is_on_stays_on()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var a = Toggle("a", p.Transform, -200, group: 1, on: true);
        var b = Toggle("b", p.Transform, 0, group: 1);
        var c = Toggle("c", p.Transform, 200, group: 1);
        var changes = new List<string>();
        foreach (var t in new[] { a, b, c })
            t.onChange.Add(v => changes.Add($"{UIToggle.Current!.Name}={v}"));
        s.Frames();

        Gesture(s, new(0, 0), new(0, 0));   // b
        Gesture(s, new(0, 0), new(0, 0));   // b again: stays on
        Gesture(s, new(200, 0), new(200, 0)); // c

        // Per click, the toggle going off reports before the one going on. The second click on b
        // adds nothing, because its value does not change.
        Assert.Equal(["a=False", "b=True", "b=False", "c=True"], changes);
        Assert.Equal([false, false, true], new[] { a.Value, b.Value, c.Value });
        Assert.Same(c, UIToggle.GetActiveToggle(1));
        Assert.Equal(0f, b.ActiveWidget!.Alpha);
        Assert.Equal(1f, c.ActiveWidget!.Alpha);
    }

    [Theory]
    [InlineData(1, false, true)]  // a group without "none": the last one on cannot be switched off
    [InlineData(1, true, false)]  // a group that allows none
    [InlineData(0, false, false)] // no group: a plain check box
    public void Switching_the_one_that_is_on_off(int group, bool optionCanBeNone, bool expected)
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var a = Toggle("a", p.Transform, 0, group, on: true);
        a.OptionCanBeNone = optionCanBeNone;
        s.Frames();

        // A single click on a toggle that is already on; whether it goes off depends on the group
        // number and OptionCanBeNone.
        Gesture(s, new(0, 0), new(0, 0));

        Assert.Equal(expected, a.Value);
    }

    [Fact]
    public void Groups_do_not_touch_each_other_and_set_from_code_obeys_the_group()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var a1 = Toggle("a1", p.Transform, -200, group: 1, on: true);
        var a2 = Toggle("a2", p.Transform, -100, group: 1);
        var b1 = Toggle("b1", p.Transform, 100, group: 2, on: true);
        s.Frames();

        // Setting the value acts on the group at once, without a frame.
        a2.Value = true;
        Assert.False(a1.Value);
        Assert.True(b1.Value);

        int heard = 0;
        a1.onChange.Add(_ => heard++);
        // With notify off, a1 still takes over from a2; what is left out is the call to a1's own
        // listeners.
        a1.Set(true, notify: false);
        Assert.True(a1.Value);
        Assert.False(a2.Value);
        Assert.Equal(0, heard);
    }

    [Fact]
    public void A_destroyed_toggle_leaves_its_group()
    {
        using var s = new HeadlessScene();
        var p = Panel();
        var a = Toggle("a", p.Transform, -100, group: 4, on: true);
        var b = Toggle("b", p.Transform, 100, group: 4);
        s.Frames();
        SceneObject.Destroy(a.SceneObject);
        // Destruction completes with the frame. After that the group has no active toggle, and b
        // can become active without a1-style takeover from another.
        s.Frames();

        Assert.Null(UIToggle.GetActiveToggle(4));
        b.Value = true;
        Assert.Same(b, UIToggle.GetActiveToggle(4));
    }
}

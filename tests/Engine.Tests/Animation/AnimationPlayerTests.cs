/*
 * Drives the animation player frame by frame in a headless scene and checks the pose, the events
 * heard and the end reports. Most tests build a short sliding clip with Slide, put it on an object
 * through Player, advance the scene with Frames, and then read the position and the receiver's
 * list. Because the clip moves at a steady rate, the x position shows directly how much clip time
 * has passed. Frame counts matter: a clip that starts by itself spends its first frame at time 0,
 * while one started by Play advances on the very next frame.
 */
using System.Numerics;
using Engine.Tests.Controls;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Clips;

public class AnimationPlayerTests
{
    // Frames of 1/8 s keep the clip times exact.
    private const float Step = 0.125f;

    /// <summary>
    /// Clip events and end reports go into one list, so tests can assert their order relative to
    /// each other.
    /// </summary>
    private sealed class Receiver : Behaviour, IAnimationEventReceiver
    {
        public readonly List<string> Heard = new();
        public void OnAnimationEvent(string functionName)
        {
            Heard.Add(functionName);
            // Hides the object from inside the event callback, so the player is deactivated while
            // it is still handling the end of its clip.
            if (functionName == AnimationClip.EndAnimationInactiveEvent) SceneObject.SetActive(false);
        }
        public void OnAnimationFinished(AnimationState state) => Heard.Add("finished:" + state.Name);
    }

    /// <summary>
    /// x runs from 0 to 100 in 0.5 s, so each frame of 0.125 s moves it by 25. The end event sits
    /// exactly on the clip's length.
    /// </summary>
    private static AnimationClip Slide(string name = "slide", AnimationWrapMode wrap = AnimationWrapMode.Once)
    {
        var clip = new AnimationClip(name) { WrapMode = wrap };
        clip.AddCurve("", AnimationProperty.PositionX, AnimationCurve.Linear(0, 0, 0.5f, 100));
        clip.AddEvent(0.25f, "mid");
        clip.AddEvent(0.5f, AnimationClip.EndAnimationEvent);
        return clip;
    }

    /// <summary>
    /// The receiver sits on the same object as the player. A null clip gives a player with nothing
    /// to play until a test adds or loads one.
    /// </summary>
    private static (Animation Player, Receiver Receiver) Player(AnimationClip? clip, bool auto = true)
    {
        var o = new SceneObject("animated");
        var r = o.AddComponent<Receiver>();
        var a = o.AddComponent<Animation>();
        a.PlayAutomatically = auto;
        a.Clip = clip;
        return (a, r);
    }

    [Fact]
    public void A_clip_that_does_not_loop_fires_its_events_and_reports_its_end_exactly_once()
    {
        using var s = new HeadlessScene();
        var (player, receiver) = Player(Slide());
        var ends = new List<string>();
        player.onFinished.Add(st => ends.Add(st.Name));

        s.Frames(4, Step); // played at the first frame, then 0.375 s
        Assert.True(player.IsPlaying);
        Assert.Equal(75f, player.Transform.LocalPosition.X, 3);
        Assert.Equal(["mid"], receiver.Heard);
        Assert.Empty(ends);

        // The fifth frame brings the clip to 0.5 s, its full length.
        s.Frames(1, Step);
        Assert.False(player.IsPlaying);
        Assert.Equal(100f, player.Transform.LocalPosition.X);
        s.Frames(10, Step);

        // The clip's own end event comes before the finished report, and the ten extra frames must
        // add nothing.
        Assert.Equal(["mid", AnimationClip.EndAnimationEvent, "finished:slide"], receiver.Heard);
        Assert.Equal(["slide"], ends);
    }

    [Fact]
    public void Curves_drive_named_children_and_a_missing_child_is_logged_once_and_skipped()
    {
        using var s = new HeadlessScene();
        using var logs = new ControlKit.LogCapture();
        var panel = ControlKit.Panel();
        var root = new SceneObject("root", panel.Transform);
        var icon = ControlKit.Box("Icon", new SceneObject("Frame", root.Transform).Transform, Vector2.Zero);
        var clip = new AnimationClip("pop");
        // Every curve spans one second, so at 0.5 s each value is halfway: scale x between 1 and 3
        // is 2, and y between 0 and -40 is -20.
        clip.AddCurve("Frame", AnimationProperty.ScaleX, AnimationCurve.Linear(0, 1, 1, 3))
            .AddCurve("Frame", AnimationProperty.ScaleY, AnimationCurve.Linear(0, 1, 1, 2))
            .AddCurve("Frame/Icon", AnimationProperty.PositionY, AnimationCurve.Linear(0, 0, 1, -40))
            .AddCurve("Frame/Icon", AnimationProperty.EulerZ, AnimationCurve.Linear(0, 0, 1, 90))
            .AddCurve("Frame/Icon", AnimationProperty.Alpha, AnimationCurve.Linear(0, 1, 1, 0))
            .AddCurve("Frame/Icon", AnimationProperty.ColorR, AnimationCurve.Linear(0, 1, 1, 0))
            .AddCurve("Nope/Gone", AnimationProperty.PositionX, AnimationCurve.Linear(0, 0, 1, 1))
            .AddCurve("Nope/Gone", AnimationProperty.PositionY, AnimationCurve.Linear(0, 0, 1, 1));
        var player = root.AddComponent<Animation>();
        player.Clip = clip;

        s.Frames(5, Step); // 0.5 s into the clip

        var frame = root.Transform.Find("Frame")!;
        // No curve drives scale z, so it must keep its 1.
        Assert.Equal(new Vector3(2, 1.5f, 1), frame.LocalScale);
        Assert.Equal(-20f, icon.Transform.LocalPosition.Y, 3);
        Assert.Equal(45f, icon.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(0.5f, icon.Alpha, 3);
        Assert.Equal(0.5f, icon.Color.R, 3);
        // Two curves name the missing path, yet only one line may mention it.
        Assert.Single(logs.Lines, l => l.Contains("Nope/Gone"));
    }

    [Theory]
    [InlineData(AnimationWrapMode.Loop, 0.625f, 25f)]
    [InlineData(AnimationWrapMode.PingPong, 0.625f, 75f)] // on the way back
    [InlineData(AnimationWrapMode.PingPong, 1.125f, 25f)] // forward again
    public void Looping_clips_wrap_fire_their_events_every_pass_and_never_finish(AnimationWrapMode wrap, float seconds, float x)
    {
        using var s = new HeadlessScene();
        var (player, receiver) = Player(Slide("loop", wrap));
        // The extra frame is the one that starts the clip. At 0.625 s a loop is 0.125 s into its
        // second pass, giving 25, while ping-pong has come back to 0.375 s, giving 75.
        s.Frames(1 + (int)(seconds / Step), Step);
        Assert.Equal(x, player.Transform.LocalPosition.X, 3);

        // After 0.625 s this runs 7 more frames, after 1.125 s it runs 3; both divisions are exact
        // because the step is a power of two.
        s.Frames((int)((1.5f - seconds) / Step), Step); // to 1.5 s in all
        // The mid event lies at 0.25, 0.75 and 1.25 s of play: forward, on the way back (or the next loop), forward.
        Assert.Equal(3, receiver.Heard.Count(h => h == "mid"));
        Assert.DoesNotContain(receiver.Heard, h => h.StartsWith("finished"));
        Assert.True(player.IsPlaying);
    }

    [Fact]
    public void Clamp_forever_reports_the_end_once_and_keeps_holding_the_last_pose()
    {
        using var s = new HeadlessScene();
        var (player, receiver) = Player(Slide("hold", AnimationWrapMode.ClampForever));
        // Twenty frames play 2.375 s, far past the 0.5 s length, so a repeated end report would
        // show up.
        s.Frames(20, Step);
        Assert.True(player.IsPlaying);
        Assert.Equal(100f, player.Transform.LocalPosition.X);
        Assert.Equal(1, receiver.Heard.Count(h => h == "finished:hold"));
        Assert.Equal(1, receiver.Heard.Count(h => h == AnimationClip.EndAnimationEvent));
    }

    [Fact]
    public void Speed_plays_faster_and_stop_ends_without_an_end_report()
    {
        using var s = new HeadlessScene();
        var (player, receiver) = Player(Slide(), auto: false);
        player.Play("slide");
        // Speed belongs to the state, not to the player. At 2, one frame covers 0.25 s of the clip
        // and x reaches 50.
        player["slide"]!.Speed = 2;
        s.Frames(1, Step);
        Assert.Equal(50f, player.Transform.LocalPosition.X, 3);
        s.Frames(1, Step);
        Assert.False(player.IsPlaying);
        Assert.Contains("finished:slide", receiver.Heard);

        receiver.Heard.Clear();
        player.Play();
        // One frame leaves the clip short of its end, so Stop interrupts it midway.
        s.Frames(1, Step);
        player.Stop();
        s.Frames(10, Step);
        Assert.False(player.IsPlaying);
        Assert.DoesNotContain(receiver.Heard, h => h.StartsWith("finished"));
    }

    [Fact]
    public void Moving_a_state_to_its_end_skips_the_events_between_and_finishes_on_the_next_frame()
    {
        using var s = new HeadlessScene();
        var (player, receiver) = Player(Slide());
        // Leaves the clip at 0.125 s, before the mid event at 0.25 s.
        s.Frames(2, Step);
        var state = player.GetState(0)!;
        state.Time = state.Length;
        s.Frames(1, Step);
        Assert.False(player.IsPlaying);
        Assert.Equal(100f, player.Transform.LocalPosition.X);
        // The jump passes over "mid", but the event lying exactly on the new time still fires.
        Assert.Equal([AnimationClip.EndAnimationEvent, "finished:slide"], receiver.Heard);
    }

    [Fact]
    public void A_pooled_effect_that_hides_itself_at_its_end_reports_the_end_and_replays_when_shown_again()
    {
        using var s = new HeadlessScene();
        var clip = Slide("touch");
        // Adds a second event at the end time; the receiver answers it by switching the object
        // off.
        clip.AddEvent(0.5f, AnimationClip.EndAnimationInactiveEvent);
        var (player, receiver) = Player(clip);
        int ends = 0;
        player.onFinished.Add(_ => ends++);

        s.Frames(8, Step);
        Assert.False(player.SceneObject.ActiveSelf);
        // The end must be reported even though the object was hidden during that same frame.
        Assert.Equal(1, ends);

        // Activation alone restarts the clip: the pose is checked before any frame runs and
        // without a call to Play.
        player.SceneObject.SetActive(true);
        Assert.Equal(0f, player.Transform.LocalPosition.X); // back at the first pose at once
        s.Frames(8, Step);
        Assert.Equal(2, ends);
        Assert.Equal(2, receiver.Heard.Count(h => h == "finished:touch"));
    }

    [Fact]
    public void A_clip_that_fails_to_load_is_logged_and_playing_it_ends_at_once_with_the_end_hooks()
    {
        using var s = new HeadlessScene();
        using var logs = new ControlKit.LogCapture(LogLevel.Error);
        var (player, receiver) = Player(null, auto: false);
        // A failed load still returns a state under the given name, marked as broken, so it can be
        // asked to play.
        var state = player.LoadClip("Animations/no_such_clip", "open");
        Assert.True(state.IsBroken);
        Assert.Contains(logs.Lines, l => l.Contains("Animations/no_such_clip"));
        int ends = 0;
        player.onFinished.Add(_ => ends++);

        // Play returns false, but the end event and the finished report still arrive on the next
        // frame, so code waiting for the end is not left hanging.
        Assert.False(player.Play("open"));
        s.Frames(1);

        Assert.False(player.IsPlaying);
        Assert.Equal(1, ends);
        Assert.Equal([AnimationClip.EndAnimationEvent, "finished:open"], receiver.Heard);
        s.Frames(5);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Playing_a_name_the_player_does_not_know_is_logged_and_ends_at_once()
    {
        using var s = new HeadlessScene();
        using var logs = new ControlKit.LogCapture(LogLevel.Error);
        var (player, receiver) = Player(Slide(), auto: false);

        Assert.False(player.Play("nope"));
        // The player counts as playing until the next frame delivers the end, although Play has
        // already returned false.
        Assert.True(player.IsPlaying);
        s.Frames(1);

        Assert.False(player.IsPlaying);
        Assert.Contains(logs.Lines, l => l.Contains("'nope'"));
        // The report carries the requested name, even though no state has it.
        Assert.Equal([AnimationClip.EndAnimationEvent, "finished:nope"], receiver.Heard);
    }

    [Fact]
    public void States_are_found_by_name_and_by_index_and_replacing_a_clip_keeps_its_place()
    {
        using var s = new HeadlessScene();
        var (player, _) = Player(null, auto: false);
        player.AddClip(Slide("a"));
        player.AddClip(Slide("b"));
        var replacement = Slide("other");
        // The explicit name wins over the clip's own name "other", so this replaces the first
        // state instead of adding a third.
        player.AddClip(replacement, "a");

        Assert.Equal(2, player.StateCount);
        Assert.Same(replacement, player.GetState(0)!.Clip);
        Assert.Equal("b", player.GetState(1)!.Name);
        // An index equal to the count gives null rather than an exception, as does looking up a
        // removed name below.
        Assert.Null(player.GetState(2));
        Assert.Same(replacement, player.GetClip("a"));
        Assert.True(player.RemoveClip("a"));
        Assert.Null(player["a"]);
    }
}

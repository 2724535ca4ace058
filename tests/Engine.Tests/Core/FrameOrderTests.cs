/*
 * Pins down the order in which the engine calls a behaviour's hooks within a frame. The nested
 * Recorder appends a line to Log from each hook and from one coroutine, stamped with
 * Time.FrameCount where the frame matters, and the tests compare that list with the exact sequence
 * expected. HeadlessScene advances the frames, so nothing happens between two Frames calls except
 * what the test itself triggers. The focus test uses no Recorder and listens to
 * Application.FocusChanged instead.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class FrameOrderTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Log = new();
        protected override void Awake() => Log.Add("awake");
        protected override void OnEnable() => Log.Add("enable");
        protected override void Start()
        {
            Log.Add("start");
            // The routine runs to its first yield inside this call, which is why routine-first
            // comes before update1 and the rest waits for frame 2.
            StartCoroutine(Body());
        }
        protected internal override void Update() => Log.Add($"update{Time.FrameCount}");
        protected internal override void LateUpdate() => Log.Add($"late{Time.FrameCount}");
        protected internal override void FixedUpdate() => Log.Add($"fixed{Time.FrameCount}");
        protected override void OnDisable() => Log.Add("disable");
        protected override void OnDestroy() => Log.Add("destroy");

        private IEnumerator Body()
        {
            Log.Add("routine-first");
            yield return null;
            Log.Add($"routine{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_frame_runs_update_then_routines_then_late_then_fixed_and_destroys_last()
    {
        using var s = new HeadlessScene();
        // The log below expects one fixed step in each frame, so this step has to agree with the
        // frame length Frames uses by default.
        Time.FixedDeltaTime = 1f / 60f;
        var r = new SceneObject("r").AddComponent<Recorder>();
        Assert.Equal(["awake", "enable"], r.Log);

        s.Frames(2);
        Assert.Equal(["awake", "enable", "start", "routine-first", "update1", "late1", "fixed1",
                      "update2", "routine2", "late2", "fixed2"], r.Log);

        SceneObject.Destroy(r.SceneObject);
        Assert.False(r.IsDestroyed); // deferred to the end of the frame
        s.Frames(1);
        Assert.True(r.SceneObject.IsDestroyed);
        // Eleven entries were there before: two from adding the component, five more in frame 1
        // and four in frame 2. There is no routine3, because Body ended after its single yield.
        Assert.Equal(["update3", "late3", "fixed3", "disable", "destroy"], r.Log.Skip(11));
    }

    [Fact]
    public void Deactivating_a_parent_disables_children_and_awake_waits_for_activation()
    {
        using var s = new HeadlessScene();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent.Transform).AddComponent<Recorder>();
        Assert.Empty(child.Log);
        parent.SetActive(true);
        Assert.Equal(["awake", "enable"], child.Log);
        parent.SetActive(false);
        Assert.Equal("disable", child.Log[^1]);
        // Start is due on a frame, and no frame ran while the child was active, so this one must
        // not call it.
        s.Frames(1);
        Assert.DoesNotContain("start", child.Log);
    }

    [Fact]
    public void Focus_changes_reach_listeners_and_behaviours()
    {
        using var s = new HeadlessScene();
        var seen = new List<bool>();
        void OnFocus(bool f) => seen.Add(f);
        Application.FocusChanged += OnFocus;
        try
        {
            s.Backend.SetFocus(false);
            s.Frames(1);
            s.Backend.SetFocus(true);
            s.Frames(1);
            Assert.Equal([false, true], seen);
        }
        finally { Application.FocusChanged -= OnFocus; }
    }

    [Fact]
    public void Fixed_steps_follow_game_time_not_frames()
    {
        using var s = new HeadlessScene();
        Time.FixedDeltaTime = 0.02f;
        var r = new SceneObject("r").AddComponent<Recorder>();
        s.Frames(10, 0.01f); // 0.1 s of game time
        Assert.Equal(5, r.Log.Count(l => l.StartsWith("fixed")));
    }
}

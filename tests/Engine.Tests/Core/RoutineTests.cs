/*
 * Tests how coroutines are scheduled: the frame in which each kind of wait ends, and what stops a
 * routine early. A routine needs a Behaviour to own it, which is all that Host is for.
 * StartCoroutine runs the body up to its first yield at once, and each later step happens inside
 * scene.Frames. The helper routines write name@frame to a list, so a test can check not only that
 * a wait ended but when.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    private static IEnumerator Wait(List<string> log, object wait, string name)
    {
        yield return wait;
        log.Add($"{name}@{Time.FrameCount}");
    }

    [Fact]
    public void Waits_for_seconds_until_a_condition_and_for_nested_routines()
    {
        using var s = new HeadlessScene();
        var host = new SceneObject("h").AddComponent<Host>();
        var log = new List<string>();
        bool flag = false;

        // With frames of 0.03 s, three add up to 0.09 and four to 0.12, so 0.1 s has passed only
        // in frame 4.
        host.StartCoroutine(Wait(log, new WaitForSeconds(0.1f), "seconds"));
        host.StartCoroutine(Wait(log, new WaitUntil(() => flag), "until"));
        host.StartCoroutine(Outer(log));

        s.Frames(5, 0.03f); // 0.15 s: the 0.1 s wait ends in frame 4
        Assert.Contains("seconds@4", log);
        Assert.DoesNotContain(log, l => l.StartsWith("until"));
        // Set after frame 5, so the condition is first found true in frame 6.
        flag = true;
        s.Frames(1, 0.03f);
        Assert.Contains("until@6", log);
        Assert.Equal(["inner-start", "inner-end@2", "outer-end@2"], log.Where(l => l.Contains("inner") || l.Contains("outer")));
    }

    private static IEnumerator Outer(List<string> log)
    {
        // Yielding another enumerator waits for it to finish. Inner starts before any frame and
        // passes its two yields in frames 1 and 2; Outer goes on in that same frame 2, not one
        // later.
        yield return Inner(log);
        log.Add($"outer-end@{Time.FrameCount}");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner-start");
        yield return null;
        yield return null;
        log.Add($"inner-end@{Time.FrameCount}");
    }

    [Fact]
    public void Realtime_waits_ignore_the_time_scale()
    {
        using var s = new HeadlessScene();
        double clock = 0;
        Time.SetClock(() => clock);
        try
        {
            var host = new SceneObject("h").AddComponent<Host>();
            var log = new List<string>();
            Time.TimeScale = 0f;
            host.StartCoroutine(Wait(log, new WaitForSecondsRealtime(0.5f), "real"));
            host.StartCoroutine(Wait(log, new WaitForSeconds(0.5f), "scaled"));
            // The clock moves before each frame, so frame 5 sees 0.5 s of real time. At a time
            // scale of 0 game time stands still, and the scaled wait never adds its line.
            for (int i = 0; i < 10; i++) { clock += 0.1; s.Frames(1, 0.1f); }
            Assert.Equal(["real@5"], log);
        }
        finally { Time.SetClock(null); }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Routines_stop_with_their_owner(string how)
    {
        using var s = new HeadlessScene();
        var host = new SceneObject("h").AddComponent<Host>();
        int steps = 0;
        var r = host.StartCoroutine(Count());
        s.Frames(2);
        // One step ran inside StartCoroutine and one in each of the two frames.
        Assert.Equal(3, steps);

        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            default: SceneObject.Destroy(host.SceneObject); break;
        }
        // Three further frames would bring the count to 6 if the routine had outlived its owner.
        s.Frames(3);
        Assert.True(r.IsDone);
        Assert.InRange(steps, 3, 4); // a deferred destroy lets the current frame finish

        IEnumerator Count()
        {
            while (true) { steps++; yield return null; }
        }
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_breaking_the_frame()
    {
        using var s = new HeadlessScene();
        var errors = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.AddSink(Sink);
        try
        {
            var host = new SceneObject("h").AddComponent<Host>();
            var r = host.StartCoroutine(Fails());
            s.Frames(2);
            Assert.True(r.IsDone);
            Assert.Contains(errors, e => e.Contains("boom"));
        }
        finally { Log.RemoveSink(Sink); }

        static IEnumerator Fails()
        {
            // This yield moves the exception out of StartCoroutine and into a frame, where the
            // scheduler has to catch it, log it and mark the routine done.
            yield return null;
            throw new InvalidOperationException("boom");
        }
    }
}

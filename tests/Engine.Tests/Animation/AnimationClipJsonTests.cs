/*
 * Pins how animation clips are read from and written to JSON, and how their curves are sampled.
 * One test reads a clip, checks what the reader derived from the text, then writes it and reads it
 * again. A theory feeds faulty texts to the same reader and expects null plus one error line. The
 * last test builds curves directly, with no JSON involved. The tests share no mutable state, so
 * their order does not matter.
 */
using Engine.Tests.Controls;
using Xunit;

namespace Engine.Tests.Clips;

public class AnimationClipJsonTests
{
    /// <summary>
    /// The text gives no length and lists the later event first, so the test can check that the
    /// reader works out the one and sorts the other.
    /// </summary>
    private const string PopupOpen = """
        {
          "name": "popup_open",
          "wrap": "clamp",
          "curves": [
            { "path": "Frame", "property": "scale.x", "interpolation": "smooth", "keys": [[0, 0.8], [0.25, 1.05], [0.4, 1]] },
            { "path": "", "property": "alpha", "keys": [[0, 0], [0.2, 1]] },
            { "path": "Frame/Badge", "property": "active", "keys": [[0, 0], [0.3, 1]] }
          ],
          "events": [ { "time": 0.4, "function": "__END_ANIMATION__" }, { "time": 0.1, "function": "sound" } ]
        }
        """;

    [Fact]
    public void A_clip_is_read_with_its_curves_and_events_and_written_back_the_same()
    {
        var clip = AnimationClip.FromJson(PopupOpen, "Animations/popup_open")!;

        Assert.Equal("popup_open", clip.Name);
        // The text says "clamp", which reads as Once.
        Assert.Equal(AnimationWrapMode.Once, clip.WrapMode);
        // 0.4 is the time of both the last scale key and the latest event.
        Assert.Equal(0.4f, clip.Length);
        Assert.Equal(3, clip.Bindings.Count);
        Assert.Equal(CurveInterpolation.Smooth, clip.Bindings[0].Curve.Interpolation);
        Assert.Equal(CurveInterpolation.Constant, clip.Bindings[2].Curve.Interpolation); // flags never blend
        Assert.Equal(["sound", "__END_ANIMATION__"], clip.Events.Select(e => e.FunctionName)); // in time order

        // This read passes no asset path, so the name compared below has to come from the written
        // JSON.
        var again = AnimationClip.FromJson(AnimationClipJson.Write(clip))!;
        Assert.Equal(clip.Name, again.Name);
        Assert.Equal(clip.WrapMode, again.WrapMode);
        Assert.Equal(clip.Length, again.Length);
        Assert.Equal(clip.Events, again.Events);
        for (int i = 0; i < clip.Bindings.Count; i++)
        {
            Assert.Equal(clip.Bindings[i].Path, again.Bindings[i].Path);
            Assert.Equal(clip.Bindings[i].Property, again.Bindings[i].Property);
            Assert.Equal(clip.Bindings[i].Curve.Keys, again.Bindings[i].Curve.Keys);
        }
    }

    /// <summary>
    /// Each row pairs a faulty text with a fragment of the message it must cause. Changing the
    /// reader's wording therefore breaks rows here.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("{ \"curves\": [", "not valid JSON")]
    [InlineData("[]", "top level must be an object")]
    [InlineData("{ \"name\": \"x\" }", "neither curves nor events")]
    [InlineData("{ \"wrap\": \"forever\", \"events\": [ { \"time\": 0, \"function\": \"a\" } ] }", "wrap 'forever'")]
    [InlineData("{ \"curves\": [ { \"property\": \"size.x\", \"keys\": [[0, 1]] } ] }", "'size.x' is not a known property")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [] } ] }", "curves[0] has no keys")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0]] } ] }", "curves[0].keys[0] must be a [time, value] pair")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[-1, 0]] } ] }", "time is negative")]
    [InlineData("{ \"curves\": [ { \"property\": \"alpha\", \"keys\": [[0, \"1\"]] } ] }", "value must be a number")]
    [InlineData("{ \"events\": [ { \"time\": 0.5 } ] }", "events[0] has no function name")]
    [InlineData("{ \"length\": -2, \"events\": [ { \"time\": 0, \"function\": \"a\" } ] }", "negative")]
    public void A_broken_clip_is_rejected_with_one_log_line_that_names_the_file_and_the_fault(string json, string fault)
    {
        using var logs = new ControlKit.LogCapture(LogLevel.Error);

        var clip = AnimationClip.FromJson(json, "Animations/broken");

        Assert.Null(clip);
        // Single fails on zero lines as well as on two, so a fault may not be reported twice.
        var line = Assert.Single(logs.Lines);
        Assert.Contains("Animations/broken", line);
        Assert.Contains(fault, line);
    }

    [Fact]
    public void Smooth_curves_pass_through_their_keys_and_ease_at_the_ends()
    {
        var curve = new AnimationCurve(CurveInterpolation.Smooth, new Keyframe(0, 0), new Keyframe(1, 10), new Keyframe(2, 0));
        // Outside the key range the curve holds its nearest key: -1 gives the first value and 5
        // the last.
        Assert.Equal(0f, curve.Evaluate(-1));
        Assert.Equal(10f, curve.Evaluate(1));
        Assert.Equal(0f, curve.Evaluate(5));
        Assert.InRange(curve.Evaluate(0.1f), 0f, 1f); // flat start: slower than a straight line
        // The keys mirror each other around time 1, so points half a second to either side must
        // match, here to four decimals.
        Assert.Equal(curve.Evaluate(0.5f), curve.Evaluate(1.5f), 4);

        var step = new AnimationCurve(CurveInterpolation.Constant, new Keyframe(0, 0), new Keyframe(1, 1));
        // A constant curve keeps the earlier key's value until the next key's time is reached,
        // then jumps.
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(1f, step.Evaluate(1f));
    }
}

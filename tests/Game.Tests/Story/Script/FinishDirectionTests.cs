/*
 * Checks what ending a line early does to the text box: FinishDirection must leave the full text
 * and one completion, whether typing has not begun, is midway or has reached the end delay, while
 * an auto line ignores it. Each test builds the box through Exact, shows a line, steps frames,
 * then reads text, flags and completion count. Lines run at speed 2 with a delay of 0.25, so a
 * 0.125 s frame reveals one piece and frame counts equal piece counts.
 */
using Brindle;
using Xunit;

namespace Game.Tests.Story.Script;

public class FinishDirectionTests
{
    private const float kFrame = 0.125f;

    private static ScriptLayerFixture Exact()
    {
        var f = new ScriptLayerFixture();
        f.Layer.kTYPING_DELAY = 0.25f;
        return f;
    }

    /// <summary>
    /// The line splits into nine pieces, so 0, 1 and 3 frames all stop before its end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void Shows_the_whole_text_at_once_and_completes_once(int framesBefore)
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line("[FF0000]Hi[-] you", 2f));
        f.Frames(framesBefore, kFrame);

        f.Layer.FinishDirection();
        Assert.Equal("[FF0000]Hi[-][FFFFFF] you", f.BoxText);
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.False(f.Layer.GetIsScriptDirection());
        Assert.Empty(f.Layer.Pieces);

        // A second call and ten more frames would expose a completion fired twice or a reveal
        // still running.
        f.Layer.FinishDirection();
        f.Frames(10, kFrame);
        Assert.Equal(1, f.Completions);
        Assert.Equal("[FF0000]Hi[-][FFFFFF] you", f.BoxText);
    }

    [Fact]
    public void A_tap_during_the_end_delay_ends_at_once_with_the_text_unchanged()
    {
        using var f = Exact();
        f.Layer.EndTypingDelay = true;
        f.Show(ScriptLayerFixture.Line("ab", 2f));
        // Three frames type the tint, a and b, so just the end delay is left.
        f.Frames(3, kFrame);
        Assert.False(f.Layer.GetIsScriptDirection());
        Assert.Equal(0, f.Completions);

        f.Layer.FinishDirection();
        Assert.Equal(1, f.Completions);
        Assert.Equal("[FFFFFF]ab", f.BoxText);
        f.Frames(10, kFrame);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void An_auto_line_types_to_its_end_whatever_the_taps()
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line("abc", 2f, auto: true));
        f.Frames(1, kFrame);
        f.Layer.FinishDirection();
        Assert.Equal("[FFFFFF]", f.BoxText);
        Assert.True(f.Layer.EnableDirection);
        Assert.Equal(0, f.Completions);

        // Two more frames reach b, since the tint took the first; the ignored call skipped
        // nothing.
        f.Frames(2, kFrame);
        f.Layer.FinishDirection();
        Assert.Equal("[FFFFFF]ab", f.BoxText);

        f.Frames(1, kFrame);
        Assert.Equal("[FFFFFF]abc", f.BoxText);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Does_nothing_when_no_line_is_typing()
    {
        using var f = Exact();
        f.Layer.FinishDirection();
        Assert.Equal(0, f.Completions);

        f.Show(ScriptLayerFixture.Line("a", 2f));
        // The tint and a take two frames, so the line has completed by itself.
        f.Frames(2, kFrame);
        Assert.Equal(1, f.Completions);
        f.Layer.FinishDirection();
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Clearing_the_direction_raises_the_class_wide_event_once_per_line()
    {
        using var f = Exact();
        int raised = 0;
        void OnFinish() => raised++;
        // The event is static, so the handler must come off in the finally block or it would stay
        // on for later tests.
        UIBaseVNLayer.OnFinishDirectionEvent.Add(OnFinish);
        try
        {
            f.Show(ScriptLayerFixture.Line("abc", 2f));
            Assert.Equal(0, raised); // setting the flag is silent
            f.Layer.FinishDirection();
            Assert.Equal(1, raised);

            f.Show(ScriptLayerFixture.Line("a", 2f));
            // This line ends by typing out, not by a call, and raises the event just the same.
            f.Frames(5, kFrame);
            Assert.Equal(2, raised);
        }
        finally
        {
            UIBaseVNLayer.OnFinishDirectionEvent.Remove(OnFinish);
        }
    }
}

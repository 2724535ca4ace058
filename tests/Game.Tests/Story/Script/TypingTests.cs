/*
 * Checks how a line is revealed over time and when it counts as finished. Show starts the reveal,
 * each frame adds its time multiplied by the line's speed, and a piece appears once the typing
 * delay has been gathered, at most one per frame. After the last piece, or after the end delay if
 * that is on, EnableDirection clears and the completion callback runs once. Other tests cover
 * lines that end or restart differently: empty text, hiding, replacement, a negative speed and an
 * inactive parent.
 */
using Brindle;
using Engine.Text;
using Xunit;

namespace Game.Tests.Story.Script;

public class TypingTests
{
    // Binary-exact times: a piece costs 0.25 s of typing time and a frame lasts 0.125 s.
    private const float kDelay = 0.25f;
    private const float kFrame = 0.125f;

    private static ScriptLayerFixture Exact()
    {
        var f = new ScriptLayerFixture();
        f.Layer.kTYPING_DELAY = kDelay;
        return f;
    }

    /// <summary>How many pieces are visible after each frame, for one speed factor.</summary>
    [Theory]
    [InlineData(1f, "0,1,1,2,2,3,3,4")]
    [InlineData(0f, "0,1,1,2,2,3,3,4")]   // 0 means 1
    [InlineData(0.5f, "0,0,0,1,1,1,1,2")]
    [InlineData(1.5f, "0,1,2,3,3,4,5,6")] // time left over carries to the next frame
    [InlineData(2f, "1,2,3,4,5,6,7,8")]
    [InlineData(8f, "1,2,3,4,5,6,7,8")]   // never two in one frame however fast
    public void Reveals_at_most_one_piece_per_frame(float speed, string perFrame)
    {
        using var f = Exact();
        // At speed 1.5 a frame adds 0.1875 s: the first shows nothing, the second makes 0.375,
        // shows one piece and keeps 0.125, the third makes 0.3125, shows another and keeps 0.0625,
        // and the fourth makes exactly 0.25 for the third piece.
        f.Show(ScriptLayerFixture.Line("abcdefghijklmnop", speed));
        // Show itself reveals nothing, not even the tint; the first piece waits for a frame.
        Assert.Equal(string.Empty, f.BoxText);

        // The tint is a piece of its own, so a count of 1 is still no visible letter.
        var pieces = new[] { "[FFFFFF]" }.Concat("abcdefghijklmnop".Select(c => c.ToString())).ToArray();
        foreach (var expected in perFrame.Split(',').Select(int.Parse))
        {
            f.Frames(1, kFrame);
            Assert.Equal(string.Concat(pieces.Take(expected)), f.BoxText);
        }
        // Eight frames show at most 8 of the 17 pieces, so the line must still be typing.
        Assert.True(f.Layer.GetIsScriptDirection());
        Assert.Equal(0, f.Completions);
    }

    [Fact]
    public void Average_rate_follows_the_default_delay_and_speed()
    {
        using var f = new ScriptLayerFixture();
        f.Show(ScriptLayerFixture.Line(new string('x', 100), 0.5f));
        f.Frames(50, 0.02f);
        // 50 frames × 0.02 s × 0.5 = 0.5 s at 0.025 s a piece: one piece every 2.5 frames.
        int shown = f.BoxText.Length - "[FFFFFF]".Length + 1;
        // The tint is counted as one piece above. Of the 20 pieces due, 19 is accepted too,
        // because 0.02 and 0.025 have no exact binary form and the last piece may fall due a frame
        // later.
        Assert.InRange(shown, 19, 20);
    }

    [Fact]
    public void Every_symbol_costs_a_step_and_the_line_ends_with_its_last_piece()
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line("a[b]c", 2f));
        Assert.True(f.Layer.EnableDirection);
        string[] expected = ["[FFFFFF]", "[FFFFFF]a", "[FFFFFF]a[b]", "[FFFFFF]a[b]c"];
        for (int i = 0; i < expected.Length; i++)
        {
            // Checked before each step, so the completion can't come earlier than the frame of the
            // fourth piece.
            Assert.Equal(0, f.Completions);
            f.Frames(1, kFrame);
            Assert.Equal(expected[i], f.BoxText);
        }
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
        Assert.False(f.Layer.GetIsScriptDirection());

        f.Frames(10, kFrame);
        Assert.Equal(1, f.Completions);
        Assert.Equal("[FFFFFF]a[b]c", f.BoxText);
    }

    [Fact]
    public void A_half_typed_hangul_line_never_prints_a_broken_symbol()
    {
        using var f = Exact();
        const string line = "[FF8800]민준[-]아, [b]오늘[/b]은 [i]바다[/i]로 갈까?";
        // With the symbols stripped, the shown text must be a prefix of this string after each
        // frame.
        var whole = Markup.Strip(line);
        Assert.Equal("민준아, 오늘은 바다로 갈까?", whole);
        f.Show(ScriptLayerFixture.Line(line, 2f));

        var printed = string.Empty;
        while (f.Completions == 0)
        {
            f.Frames(1, kFrame);
            var now = Markup.Strip(f.BoxText);
            Assert.StartsWith(now, whole);
            // A frame that reveals a symbol adds 0 characters and one that reveals a letter adds
            // 1; each Hangul syllable here is a single char.
            Assert.InRange(now.Length - printed.Length, 0, 1);
            printed = now;
        }
        Assert.Equal(whole, printed);
    }

    [Fact]
    public void The_label_is_laid_out_whole_and_draws_exactly_the_shown_part()
    {
        using var f = Exact();
        const string line = "[FF8800]민준[-]아, 🌸 [b]오늘[/b]은\n바다로 갈까?";
        f.Show(ScriptLayerFixture.Line(line, 2f));
        var label = f.Layer.m_LabelOfTalkBoxScript!;
        // Taken before the first frame, so the label must hold its full text from the start.
        var whole = label.Text;
        int steps = 0;
        while (f.Completions == 0)
        {
            f.Frames(1, kFrame);
            // The completing frame is left out, because the count is -1 by then and no longer a
            // number of characters.
            if (f.Completions != 0) break;
            steps++;
            // The text never changes while typing (no word jumps to the next line); only the drawn count grows,
            // and it always covers exactly the characters the reader has been shown.
            Assert.Same(whole, label.Text);
            // Runes are counted because the blossom takes two chars but is drawn as one; the line
            // break is removed because the drawn count doesn't include it.
            Assert.Equal(Markup.Strip(f.BoxText).Replace("\n", "").EnumerateRunes().Count(), label.VisibleCharacters);
        }
        // Without this, a line that completed at once would pass with nothing compared.
        Assert.True(steps > 5);
        Assert.Equal(-1, label.VisibleCharacters);
        Assert.Equal(Markup.Strip(line), Markup.Strip(f.BoxText));
    }

    [Fact]
    public void End_delay_holds_the_direction_after_the_last_piece()
    {
        using var f = Exact();
        f.Layer.kTYPING_END_DELAY = 0.5f;
        f.Layer.EndTypingDelay = true;
        f.Show(ScriptLayerFixture.Line("a", 2f));

        // Two frames type the tint and a. From there GetIsScriptDirection is false, while
        // EnableDirection stays on until the delay has run out.
        f.Frames(2, kFrame);
        Assert.Equal("[FFFFFF]a", f.BoxText);
        Assert.False(f.Layer.GetIsScriptDirection());
        Assert.True(f.Layer.EnableDirection);

        // Three frames make 0.375 s, still short of the 0.5 s.
        f.Frames(3, kFrame);
        Assert.Equal(0, f.Completions);
        Assert.True(f.Layer.EnableDirection);

        f.Frames(1, kFrame); // 4 frames of 0.125 s: the 0.5 s have passed
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void Line_without_text_hides_the_box_and_completes_at_once()
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line(string.Empty));
        // No frame has run yet, so the callback comes from inside Show.
        Assert.Equal(1, f.Completions);
        Assert.False(f.Root.ActiveSelf);
        Assert.False(f.Layer.EnableDirection);
        f.Frames(5, kFrame);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Hiding_abandons_the_reveal_and_the_next_line_starts_afresh()
    {
        using var f = Exact();
        int first = 0;
        // Uses its own callback instead of Show, so the abandoned line's completion is counted
        // apart from the next line's.
        f.Layer.UpdateUI(ScriptLayerFixture.Line("abc", 2f), false, () => first++);
        f.Frames(2, kFrame);
        f.Layer.Hide();
        f.Frames(10, kFrame);
        Assert.Equal(0, first);
        // Hide leaves the text as it stood after two pieces; the next Show is what empties it.
        Assert.Equal("[FFFFFF]a", f.BoxText);

        f.Show(ScriptLayerFixture.Line("xy", 2f));
        Assert.True(f.Root.ActiveSelf);
        Assert.Equal(string.Empty, f.BoxText);
        f.Frames(3, kFrame);
        Assert.Equal("[FFFFFF]xy", f.BoxText);
        Assert.Equal(0, first);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void A_new_line_replaces_a_running_one_without_a_second_reveal()
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line("abcdef", 2f));
        f.Frames(2, kFrame);
        f.Show(ScriptLayerFixture.Line("xy", 2f));
        // Three frames fit the three pieces of xy exactly. Both lines share one counter, so a
        // total of 1 means the replaced line did not complete as well.
        f.Frames(3, kFrame);
        Assert.Equal("[FFFFFF]xy", f.BoxText);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Negative_speed_types_at_speed_one_instead_of_never_ending()
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line("ab", -3f));
        // Three pieces at speed 1 cost two frames each, hence 6.
        f.Frames(6, kFrame);
        Assert.Equal("[FFFFFF]ab", f.BoxText);
        Assert.Equal(1, f.Completions);
    }

    [Fact]
    public void Under_an_inactive_parent_the_line_is_shown_whole_rather_than_stalling()
    {
        using var f = Exact();
        var parent = new Engine.SceneObject("Hidden");
        f.Root.Transform.SetParent(parent.Transform);
        parent.SetActive(false);

        f.Show(ScriptLayerFixture.Line("ab", 2f));
        // No frame is stepped in this test, so the text and the completion both come from within
        // Show.
        Assert.Equal("[FFFFFF]ab", f.BoxText);
        Assert.Equal(1, f.Completions);
        Assert.False(f.Layer.EnableDirection);
    }

    [Fact]
    public void Hands_the_face_chip_to_the_torso_hook()
    {
        using var f = Exact();
        f.Show(ScriptLayerFixture.Line("a", faceChip: 7));
        // The hook runs while the line is being set up, before any frame.
        Assert.Equal(1, f.Layer.TorsoCalls);
        Assert.Equal(7, f.Layer.LastFaceChip);
    }
}

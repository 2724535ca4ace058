/*
 * Checks how a label arranges its text: wrapping, line sizes, spacing, alignment, the overflow
 * modes and normalisation. The tests set properties and then read Layout, LineCount, PrintedSize
 * or the label's own size straight away, so those reads have to reflect the latest settings
 * without a frame in between. Only the two alignment tests and the glyph test draw a frame, to
 * compare the layout with what reaches the canvas. Sizes that are not whole numbers get half a
 * unit of tolerance.
 */
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Text;

public class LabelLayoutTests
{
    /// <summary>
    /// A line stores only where its glyphs start in the layout's shared list and how many there
    /// are, so its text is rebuilt from that slice. Converting from code points also handles
    /// characters that need two chars.
    /// </summary>
    private static string LineText(UILabel label, int line)
    {
        var l = label.Layout.Lines[line];
        return string.Concat(label.Layout.Glyphs.Skip(l.FirstGlyph).Take(l.GlyphCount).Select(g => char.ConvertFromUtf32(g.Codepoint)));
    }

    [Theory]
    [InlineData("one two three four five six seven eight nine ten")]
    [InlineData("라디오에서 태풍이 해안으로 북상 중이라는 소식이 흘러나온다")] // Korean wraps between words like Latin text
    public void Spaced_text_wraps_at_spaces_within_the_width(string text)
    {
        using var f = new LabelFixture(200, 1000);
        // Clamping keeps the text at full size, so it can meet the width only by wrapping, and
        // 1000 units of height leave room for the lines this makes.
        f.Label.Overflow = LabelOverflow.ClampContent;
        f.Label.Alignment = TextAlignment.Left;
        f.Label.Text = text;

        Assert.True(f.Label.LineCount > 1);
        var words = new List<string>();
        for (int i = 0; i < f.Label.LineCount; i++)
        {
            Assert.True(f.Label.Layout.Lines[i].Width <= 200.5f, $"line {i} is {f.Label.Layout.Lines[i].Width} wide");
            var line = LineText(f.Label, i);
            Assert.False(line.StartsWith(' '), $"line {i} starts with a space: '{line}'");
            // A line may keep the space it was broken at, which would otherwise add an empty word
            // to the list.
            words.AddRange(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        }
        Assert.Equal(text.Split(' '), words); // no word was cut in two
    }

    [Theory]
    [InlineData("가나다라마바사아자차카타파하가나다라마바사", 100)]
    [InlineData("日本語の文章は単語の間に空白がありません", 100)]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", 60)] // one word longer than the line
    public void Text_without_break_opportunities_still_fits_the_width(string text, int width)
    {
        using var f = new LabelFixture(width, 2000);
        f.Label.Overflow = LabelOverflow.ClampContent;
        f.Label.Text = text;
        Assert.True(f.Label.LineCount > 1);
        // The glyph check catches an empty line, such as one left in front of a word too long to
        // fit.
        Assert.All(f.Label.Layout.Lines, l => Assert.True(l.Width <= width + 0.5f && l.GlyphCount > 0));
        // Comparing with the string length works because each char in these cases is one printed
        // character; breaking inside a word must neither lose nor repeat any.
        Assert.Equal(text.Length, f.Label.LaidOutCharacterCount);
    }

    [Theory]
    [InlineData(UILabel.SmallFontSize)]
    [InlineData(UILabel.BodyFontSize)]
    [InlineData(UILabel.NameFontSize)]
    [InlineData(UILabel.TitleFontSize)]
    public void One_line_is_as_tall_as_the_font_size(int size)
    {
        using var f = new LabelFixture();
        f.Label.FontSize = size;
        f.Label.Text = "Ag한";
        // Height comes from the font size and not from the letters' ink. At size 20 the three
        // checks expect 20, then 40, then 46: the extra spacing goes between lines and not after
        // the last.
        Assert.Equal(size, f.Label.PrintedSize.Y);
        f.Label.Text = "Ag한\nsecond";
        Assert.Equal(2 * size, f.Label.PrintedSize.Y);
        f.Label.SpacingY = 6;
        Assert.Equal(2 * size + 6, f.Label.PrintedSize.Y);
    }

    [Fact]
    public void Character_spacing_widens_the_line()
    {
        // Wide enough to keep the text on one line before and after the spacing is added.
        using var f = new LabelFixture(1000, 100);
        f.Label.Text = "abcde";
        float plain = f.Label.PrintedSize.X;
        f.Label.SpacingX = 3;
        float spaced = f.Label.PrintedSize.X;
        // Five letters have four gaps, so 3 units of spacing add 12, or 15 if the last letter
        // carries its spacing too. One unit either way allows for rounding, giving 11 to 16.
        Assert.InRange(spaced - plain, 4 * 3 - 1, 5 * 3 + 1);
    }

    [Theory]
    [InlineData(TextAlignment.Left)]
    [InlineData(TextAlignment.Center)]
    [InlineData(TextAlignment.Right)]
    public void Lines_are_placed_by_the_horizontal_alignment(TextAlignment alignment)
    {
        using var f = new LabelFixture(400, 100);
        f.Label.Alignment = alignment;
        f.Label.Text = "Hi there";
        var line = f.Label.Layout.Lines[0];
        float expected = alignment switch
        {
            TextAlignment.Center => MathF.Round((400 - line.Width) / 2),
            TextAlignment.Right => MathF.Round(400 - line.Width),
            _ => 0,
        };
        Assert.Equal(expected, line.X);

        // The label sits at the canvas centre (x 360), 400 wide: left edge at 160, right at 560.
        var (min, max) = LabelFixture.Bounds(f.Draw());
        // Ink does not quite reach the edges of its line, hence the few units of slack around each
        // expected position.
        switch (alignment)
        {
            case TextAlignment.Left: Assert.InRange(min.X, 160, 165); break;
            case TextAlignment.Right: Assert.InRange(max.X, 555, 560); break;
            default: Assert.InRange((min.X + max.X) / 2, 357, 363); break;
        }
    }

    [Theory]
    [InlineData(VerticalAlignment.Top)]
    [InlineData(VerticalAlignment.Middle)]
    [InlineData(VerticalAlignment.Bottom)]
    public void The_block_is_placed_by_the_vertical_alignment(VerticalAlignment alignment)
    {
        using var f = new LabelFixture(400, 200);
        f.Label.FontSize = 40;
        f.Label.VerticalAlignment = alignment;
        f.Label.Text = "HHH";
        // 200 tall around the canvas centre (y 640): top 740, bottom 540. Capitals fill most of a 40-unit line.
        var (min, max) = LabelFixture.Bounds(f.Draw());
        switch (alignment)
        {
            case VerticalAlignment.Top: Assert.InRange(max.Y, 740 - 14, 740); break;
            case VerticalAlignment.Bottom: Assert.InRange(min.Y, 540, 540 + 14); break;
            // A 40-unit line centred on 640 spans 620 to 660, so the ink has to lie inside that
            // and reach across the middle.
            default: Assert.InRange(max.Y, 640, 660); Assert.InRange(min.Y, 620, 640); break;
        }
    }

    [Fact]
    public void Shrink_scales_the_text_down_until_it_fits()
    {
        using var f = new LabelFixture(120, 40);
        f.Label.Overflow = LabelOverflow.ShrinkContent;
        f.Label.Text = "A rather long sentence that cannot fit in the box";
        Assert.True(f.Label.LayoutScale < 1f);
        // Both dimensions must fit, since scaling until only the width fits could still leave too
        // many lines for 40 units.
        Assert.True(f.Label.PrintedSize.X <= 120.5f && f.Label.PrintedSize.Y <= 40.5f, $"printed {f.Label.PrintedSize}");
        Assert.Equal(f.Label.PrintedCharacterCount, f.Label.LaidOutCharacterCount); // nothing dropped
    }

    [Fact]
    public void Shrink_respects_the_line_limit()
    {
        using var f = new LabelFixture(150, 400);
        // The box is 400 tall, so height is no constraint and only the line limit can force the
        // scale down. Overflow stays at its default here, which has to be a mode that scales.
        f.Label.MaxLineCount = 1;
        f.Label.Text = "Too many words for one line of this width";
        Assert.Equal(1, f.Label.LineCount);
        Assert.True(f.Label.LayoutScale < 1f);
    }

    [Fact]
    public void Clamp_drops_the_lines_that_do_not_fit()
    {
        using var f = new LabelFixture(150, 60);
        f.Label.Overflow = LabelOverflow.ClampContent;
        f.Label.FontSize = 28;
        f.Label.Text = "Too many words for two lines of this width, far too many";
        // Two lines of 28 take 56 of the 60 units; a third would need 84.
        Assert.Equal(2, f.Label.LineCount);
        // The printed count covers the whole text, the laid-out count only the lines that were
        // kept.
        Assert.True(f.Label.LaidOutCharacterCount < f.Label.PrintedCharacterCount);
        Assert.Equal(1f, f.Label.LayoutScale);
    }

    [Fact]
    public void Resize_height_follows_the_text_and_keeps_the_width()
    {
        // The starting height is less than one line, so it must be replaced and must not limit the
        // layout.
        using var f = new LabelFixture(150, 10);
        f.Label.Overflow = LabelOverflow.ResizeHeight;
        f.Label.Text = "Enough words to need several lines here";
        Assert.Equal(150, f.Label.Width);
        Assert.True(f.Label.LineCount >= 3);
        // Height is a whole number, so it is rounded up; rounding down could cut into the last
        // line.
        Assert.Equal((int)MathF.Ceiling(f.Label.PrintedSize.Y), f.Label.Height);
        // Changing the width alone has to bring a new layout, and the height must shrink back to
        // one line as readily as it grew.
        f.Label.Width = 600;
        Assert.Equal(1, f.Label.LineCount);
        Assert.Equal(f.Label.FontSize, f.Label.Height);
    }

    [Fact]
    public void Resize_freely_takes_the_size_of_the_text()
    {
        // Text kept to this width would break into many lines, so the single line below shows that
        // the box does not limit it.
        using var f = new LabelFixture(10, 10);
        f.Label.Overflow = LabelOverflow.ResizeFreely;
        f.Label.Text = "A line that is not wrapped at all";
        Assert.Equal(1, f.Label.LineCount);
        Assert.Equal((int)MathF.Ceiling(f.Label.PrintedSize.X), f.Label.Width);
        Assert.True(f.Label.Width > 200);
        f.Label.Text = "a\nb";
        // Line breaks in the text still count, even though nothing is wrapped.
        Assert.Equal(2, f.Label.LineCount);
        Assert.Equal(2 * f.Label.FontSize, f.Label.Height);
    }

    [Fact]
    public void Text_is_normalised_before_layout()
    {
        using var f = new LabelFixture();
        f.Label.Text = "\u1100\u1161 e\u0301"; // 가 and é, decomposed
        // Five chars go in and three come out, because each decomposed pair becomes one character.
        Assert.Equal("가 é", f.Label.ProcessedText);
        Assert.Equal(3, f.Label.PrintedCharacterCount);
        Assert.Equal(['가', ' ', 'é'], f.Label.Layout.Glyphs.Select(g => (char)g.Codepoint));
    }

    [Theory]
    [InlineData("한국어 문장입니다, 좋아요!")]
    [InlineData("Ça été déjà vu à Noël, Øre Æble")]
    [InlineData("İstanbul’da ağaç, şüphe, ılık, Ğ")]
    public void Every_script_the_game_uses_has_glyphs(string text)
    {
        using var f = new LabelFixture(2000, 100);
        f.Label.Text = text;
        var glyphs = f.Label.Layout.Glyphs;
        // These strings are already composed, so characters and glyphs match one to one, spaces
        // included.
        Assert.Equal(text.Length, glyphs.Count);
        // A character without a bitmap shows up as zero width. Spaces are left out because they
        // have no ink to begin with.
        Assert.All(glyphs.Where(g => g.Codepoint != ' '), g => Assert.True(g.Width > 0, $"U+{g.Codepoint:X4} has no bitmap"));
        Assert.Equal(text.Count(c => c != ' '), f.DrawQuadCount());
    }
}

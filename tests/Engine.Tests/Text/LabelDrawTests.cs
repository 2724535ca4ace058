/*
 * Checks what a label hands to the renderer: the number of quads, their order, corners, colours
 * and uvs. Each test builds its own LabelFixture, sets properties on its label, runs a frame
 * through Draw or DrawQuadCount and reads the host's draw list, where four vertices make a quad.
 * Order carries meaning here: vertex 4n is the first corner of quad n, effect copies come before
 * the letters, and underline and strike bars come after them. Some tests also compare the quads
 * with the label's layout or with the font atlas.
 */
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Text;

public class LabelDrawTests
{
    [Fact]
    public void Revealing_draws_a_prefix_without_laying_out_again()
    {
        using var f = new LabelFixture();
        f.Label.Text = "[FF0000]ab[-]cd\nef";
        // The two tags and the line break are neither counted nor drawn, which leaves a to f.
        Assert.Equal(6, f.Label.PrintedCharacterCount);
        Assert.Equal(6, f.DrawQuadCount());
        // Read after the first draw, so the layout that draw needed is already in the number and
        // any later one would show.
        int layouts = f.Label.LayoutCount;

        // 0 must draw nothing, and 50 lies past the text, so it is capped at the six letters there
        // are.
        foreach (int n in new[] { 0, 1, 3, 5, 6, 50 })
        {
            f.Label.VisibleCharacters = n;
            Assert.Equal(Math.Min(n, 6), f.DrawQuadCount());
        }
        // A negative count lifts the limit and shows the whole text.
        f.Label.VisibleCharacters = -1;
        Assert.Equal(6, f.DrawQuadCount());
        Assert.Equal(layouts, f.Label.LayoutCount);
    }

    [Fact]
    public void An_unchanged_label_is_laid_out_once()
    {
        using var f = new LabelFixture();
        f.Label.Text = "steady";
        f.Draw();
        int layouts = f.Label.LayoutCount;
        f.Scene.Frames(5);
        // Assigning an equal string must not count as a change, otherwise the next frame would lay
        // the text out again.
        f.Label.Text = "steady";
        f.Scene.Frames(1);
        Assert.Equal(layouts, f.Label.LayoutCount);
    }

    [Theory]
    [InlineData(LabelEffect.None, 1)]
    [InlineData(LabelEffect.Shadow, 2)]
    [InlineData(LabelEffect.Outline, 5)]
    [InlineData(LabelEffect.Outline8, 9)]
    public void Effects_draw_copies_under_the_letters(LabelEffect effect, int copies)
    {
        using var f = new LabelFixture();
        f.Label.Text = "abc";
        f.Label.EffectStyle = effect;
        f.Label.EffectColor = new Color(0, 0, 1);
        f.Label.EffectDistance = new System.Numerics.Vector2(2, 2);
        var v = f.Draw();
        // The copies figure includes the letters themselves: Outline draws 4 copies and the
        // letters, so three letters give 3 × 5 = 15 quads.
        Assert.Equal(3 * copies, v.Length / 4);
        // The letters come last (on top) in the label's own colour; copies before them in the effect colour.
        Assert.All(v[^12..], x => Assert.Equal(new Color32(255, 255, 255, 255), x.Color));
        // Three letters of four corners are the last 12 vertices, and everything before them
        // belongs to the effect.
        Assert.All(v[..^12], x => Assert.Equal(new Color32(0, 0, 255, 255), x.Color));
        if (effect == LabelEffect.Shadow)
        {
            // With one shadow copy, vertices 0 to 11 are the shadow and 12 starts the letters, so
            // 0 and 12 are the same corner of the same letter. Canvas Y grows upwards, which makes
            // down a subtraction.
            Assert.Equal(v[12].Position.X + 2, v[0].Position.X); // right and down
            Assert.Equal(v[12].Position.Y - 2, v[0].Position.Y);
        }
    }

    [Theory]
    [InlineData("[u]ab[/u] cd", 4, 1)]
    [InlineData("[s]ab cd[/s]", 4, 1)]              // one bar across the space
    [InlineData("[u]a[FF0000]b[-][/u]", 2, 2)]      // a colour change starts a new bar
    [InlineData("[u]ab\ncd[/u]", 4, 2)]             // one bar per line
    [InlineData("[u][s]ab", 2, 2)]
    public void Underline_and_strike_are_bars_under_runs(string text, int letters, int bars)
    {
        using var f = new LabelFixture();
        f.Label.Text = text;
        // Spaces draw no quad, so "[u]ab[/u] cd" comes to 4 letters and 1 bar, 5 in all.
        Assert.Equal(letters + bars, f.DrawQuadCount());
    }

    [Fact]
    public void A_strike_runs_through_the_letters_and_an_underline_below_them()
    {
        using var f = new LabelFixture();
        f.Label.FontSize = 40;
        f.Label.Text = "[s]x[/s]";
        var strike = f.Draw();
        f.Label.Text = "[u]x[/u]";
        var under = f.Draw();
        // One letter makes one quad, so vertices 0 to 3 are the letter and the rest is its bar.
        var letter = LabelFixture.Bounds(strike[..4]);
        var strikeBar = LabelFixture.Bounds(strike[4..]);
        var underBar = LabelFixture.Bounds(under[4..]);
        Assert.InRange(strikeBar.Min.Y, letter.Min.Y, letter.Max.Y);
        // Y grows upwards, so the letter's bottom is its smallest Y. The bar may overlap it by
        // half a unit.
        Assert.True(underBar.Max.Y <= letter.Min.Y + 0.5f, $"underline at {underBar.Max.Y}, letter bottom {letter.Min.Y}");
    }

    [Fact]
    public void Italic_leans_the_quad_and_bold_uses_the_bold_face()
    {
        using var f = new LabelFixture();
        f.Label.Text = "[i]l[/i][b]l[/b]l";
        var v = f.Draw();
        // Corners: bottom-left, top-left, top-right, bottom-right.
        Assert.True(v[1].Position.X > v[0].Position.X, "italic top edge is not to the right of its bottom edge");
        // Vertex 8 starts the third quad, the plain l, whose left edge has to stay upright after
        // the italic one.
        Assert.Equal(v[8].Position.X, v[9].Position.X);

        var glyphs = f.Label.Layout.Glyphs;
        // The italic letter stays on face 0: its slant comes from moving the quad's corners, while
        // bold switches to face 1.
        Assert.Equal([0, 1, 0], glyphs.Select(g => (int)g.Face));
        Assert.NotSame(f.Label.Layout.RegularAtlas, f.Label.Layout.BoldAtlas);
        Assert.True(f.Scene.Backend.LastBatchCount >= 3); // regular, bold, regular textures
    }

    [Fact]
    public void A_bold_label_uses_the_bold_face_throughout()
    {
        using var f = new LabelFixture();
        f.Label.FontStyle = FontStyle.Bold;
        f.Label.Text = "bold";
        Assert.All(f.Label.Layout.Glyphs, g => Assert.Equal(1, g.Face));
    }

    [Fact]
    public void Colour_tags_multiply_with_the_tint_unless_marked_to_ignore_it()
    {
        using var f = new LabelFixture();
        f.Label.Color = new Color(0.5f, 0.5f, 0.5f);
        f.Label.Text = "[FF0000]a[-][c][FF0000]b[-][/c]c[c]d[/c]";
        var v = f.Draw();
        // Each letter is one quad, so a, b, c and d start at vertices 0, 4, 8 and 12. Half of 255
        // is 127.5, which ends up as 128.
        Assert.Equal(new Color32(128, 0, 0, 255), v[0].Color);   // tag × tint
        Assert.Equal(new Color32(255, 0, 0, 255), v[4].Color);   // tag as it stands
        Assert.Equal(new Color32(128, 128, 128, 255), v[8].Color);  // tint
        Assert.Equal(new Color32(128, 128, 128, 255), v[12].Color); // nothing to ignore: tint
    }

    [Fact]
    public void Alpha_of_the_label_and_of_a_tag_both_apply()
    {
        using var f = new LabelFixture();
        f.Label.Alpha = 0.5f;
        f.Label.Text = "[FFFFFF80]a";
        var v = f.Draw();
        // Tag alpha 0x80 is 128 of 255, and half of that is 64. The range leaves one step either
        // way for rounding.
        Assert.InRange(v[0].Color.A, 63, 65);
    }

    [Theory]
    [InlineData("[b][i]x[/b]y[/i]")]
    [InlineData("[/i][/b][-]x[b]")]
    [InlineData("[FF0000][00FF00]xy")]
    [InlineData("[u]x[s]y[/u]z")]
    [InlineData("x[")]
    [InlineData("[")]
    public void Unbalanced_markup_draws_its_characters(string text)
    {
        using var f = new LabelFixture();
        f.Label.Text = text;
        int printed = Markup.CountPrintedCharacters(text);
        // At least, not exactly: tags left open, as in "[u]x[s]y[/u]z", add bars on top of the
        // letters.
        Assert.True(f.DrawQuadCount() >= printed);
        Assert.Equal(printed, f.Label.PrintedCharacterCount);
    }

    [Fact]
    public void Markup_is_printed_when_encoding_is_off()
    {
        using var f = new LabelFixture();
        f.Label.SupportEncoding = false;
        f.Label.Text = "[b]x";
        Assert.Equal(4, f.Label.PrintedCharacterCount);
        Assert.Equal(4, f.DrawQuadCount());
    }

    [Fact]
    public void The_atlas_holds_only_the_characters_in_use_and_grows_for_more()
    {
        // The test keeps the face so it can ask for its atlas later. The exact glyph counts below
        // hold only while nothing else puts characters into this face's size 30 atlas.
        var face = FontFace.Load(Path.Combine(UIFont.DefaultFolder, UIFont.DefaultRegularFile));
        using var f = new LabelFixture(4000, 4000);
        f.Label.Font = new UIFont(face);
        f.Label.FontSize = 30;
        f.Label.Text = "abcabc 가가";
        // Laying out is enough to fill the atlas; no frame has been drawn yet.
        f.Label.UpdateLayout();
        var atlas = face.GetAtlas(30)!;
        Assert.Equal(5, atlas.GlyphCount); // a b c space 가
        Assert.Equal(256, atlas.Texture.Width);

        // A few hundred distinct syllables at a large size do not fit 256 × 256.
        var many = string.Concat(Enumerable.Range(1, 300).Select(i => (char)(0xAC00 + i * 7)));
        f.Label.Text = many;
        f.Label.UpdateLayout();
        // The range starts at 1, so 가 (0xAC00), which is already in the atlas, is not among the
        // 300 and each syllable adds a glyph.
        Assert.Equal(5 + 300, atlas.GlyphCount);
        Assert.True(atlas.Texture.Width * atlas.Texture.Height > 256 * 256);
        Assert.Equal(300, f.DrawQuadCount());
        // After growing, every uv still points at the glyph's own pixels: the uv rectangle maps back to the atlas rectangle.
        var g = f.Label.Layout.Glyphs[0];
        var v = f.Scene.Host.DrawList.Vertices;
        // Vertex 1 is the top-left corner of the first quad. Multiplying its uv by the atlas size
        // after growing must give the glyph's pixel position; uvs computed for the old size would
        // miss it.
        Assert.Equal(g.AtlasX, v[1].UV.X * atlas.Texture.Width, 3);
        Assert.Equal(g.AtlasY, v[1].UV.Y * atlas.Texture.Height, 3);
    }

    [Theory]
    [InlineData("\u1100\u1161\u11A8", "\uAC01")]   // three jamo make one syllable
    [InlineData("e\u0301", "\u00E9")]
    public void Text_is_composed_before_it_is_drawn(string text, string composed)
    {
        using var f = new LabelFixture();
        f.Label.Text = text;
        Assert.Equal(1, f.DrawQuadCount());
        Assert.Equal(1, f.Label.PrintedCharacterCount);
        // Copied now, because the next draw replaces what the list holds.
        var drawn = f.Scene.Host.DrawList.Vertices.ToArray();

        f.Label.Text = composed;
        Assert.Equal(1, f.DrawQuadCount());
        // Comparing whole vertices covers position, uv and colour, so both spellings must end at
        // the same glyph in the same place.
        Assert.Equal(drawn, f.Scene.Host.DrawList.Vertices.ToArray());
    }
}

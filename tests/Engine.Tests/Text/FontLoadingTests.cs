/*
 * Tests font loading from good, damaged and missing files, and what a label shows with the result.
 * A failed load does not throw: it logs the reason and returns a font whose IsValid is false, and
 * the label must then measure and draw as empty. The other tests cover the default faces, the
 * fallback for a missing bold file and characters the font has no glyph for. LogCapture gathers
 * the messages, and LabelFixture supplies a label whose quads can be counted.
 */
using System.Buffers.Binary;
using Engine.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Text;

public class FontLoadingTests
{
    private static string RegularPath => Path.Combine(UIFont.DefaultFolder, UIFont.DefaultRegularFile);

    /// <summary>The real font with one table's bytes zeroed: the directory is sound, the content is not.</summary>
    private static byte[] WithTableZeroed(string tag)
    {
        var data = File.ReadAllBytes(RegularPath);
        // The font file starts with a 12-byte header holding the big-endian table count at byte 4.
        // Records of 16 bytes follow: tag, checksum, offset and length, so the offset is read at 8
        // and the length at 12.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            var rec = data.AsSpan(12 + i * 16, 16);
            if (System.Text.Encoding.ASCII.GetString(rec[..4]) != tag) continue;
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            Array.Clear(data, offset, length);
            return data;
        }
        // Without this a font lacking the table would come back undamaged, and the test would fail
        // for a misleading reason.
        throw new InvalidOperationException($"no '{tag}' table in the test font");
    }

    /// <summary>
    /// Each row gives a file name, its bytes and a piece of the expected message; null bytes mean
    /// that no file is written. Every row breaks a later stage of loading than the one before.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BadFonts => new()
    {
        { "missing.otf", null, "not found" },
        { "empty.otf", [], "too short" },
        { "garbage.otf", Enumerable.Range(0, 5000).Select(i => (byte)(i * 37)).ToArray(), "not a TrueType or OpenType font" },
        { "truncated.otf", File.ReadAllBytes(RegularPath)[..3000], "past the end" },
        { "nocmap.otf", WithTableZeroed("cmap"), "no glyphs" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void An_unreadable_font_is_reported_and_gives_an_empty_label(string name, byte[]? content, string reason)
    {
        var dir = Directory.CreateTempSubdirectory("fonts");
        try
        {
            var path = Path.Combine(dir.FullName, name);
            if (content != null) File.WriteAllBytes(path, content);
            using var log = new LogCapture();
            var font = UIFont.Load(path);
            Assert.False(font.IsValid);
            // The name and the reason are looked up separately, so they need not share a line. The
            // captured messages are printed if the check fails.
            Assert.True(log.Has(LogLevel.Error, name) && log.Has(LogLevel.Error, reason),
                string.Join("\n", log.Lines.Select(l => l.Message)));

            using var f = new LabelFixture();
            f.Label.Font = font;
            // In this mode the label takes its size from the text, so a width of 0 shows that
            // nothing was measured.
            f.Label.Overflow = LabelOverflow.ResizeFreely;
            f.Label.Text = "[b]still[/b] works";
            Assert.Equal(System.Numerics.Vector2.Zero, f.Label.PrintedSize);
            Assert.Equal(0, f.Label.Width);
            Assert.Equal(0, f.Label.LineCount);
            Assert.Equal(0, f.DrawQuadCount());
            Assert.Equal(f.Label.FontSize, f.Label.GetCaretLocal(0).Height); // an input field over it still has a caret
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void The_vendored_faces_load_and_differ()
    {
        var font = UIFont.Default;
        Assert.True(font.Regular.IsValid);
        Assert.True(font.Bold.IsValid);
        Assert.NotSame(font.Regular, font.Bold);
        Assert.InRange(font.Regular.BaselineFraction, 0.6f, 0.95f);
    }

    [Fact]
    public void A_missing_bold_face_falls_back_to_the_regular_one()
    {
        var font = UIFont.Load(RegularPath, Path.Combine(Path.GetTempPath(), "no-such-bold.otf"));
        Assert.True(font.IsValid);
        using var f = new LabelFixture();
        f.Label.Font = font;
        f.Label.Text = "[b]ab[/b]";
        // One quad for each letter and none for the tags. An empty bold face would have given 0.
        Assert.Equal(2, f.DrawQuadCount());
    }

    [Fact]
    public void A_character_the_font_lacks_is_logged_once_and_takes_no_room()
    {
        using var log = new LogCapture();
        var face = FontFace.Load(RegularPath);
        using var f = new LabelFixture(1000, 100);
        f.Label.Font = new UIFont(face);
        f.Label.Text = "a\u0F00\u0F00b"; // Tibetan: not in our font
        // Only a and b are drawn. The missing character occurs twice in the text but must be
        // logged once.
        Assert.Equal(2, f.DrawQuadCount());
        Assert.Single(log.Lines, l => l.Message.Contains("U+0F00", StringComparison.Ordinal));
    }
}

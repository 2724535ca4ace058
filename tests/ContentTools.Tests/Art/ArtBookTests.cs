/*
 * Checks the generated art through ArtBook's lists of pictures, sprites and clips, which serve as
 * the specification here. Some tests read only the lists, for unique names and for the names
 * expected of the cast. Others render in memory to compare two results or look at pixels, and one
 * generates the whole set into a temporary folder and compares the files with the lists. The tests
 * share no fields, so they can run in any order.
 */
using System.Text.Json;
using ContentTools.Art;
using SkiaSharp;
using Xunit;

namespace ContentTools.Tests.Art;

public class ArtBookTests
{
    /// <summary>
    /// Each path must be in ArtBook.Pictures exactly once, as Single throws otherwise; renaming a
    /// picture means changing its entry here. Rendering twice in one process exposes state left
    /// over from the first call or randomness without a fixed seed.
    /// </summary>
    [Theory]
    [InlineData("bg/street_night.png")]
    [InlineData("character/Char_2/body_2.png")]
    [InlineData("character/Char_6/face_3.png")]
    [InlineData("illust/ill_festival_close.png")]
    [InlineData("screeneffect/rain.png")]
    public void A_picture_comes_out_byte_for_byte_the_same_twice(string file)
    {
        var picture = ArtBook.Pictures.Single(p => p.File == file);
        Assert.Equal(ArtBook.RenderPicture(picture), ArtBook.RenderPicture(picture));
    }

    /// <summary>
    /// The JSON is compared as well as the picture, since a changed packing order would move
    /// rectangles even if the sprites were drawn alike.
    /// </summary>
    [Fact]
    public void An_atlas_comes_out_the_same_twice()
    {
        var first = ArtBook.RenderAtlas("Emotion", out var json1);
        var second = ArtBook.RenderAtlas("Emotion", out var json2);
        Assert.Equal(first, second);
        Assert.Equal(json1, json2);
    }

    /// <summary>
    /// Names are joined to an output folder. A rooted path would replace that folder in
    /// Path.Combine, ".." could climb out of it, and a backslash separates folders only on some
    /// systems.
    /// </summary>
    [Fact]
    public void Every_file_name_is_unique_and_a_plain_relative_path()
    {
        var files = ArtBook.Pictures.Select(p => p.File).ToList();
        Assert.Equal(files.Count, files.Distinct(StringComparer.Ordinal).Count());
        Assert.All(files, f => Assert.True(!f.Contains("..") && !Path.IsPathRooted(f) && !f.Contains('\\'), f));
        // The atlas is part of the key, so two atlases may hold a sprite of the same name.
        // Uniqueness within an atlas matters to the Single lookup in the rectangle test.
        var sprites = ArtBook.Sprites.Select(s => s.Atlas + "/" + s.Name).ToList();
        Assert.Equal(sprites.Count, sprites.Distinct(StringComparer.Ordinal).Count());
    }

    /// <summary>
    /// The names are spelled out here instead of being taken from ArtBook, so a renamed or dropped
    /// picture fails the test. A new cast member needs its code added to the loop.
    /// </summary>
    [Fact]
    public void The_list_holds_every_name_the_game_builds_for_the_cast()
    {
        var files = ArtBook.Pictures.Select(p => p.File).ToHashSet();
        var sprites = ArtBook.Sprites.Select(s => s.Atlas + "/" + s.Name).ToHashSet();
        Assert.True(ArtBook.Pictures.Count(p => p.File.StartsWith("bg/", StringComparison.Ordinal)) >= 8);
        foreach (var code in new[] { 2, 3, 4, 5, 6 })
        {
            foreach (var part in new[] { "body_0", "face_0", "eyes_1", "mouth_1" })
                Assert.Contains($"character/Char_{code}/{part}.png", files);
            Assert.Contains($"etc/heart_{code}.png", files);
            Assert.Contains($"FaceChip/{code}", sprites);
            Assert.Contains($"Diary/DIARY_PROFILE_{code}", sprites);
            // The 00 format pads to two digits: code 2 gives DIARY_TAB_02_ON, while the other
            // names use the plain 2.
            Assert.Contains($"Diary/DIARY_TAB_{code:00}_ON", sprites);
            foreach (var room in new[] { "MAP_FACE_", "map_bg_", "map_gauge_fill_" }) Assert.Contains($"Common32/{room}{code}", sprites);
        }
        for (int d = 0; d <= 9; d++)
        {
            Assert.Contains($"Common32/imagefont_{d}", sprites);
            Assert.Contains($"Common32/Episode_Start_Imagefont_{d}", sprites);
        }
        foreach (var bt in new[] { "bt_red", "bt_pink", "bt_gray", "bt_green", "bt_purple", "bt_gold", "log_box_1", "log_box_2" })
            Assert.Contains("Common32/" + bt, sprites);
        foreach (var item in new[] { "200", "201", "202" }) Assert.Contains("Item/" + item, sprites);
        foreach (var lang in ArtBook.kLANGUAGES)
        {
            Assert.Contains($"Shop_{lang}/LEVELPACKAGE_TITLE", sprites);
            Assert.Contains($"Common32/logo_black_{lang.ToLowerInvariant()}", sprites);
        }
        Assert.Contains("Emotion/Emotion1_1", sprites);
        Assert.Contains("Ending/ENDING_2_OPEN", sprites);
    }

    [Fact]
    public void Generated_files_have_their_listed_sizes_and_atlas_rectangles_lie_inside_their_picture()
    {
        // A fresh GUID gives each run its own folder, so leftovers or a parallel run cannot alter
        // the file counts below.
        var root = Path.Combine(Path.GetTempPath(), "art-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var written = ArtBook.Generate(root);
            foreach (var p in ArtBook.Pictures)
            {
                using var bitmap = SKBitmap.Decode(Path.Combine(root, p.File));
                // SKBitmap.Decode returns null for data it cannot read, so this is checked before
                // the size and names the file at fault.
                Assert.True(bitmap != null, p.File);
                Assert.Equal((p.Width, p.Height), (bitmap!.Width, bitmap.Height));
            }
            foreach (var atlas in ArtBook.AtlasNames)
            {
                using var bitmap = SKBitmap.Decode(Path.Combine(root, ArtBook.kATLAS_FOLDER, atlas + ".png"));
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, ArtBook.kATLAS_FOLDER, atlas + ArtBook.kATLAS_EXTENSION)));
                Assert.Equal(atlas, doc.RootElement.GetProperty("texture").GetString());
                var rects = doc.RootElement.GetProperty("sprites").EnumerateArray()
                    .Select(e => (Name: e.GetProperty("name").GetString()!, X: e.GetProperty("x").GetInt32(), Y: e.GetProperty("y").GetInt32(), W: e.GetProperty("w").GetInt32(), H: e.GetProperty("h").GetInt32()))
                    .ToList();
                // The count catches a sprite missing from the JSON; the lookup by name below
                // catches a rectangle whose sprite is not listed.
                Assert.Equal(ArtBook.Sprites.Count(s => s.Atlas == atlas), rects.Count);
                foreach (var r in rects)
                {
                    var listed = ArtBook.Sprites.Single(s => s.Atlas == atlas && s.Name == r.Name);
                    Assert.Equal((listed.Width, listed.Height), (r.W, r.H));
                    // Right and bottom edges are exclusive: in a picture 100 wide, X 60 with W 40
                    // fits because 100 <= 100, and X 61 does not.
                    Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.W <= bitmap.Width && r.Y + r.H <= bitmap.Height, $"{atlas}/{r.Name}");
                }
                // Starting j at i + 1 compares each pair once and never a rectangle with itself.
                for (int i = 0; i < rects.Count; i++)
                    for (int j = i + 1; j < rects.Count; j++)
                    {
                        var (a, b) = (rects[i], rects[j]);
                        // Two rectangles are apart if one ends before the other begins on either
                        // axis. Touching is allowed: X 0 with W 10 beside X 10 passes, while X 9
                        // overlaps if their rows also meet.
                        bool apart = a.X + a.W <= b.X || b.X + b.W <= a.X || a.Y + a.H <= b.Y || b.Y + b.H <= a.Y;
                        Assert.True(apart, $"{atlas}: {a.Name} overlaps {b.Name}");
                    }
            }
            foreach (var clip in ArtBook.Clips)
            {
                Assert.True(File.Exists(Path.Combine(root, clip.Folder, ArtBook.VideoClipInfo)));
                // Counts only the .jpg files directly in the clip's folder, so both a missing and
                // a surplus frame fail.
                Assert.Equal(clip.Frames, Directory.GetFiles(Path.Combine(root, clip.Folder), "*.jpg").Length);
            }
            Assert.Contains("ART.md", written);
        }
        finally
        {
            // If Generate failed before creating the folder, deleting it would throw and hide the
            // real error.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_face_covers_the_body_only_with_opaque_pixels_inside_the_body()
    {
        // The rectangle is in body pixels, and its right and bottom edges may equal the body's
        // size.
        var rect = Characters.FaceRect();
        Assert.True(rect.Left >= 0 && rect.Top >= 0 && rect.Right <= Characters.kBODY_WIDTH && rect.Bottom <= Characters.kBODY_HEIGHT);
        var picture = ArtBook.Pictures.Single(p => p.File == "character/Char_4/face_2.png");
        using var face = SKBitmap.Decode(ArtBook.RenderPicture(picture));
        // Only alpha 255 counts as opaque, so half-transparent edge pixels are left out. The
        // accepted range includes both ends: a 90 by 100 face has 9000 pixels and needs 3000 to
        // 8999 opaque ones, so at least one must not be solid.
        int opaque = 0;
        for (int y = 0; y < face.Height; y++)
            for (int x = 0; x < face.Width; x++)
                if (face.GetPixel(x, y).Alpha == 255) opaque++;
        // Most of the face is solid; the corners outside the face outline are left clear.
        Assert.InRange(opaque, face.Width * face.Height / 3, face.Width * face.Height - 1);
        // The top left pixel stands for the clear corners and must be fully transparent, not
        // merely short of solid.
        Assert.Equal(0, face.GetPixel(0, 0).Alpha);
    }
}

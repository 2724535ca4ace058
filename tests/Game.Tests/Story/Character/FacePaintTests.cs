/*
 * Checks UIBaseCharacterSlot.PaintFace, which copies a face picture into a new picture the size of
 * the body. Filled makes one-colour bodies and faces, and Covered finds the rectangle of
 * face-coloured pixels in the result, so a test can compare placement as four numbers. The cases
 * cover placement, the opacity rule, the untouched source and the cutting at the body's edges.
 * Tests that expect a log line open an AppScene first, because its Logs list is what they read.
 */
using Brindle;
using Engine;
using Game.Tests.App;
using Xunit;

namespace Game.Tests.Story.Character;

/// <summary>Painting the face into the body picture, pixel by pixel.</summary>
public class FacePaintTests
{
    /// <summary>
    /// The two colours must differ, since the tests tell face from body by exact colour equality.
    /// </summary>
    private static readonly Color32 kBODY = new(200, 0, 0, 255);
    private static readonly Color32 kFACE = new(0, 0, 200, 255);

    private static Texture2D Filled(int w, int h, Color32 c, string name) =>
        new(w, h, Enumerable.Repeat(c, w * h).ToArray(), name);

    /// <summary>The face pixels copied into the body: its covered rectangle, rows counted from the top.</summary>
    private static (int Left, int Top, int Right, int Bottom) Covered(Texture2D painted)
    {
        // The start values lie outside any picture, so the first match replaces all four. With no
        // face pixel at all the result is (int.MaxValue, int.MaxValue, -1, -1).
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 0; y < painted.Height; y++)
            for (int x = 0; x < painted.Width; x++)
            {
                if (painted.GetPixel(x, y) != kFACE) continue;
                left = Math.Min(left, x); right = Math.Max(right, x);
                top = Math.Min(top, y); bottom = Math.Max(bottom, y);
            }
        return (left, top, right, bottom);
    }

    /// <summary>
    /// In the first row the 4 wide face is centred at (10 - 4) / 2 = 3; its column 0 is not copied,
    /// which leaves columns 4 to 6. A more negative fy moves the face down. The third row has the
    /// same face and offset on a body 9 high, and there the top row is 0 instead of 1.
    /// </summary>
    [Theory]
    // body W, H, face w, h, offset fx, fy → covered columns and rows (from the top), face column 0 left out
    [InlineData(10, 10, 4, 4, 0, -3, 4, 1, 6, 4)]
    [InlineData(10, 9, 4, 3, 0, -2, 4, 0, 6, 2)]
    [InlineData(10, 9, 4, 4, 0, -3, 4, 0, 6, 3)]
    [InlineData(11, 20, 5, 6, 2, -10, 6, 7, 9, 12)]
    [InlineData(12, 20, 4, 4, -3, -6, 2, 4, 4, 7)]
    public void The_face_lands_centred_on_the_columns_and_below_the_top_by_the_offset(int bodyW, int bodyH, int faceW,
        int faceH, int fx, int fy, int left, int top, int right, int bottom)
    {
        var painted = UIBaseCharacterSlot.PaintFace(Filled(bodyW, bodyH, kBODY, "body"), Filled(faceW, faceH, kFACE, "face"), fx, fy);

        Assert.Equal((bodyW, bodyH), (painted.Width, painted.Height));
        Assert.Equal((left, top, right, bottom), Covered(painted));
        Assert.Equal(FilterMode.Bilinear, painted.Filter);
    }

    /// <summary>
    /// Alpha 255 is the sole value that covers. At 252 the body pixel must stay exactly as it was,
    /// with no mix of the two colours.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(252, false)] // alpha 0.99
    [InlineData(128, false)]
    [InlineData(0, false)]
    public void Only_fully_opaque_face_pixels_cover_the_body_and_nothing_is_blended(byte alpha, bool covers)
    {
        var face = Filled(4, 4, kFACE, "face");
        var probe = new Color32(10, 250, 10, alpha);
        face.SetPixel(2, 1, probe);

        var painted = UIBaseCharacterSlot.PaintFace(Filled(10, 10, kBODY, "body"), face, 0, -3);

        // Face (2, 1) from the top lands on body column 3 + 2, row 1 + 1.
        Assert.Equal(covers ? probe : kBODY, painted.GetPixel(5, 2));
        // The neighbour is still painted, so a see-through pixel drops out alone and does not stop
        // the rest of the row.
        Assert.Equal(kFACE, painted.GetPixel(6, 2));
    }

    [Fact]
    public void The_body_picture_itself_is_left_untouched()
    {
        var body = Filled(10, 10, kBODY, "body");
        var painted = UIBaseCharacterSlot.PaintFace(body, Filled(4, 4, kFACE, "face"), 0, -3);

        Assert.NotSame(body, painted);
        // Checking every source pixel matters because body pictures may be shown again with
        // another face, which needs a clean body.
        Assert.All(body.GetPixels(), p => Assert.Equal(kBODY, p));
    }

    [Fact]
    public void A_face_reaching_outside_the_body_is_cut_there_with_a_log_line()
    {
        using var app = new AppScene();
        var painted = UIBaseCharacterSlot.PaintFace(Filled(10, 10, kBODY, "body"), Filled(4, 4, kFACE, "face"), 5, 0);

        // Uncut, the face would take columns 9 to 11 and rows -2 to 1; column 9 and rows 0 to 1
        // are what remains inside.
        Assert.Equal((9, 0, 9, 1), Covered(painted));
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("reaches outside body"));
    }
    [Theory]
    // 10x10 body, 4x4 face: inside, the face would cover columns 4 + fx .. 6 + fx and rows -2 - fy .. 1 - fy
    // from the top; what lies past an edge is cut there.
    [InlineData(-6, -3, 0, 1, 0, 4)] // left edge
    [InlineData(5, -3, 9, 1, 9, 4)] // right edge
    [InlineData(0, 0, 4, 0, 6, 1)] // top edge
    [InlineData(0, -10, 4, 8, 6, 9)] // bottom edge
    [InlineData(-5, 1, 0, 0, 1, 0)] // top left corner
    [InlineData(5, -11, 9, 9, 9, 9)] // bottom right corner
    public void A_face_past_an_edge_keeps_only_its_inside_part(int fx, int fy, int left, int top, int right, int bottom)
    {
        using var app = new AppScene();
        var painted = UIBaseCharacterSlot.PaintFace(Filled(10, 10, kBODY, "body"), Filled(4, 4, kFACE, "face"), fx, fy);

        Assert.Equal((left, top, right, bottom), Covered(painted));
        int inside = (right - left + 1) * (bottom - top + 1);
        // Every pixel not covered by the face must still have the body colour. For fx 5 and fy -3
        // that is 1 column by 4 rows, so 100 - 4 = 96 body pixels.
        Assert.Equal(100 - inside, painted.GetPixels().Count(p => p == kBODY));
        // One warning per painting is expected, even at a corner where the face crosses two edges.
        Assert.Single(app.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("reaches outside body"));
    }

    /// <summary>
    /// The extreme offsets guard the position arithmetic: adding the centring to int.MaxValue, or
    /// negating int.MinValue, would wrap in plain int and could bring the face back inside the
    /// body.
    /// </summary>
    [Theory]
    [InlineData(-20, -3)]
    [InlineData(20, -3)]
    [InlineData(0, 20)]
    [InlineData(0, -30)]
    [InlineData(int.MinValue, int.MinValue)]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MinValue)]
    [InlineData(int.MinValue, int.MaxValue)]
    public void A_face_wholly_outside_leaves_the_body_as_it_was(int fx, int fy)
    {
        using var app = new AppScene();
        var painted = UIBaseCharacterSlot.PaintFace(Filled(10, 10, kBODY, "body"), Filled(4, 4, kFACE, "face"), fx, fy);

        Assert.Equal((10, 10), (painted.Width, painted.Height));
        Assert.All(painted.GetPixels(), p => Assert.Equal(kBODY, p));
        Assert.Contains(app.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("reaches outside body"));
    }

    /// <summary>
    /// In the last row face column 0 lands on body column (6 - 8) / 2 + 1 = 0, inside the body, and
    /// is still left out, so the cover starts at column 1.
    /// </summary>
    [Theory]
    // Cut to the body on every side; face column 0 is still never copied.
    [InlineData(4, 4, 10, 10, 0, 0, 0, 0, 3, 3)]
    [InlineData(6, 4, 9, 9, 0, -2, 0, 0, 5, 3)]
    [InlineData(6, 4, 8, 4, 1, -2, 1, 0, 5, 3)]
    public void A_face_bigger_than_the_body_is_cut_to_it(int bodyW, int bodyH, int faceW, int faceH, int fx, int fy,
        int left, int top, int right, int bottom)
    {
        using var app = new AppScene();
        var painted = UIBaseCharacterSlot.PaintFace(Filled(bodyW, bodyH, kBODY, "body"), Filled(faceW, faceH, kFACE, "face"), fx, fy);

        Assert.Equal((bodyW, bodyH), (painted.Width, painted.Height));
        Assert.Equal((left, top, right, bottom), Covered(painted));
    }
}

/*
 * Checks how atlas sprites are loaded from JSON and PNG data and how sprite and texture widgets
 * turn into vertices in a headless scene. One shared JSON text feeds both the file-based loading
 * tests and the in-memory atlas behind the drawing tests. A drawing test builds a scene through
 * SpriteScene, sets the fill or slice properties, runs a frame, then reads the host's draw list.
 * Properties must be set before the frame whose vertices are read. Expected numbers come from the
 * 64 × 32 atlas and the 200 × 100 widget, so changing either size means working them out again.
 */
using System.Numerics;
using Engine.Tests.Core;
using Engine.Tests.Text;
using Engine.UI;
using Xunit;

namespace Engine.Tests.Widgets;

public class SpriteTests
{
    /// <summary>
    /// Two usable rectangles and two awkward ones: the third entry has no name, and "wide" runs
    /// from x 48 to 88 on a 64-pixel texture. The texture name has no folder or extension.
    /// </summary>
    private const string kAtlasJson = """
        {
          "texture": "ui_pixels",
          "sprites": [
            { "name": "left",  "x": 0,  "y": 0, "w": 32, "h": 32 },
            { "name": "right", "x": 32, "y": 0, "w": 32, "h": 16, "border": { "left": 4, "top": 4 } },
            { "w": 8, "h": 8 },
            { "name": "wide", "x": 48, "y": 0, "w": 40, "h": 8 }
          ]
        }
        """;

    /// <summary>
    /// Only the size matters here, since the tests compare rectangles and coordinates, not colours.
    /// It must match the size in MemoryAtlas, because the cut of "wide" depends on it.
    /// </summary>
    private static byte[] AtlasPng() => ImageCodec.EncodePng(new Color32[64 * 32], 64, 32);

    /// <summary>
    /// The caller owns the returned scene and must dispose it. No frame has run yet, so a test can
    /// still change the sprite before its first draw. The size differs from the sprites' pixel
    /// sizes on purpose of the checks: geometry must follow the widget while UVs follow the atlas.
    /// </summary>
    private static (HeadlessScene Scene, UISprite Sprite) SpriteScene(UIAtlas atlas, string name)
    {
        var scene = new HeadlessScene();
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var sprite = new SceneObject("sprite", panel.Transform).AddComponent<UISprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = name;
        sprite.Size = new Vector2(200, 100);
        return (scene, sprite);
    }

    /// <summary>
    /// Skips the resource folder by handing the texture over directly. A new atlas is built on each
    /// call, so tests share no atlas state.
    /// </summary>
    private static UIAtlas MemoryAtlas() =>
        UIAtlas.FromJson(kAtlasJson, new Texture2D(64, 32, "atlas"), "test")!;

    [Fact]
    public void An_atlas_loads_from_a_png_and_its_json_rectangles()
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        using var log = new LogCapture();
        folder.Write("Atlas/ui_common.json", kAtlasJson);
        folder.Write("Atlas/ui_pixels.png", AtlasPng());

        // The log capture is already open at this point, so the warnings raised while loading are
        // caught.
        var atlas = UIAtlas.Load("Atlas/ui_common");

        Assert.NotNull(atlas);
        Assert.Equal((64, 32), (atlas!.Texture.Width, atlas.Texture.Height));
        // The nameless entry is dropped while the other three stay. Sorting keeps the check
        // independent of the order in which names are listed.
        Assert.Equal(new[] { "left", "right", "wide" }, atlas.SpriteNames.OrderBy(n => n));
        var right = atlas.GetSprite("right")!;
        Assert.Equal((32, 0, 32, 16), (right.X, right.Y, right.Width, right.Height));
        // The JSON gives only left and top, so the border sides it leaves out come back as 0.
        Assert.Equal((4, 0, 0, 4), (right.BorderLeft, right.BorderBottom, right.BorderRight, right.BorderTop));
        // Reaches 24 pixels past the texture's right edge: cut to it.
        Assert.Equal(16, atlas.GetSprite("wide")!.Width);
        // One warning for the dropped entry and one for the cut one; neither stops the atlas from
        // loading.
        Assert.True(log.Has(LogLevel.Warning, "no name"));
        Assert.True(log.Has(LogLevel.Warning, "outside"));
    }

    /// <summary>
    /// Three ways to fail: broken syntax, an array at the root, and "sprites" as an object instead
    /// of an array. The result is null with an error in the log, not an exception.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "\"sprites\" array")]
    [InlineData("{\"sprites\": {}}", "\"sprites\" array")]
    public void A_malformed_description_gives_no_atlas(string json, string message)
    {
        using var scene = new HeadlessScene();
        using var log = new LogCapture();

        Assert.Null(UIAtlas.FromJson(json, new Texture2D(4, 4), "bad"));
        Assert.True(log.Has(LogLevel.Error, message));
    }

    [Fact]
    public void An_atlas_whose_png_is_missing_is_refused()
    {
        using var scene = new HeadlessScene();
        using var folder = new ResourceFolder();
        using var log = new LogCapture();
        // Only the JSON is written, so the description itself can be read and the refusal comes
        // from the texture alone.
        folder.Write("Atlas/ui_common.json", kAtlasJson);

        Assert.Null(UIAtlas.Load("Atlas/ui_common"));
        Assert.True(log.Has(LogLevel.Error, "has no texture"));
    }

    [Fact]
    public void A_simple_sprite_maps_its_rectangle_to_the_atlas_texels()
    {
        var (scene, sprite) = SpriteScene(MemoryAtlas(), "right");
        using (scene)
        {
            scene.Frames(1);
            var v = scene.Host.DrawList.Vertices.ToArray();

            Assert.Equal(4, v.Length);
            var (min, max) = LabelFixture.Bounds(v);
            Assert.Equal(new Vector2(200, 100), max - min);
            // "right" covers x 32 to 64 of 64 and y 0 to 16 of 32, which gives U from 0.5 to 1 and
            // V from 0 to 0.5.
            Assert.Equal(0.5f, v.Min(x => x.UV.X), 4);
            Assert.Equal(1f, v.Max(x => x.UV.X), 4);
            Assert.Equal(0f, v.Min(x => x.UV.Y), 4);
            Assert.Equal(0.5f, v.Max(x => x.UV.Y), 4);
        }
    }

    [Fact]
    public void A_missing_sprite_name_draws_nothing_and_logs_once()
    {
        var (scene, sprite) = SpriteScene(MemoryAtlas(), "nope");
        using (scene)
        using (var log = new LogCapture())
        {
            // The capture opens after the sprite is built, so the one error counted below has to
            // come from these frames. Marking the sprite changed and running another frame must
            // not add a second.
            scene.Frames(3);
            sprite.MarkChanged();
            scene.Frames(1);

            Assert.Equal(0, scene.Host.DrawList.QuadCount);
            Assert.Equal(1, log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("'nope'")));
        }
    }

    /// <summary>Area covered by the drawn quads (each may be a triangle with a repeated corner).</summary>
    private static float Area(UIVertex[] v)
    {
        // Shoelace formula: the cross products of neighbouring corners sum to twice the area. A
        // 200 × 100 quad sums to 40000 either way round, so it adds 20000. A repeated corner adds
        // an edge of zero length, which contributes nothing. Taking the absolute value per quad
        // makes winding irrelevant, but overlapping quads would count twice.
        float sum = 0;
        for (int q = 0; q + 3 < v.Length; q += 4)
        {
            float a = 0;
            for (int i = 0; i < 4; i++)
            {
                var p = v[q + i].Position;
                var n = v[q + (i + 1) % 4].Position;
                a += p.X * n.Y - n.X * p.Y;
            }
            sum += MathF.Abs(a) * 0.5f;
        }
        return sum;
    }

    /// <summary>
    /// Plain mean of the vertices, not weighted by area, so a repeated corner pulls it slightly.
    /// That is enough for telling sides apart. An empty array divides by zero and gives NaN.
    /// </summary>
    private static Vector2 Centroid(UIVertex[] v)
    {
        var c = Vector2.Zero;
        foreach (var x in v) c += x.Position;
        return c / v.Length;
    }

    // Amounts where the sweep meets a corner of the rectangle, so the covered share is exact.
    [Theory]
    [InlineData(FillDirection.Horizontal, false, 0.25f, 0.25f)]
    [InlineData(FillDirection.Horizontal, true, 0.25f, 0.25f)]
    [InlineData(FillDirection.Vertical, false, 0.6f, 0.6f)]
    [InlineData(FillDirection.Radial90, false, 0.5f, 0.5f)]
    [InlineData(FillDirection.Radial180, false, 0.25f, 0.25f)]
    [InlineData(FillDirection.Radial180, true, 0.75f, 0.75f)]
    [InlineData(FillDirection.Radial360, false, 0.125f, 0.125f)]
    [InlineData(FillDirection.Radial360, false, 0.5f, 0.5f)]
    [InlineData(FillDirection.Radial360, true, 0.875f, 0.875f)]
    [InlineData(FillDirection.Radial360, false, 0f, 0f)]
    [InlineData(FillDirection.Radial360, false, 1f, 1f)]
    public void A_filled_sprite_covers_its_share_of_the_rectangle(FillDirection direction, bool invert, float amount, float share)
    {
        var (scene, sprite) = SpriteScene(MemoryAtlas(), "left");
        using (scene)
        {
            sprite.Type = SpriteType.Filled;
            sprite.FillDirection = direction;
            sprite.Invert = invert;
            sprite.FillAmount = amount;
            scene.Frames(1);

            // The full rectangle is 20000, so a share of 0.25 expects 5000, compared to one
            // decimal place. At amount 0 an empty draw list also passes, as Area then returns 0.
            Assert.Equal(200 * 100 * share, Area(scene.Host.DrawList.Vertices.ToArray()), 1);
        }
    }

    // Which side the gauge grows from: the centroid of what is drawn against the centre of the rectangle.
    [Theory]
    [InlineData(FillDirection.Horizontal, false, -1, 0)]
    [InlineData(FillDirection.Horizontal, true, 1, 0)]
    [InlineData(FillDirection.Vertical, false, 0, -1)]
    [InlineData(FillDirection.Vertical, true, 0, 1)]
    [InlineData(FillDirection.Radial360, false, 1, 1)]
    [InlineData(FillDirection.Radial360, true, -1, 1)]
    public void A_filled_sprite_grows_from_its_start_side(FillDirection direction, bool invert, int sx, int sy)
    {
        var (scene, sprite) = SpriteScene(MemoryAtlas(), "left");
        using (scene)
        {
            // The first frame draws the sprite before it is made a filled one, which gives the
            // centre of the whole rectangle as the reference point.
            scene.Frames(1);
            var centre = Centroid(scene.Host.DrawList.Vertices.ToArray());
            sprite.Type = SpriteType.Filled;
            sprite.FillDirection = direction;
            sprite.Invert = invert;
            sprite.FillAmount = 0.25f;
            scene.Frames(1);
            var drawn = scene.Host.DrawList.Vertices.ToArray();
            var d = Centroid(drawn) - centre;

            // Horizontal at 0.25 covers x 0 to 50, so its centroid lies 75 left of the centre and
            // the sign is -1. Rounding first turns float noise on the unmoved axis into 0. If
            // nothing were drawn, Math.Sign would throw on NaN.
            Assert.Equal(sx, Math.Sign(MathF.Round(d.X, 2)));
            Assert.Equal(sy, Math.Sign(MathF.Round(d.Y, 2)));
            // The texels follow the geometry: the drawn part shows the matching part of the sprite.
            foreach (var x in drawn)
            {
                // "left" is 32 of the 64 texels wide and the full 32 high, so U ends at 0.5 and V
                // at 1; the small margin allows for float error.
                Assert.InRange(x.UV.X, 0f, 0.5f + 1e-4f);
                Assert.InRange(x.UV.Y, 0f, 1f + 1e-4f);
            }
        }
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_border_pixels()
    {
        var (scene, sprite) = SpriteScene(MemoryAtlas(), "right");
        using (scene)
        {
            sprite.Type = SpriteType.Sliced;
            scene.Frames(1);
            var v = scene.Host.DrawList.Vertices.ToArray();

            // Borders on the left and the top only: 2 × 2 cells.
            Assert.Equal(16, v.Length);
            var (min, _) = LabelFixture.Bounds(v);
            var xs = v.Select(x => MathF.Round(x.Position.X - min.X, 2)).Distinct().OrderBy(x => x).ToArray();
            // The left border stays 4 wide, as in the atlas, and the remaining 196 is stretched.
            // With no right border there is no fourth column edge.
            Assert.Equal(new[] { 0f, 4f, 200f }, xs);
        }
    }

    [Fact]
    public void A_texture_with_a_border_is_drawn_in_nine_cells_whatever_its_widget_size()
    {
        using var scene = new HeadlessScene();
        var panel = new SceneObject("panel").AddComponent<UIPanel>();
        var widget = new SceneObject("panel art", panel.Transform).AddComponent<UITexture>();
        // Borders of 10 on a 22-pixel texture leave two middle texels. On a 300 × 120 widget the
        // corners stay 10 × 10, so the inner edges fall at 290 and 110.
        widget.MainTexture = new Texture2D(22, 22, "corners") { Border = new SliceBorder(10, 10, 10, 10) };
        widget.Size = new Vector2(300, 120);
        scene.Frames(1);

        var v = scene.Host.DrawList.Vertices.ToArray();
        Assert.Equal(9 * 4, v.Length);
        var (min, _) = LabelFixture.Bounds(v);
        Assert.Equal(new[] { 0f, 10f, 290f, 300f }, v.Select(x => MathF.Round(x.Position.X - min.X, 2)).Distinct().OrderBy(x => x));
        Assert.Equal(new[] { 0f, 10f, 110f, 120f }, v.Select(x => MathF.Round(x.Position.Y - min.Y, 2)).Distinct().OrderBy(x => x));
        // The middle cells stretch the two middle texels only.
        var us = v.Select(x => MathF.Round(x.UV.X, 3)).Distinct().OrderBy(x => x);
        // The inner edges sit at texels 10 and 12 of 22, about 0.455 and 0.545.
        Assert.Equal(new[] { 0f, MathF.Round(10 / 22f, 3), MathF.Round(12 / 22f, 3), 1f }, us);

        // Without a border the same widget is one quad.
        widget.MainTexture = new Texture2D(22, 22, "plain");
        // The swap shows up in the draw list only after another frame.
        scene.Frames(1);
        Assert.Equal(4, scene.Host.DrawList.Vertices.ToArray().Length);
    }
}

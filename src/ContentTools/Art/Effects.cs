/*
 * Lists the full-screen overlays, heart particles, title picture and logos, each as an ArtPicture
 * that pairs a path, a size and a description with a drawing delegate. All is a lazy iterator, so
 * nothing is painted until a consumer runs a delegate on a canvas. Shapes and colours come from
 * Ink and the figures from Characters, while Illustrations also calls Rain. Scattered effects read
 * from a Random with a fixed seed, so repeated runs place things alike; adding or reordering
 * random calls moves everything drawn after them.
 */
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>Full-screen effect overlays, heart particles, and the application's own title picture and logos.</summary>
public static class Effects
{
    public const int kWIDTH = 720;
    public const int kHEIGHT = 1560;
    public const int kHEART_SIZE = 64;

    public static IEnumerable<ArtPicture> All()
    {
        yield return Screen("flash_white", "white flash (faded in and out by the effect)", c => Fill(c, Ink.White));
        yield return Screen("flash_pink", "soft pink flash", c => Fill(c, new SKColor(0xFC, 0xC8, 0xD8)));
        yield return Screen("black", "black cover for fades", c => Fill(c, new SKColor(0x10, 0x0C, 0x18)));
        yield return Screen("vignette", "dark vignette around the edges", c => Vignette(c, new SKColor(0x18, 0x10, 0x28), 0.85f));
        yield return Screen("vignette_pink", "rosy vignette for tender moments", c => Vignette(c, new SKColor(0xE8, 0x6A, 0x8A), 0.6f));
        yield return Screen("memory", "sepia haze with a soft frame, for memories", c => Memory(c));
        yield return Screen("rain", "falling rain streaks", c => Rain(c, kWIDTH, kHEIGHT, 1f, 1));
        yield return Screen("rain_2", "falling rain streaks, second frame", c => Rain(c, kWIDTH, kHEIGHT, 1f, 2));
        yield return Screen("snow", "drifting snow", c => Snow(c));
        yield return Screen("sparkle", "twinkling sparkles", c => Sparkles(c));
        yield return Screen("hearts", "floating hearts", c => Hearts(c));
        yield return Screen("night", "deep blue night tint", c => Fill(c, Ink.Alpha(new SKColor(0x20, 0x24, 0x60), 0.45f)));

        yield return new("etc/heart_1.png", kHEART_SIZE, kHEART_SIZE, "heart particle: the player's (gold)", c => Ink.ShinyHeart(c, 32, 33, 58, Ink.Gold));
        foreach (var look in Characters.kLOOKS)
        {
            // Computed inside the loop so that each deferred delegate captures its own colour. A
            // code that HeartColor does not list gets gold, the same as the player's heart above.
            var color = HeartColor(look.Code);
            yield return new($"etc/heart_{look.Code}.png", kHEART_SIZE, kHEART_SIZE, $"heart particle for {look.Code}", c => Ink.ShinyHeart(c, 32, 33, 58, color));
        }

        yield return new("app/Textures/Title/Title.png", kWIDTH, kHEIGHT, "title picture: the five characters under a pink sky", Title);
        yield return new("app/Textures/Logo/English.png", 560, 240, "logo, Latin lettering", c => Logo(c, "BRINDLE", 560, 240, Ink.White, Ink.Rose));
        yield return new("app/Textures/Logo/Korean.png", 560, 240, "logo, Hangul lettering", c => Logo(c, "브린들", 560, 240, Ink.White, Ink.Rose));
    }

    /// <summary>Each character's colour: hearts, gauges and room cards use it.</summary>
    public static SKColor HeartColor(int code) => code switch
    {
        2 => Ink.Rose, 3 => new SKColor(0x6C, 0x8C, 0xE0), 4 => new SKColor(0xF2, 0xA8, 0x3C), 5 => Ink.Lavender,
        6 => new SKColor(0xC8, 0x30, 0x48), _ => Ink.Gold,
    };

    private static ArtPicture Screen(string name, string what, Action<SKCanvas> draw) => new($"screeneffect/{name}.png", kWIDTH, kHEIGHT, what, draw);

    private static void Fill(SKCanvas c, SKColor color) => Ink.Rect(c, 0, 0, kWIDTH, kHEIGHT, color);

    private static void Vignette(SKCanvas c, SKColor color, float strength)
    {
        // Clear up to 0.55 of the radius, then rising to the given strength at the rim. The stops
        // share one RGB and differ only in alpha, so the fade brings in no other hue. The radius
        // is 1560 × 0.62, about 967, which ends the clear zone about 532 from the centre.
        using var p = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(kWIDTH / 2f, kHEIGHT / 2f), kHEIGHT * 0.62f,
                [color.WithAlpha(0), color.WithAlpha(0), Ink.Alpha(color, strength)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp),
        };
        c.Save();
        // Stretches the gradient sideways about the centre column. A side edge is 360 pixels out
        // but only 360 / 1.5 = 240 in gradient units, inside the clear zone at mid-height, while
        // the top and bottom edges are 780 out, about 0.81 of the radius, so the tint gathers
        // there.
        c.Scale(1.5f, 1f, kWIDTH / 2f, 0);
        c.DrawRect(-kWIDTH, 0, kWIDTH * 3, kHEIGHT, p);
        c.Restore();
    }

    private static void Memory(SKCanvas c)
    {
        Fill(c, Ink.Alpha(new SKColor(0xD8, 0xB4, 0x84), 0.28f));
        Vignette(c, new SKColor(0xFA, 0xF0, 0xE0), 0.9f);
    }

    public static void Rain(SKCanvas c, int w, int h, float strength, int seed)
    {
        // The seed picks the arrangement: 1 and 2 give two different overlay frames of the same
        // rain, and Illustrations passes 3.
        var rng = new Random(100 + seed);
        using var p = Ink.Stroke(Ink.Alpha(new SKColor(0xE0, 0xEC, 0xFF), 0.55f * strength), 3);
        for (int i = 0; i < 220; i++)
        {
            // Starts spread 100 pixels past both sides because a streak leans left by a quarter of
            // its length, at most 22.5; without the margin the right edge would look thinner.
            float x = rng.NextSingle() * (w + 200) - 100, y = rng.NextSingle() * h, len = 40 + rng.NextSingle() * 50;
            c.DrawLine(x, y, x - len * 0.25f, y + len, p);
        }
        using var haze = Ink.Fill(Ink.Alpha(new SKColor(0x50, 0x60, 0x90), 0.12f * strength));
        c.DrawRect(0, 0, w, h, haze);
    }

    private static void Snow(SKCanvas c)
    {
        var rng = new Random(7);
        for (int i = 0; i < 160; i++)
            Ink.Circle(c, rng.NextSingle() * kWIDTH, rng.NextSingle() * kHEIGHT, 3 + rng.NextSingle() * 6, Ink.Alpha(Ink.White, 0.6f + rng.NextSingle() * 0.4f));
    }

    private static void Sparkles(SKCanvas c)
    {
        var rng = new Random(8);
        for (int i = 0; i < 40; i++)
        {
            float x = rng.NextSingle() * kWIDTH, y = rng.NextSingle() * kHEIGHT, r = 10 + rng.NextSingle() * 22;
            // The glow goes down first and reaches 1.6 times the star's radius, so the crisp star
            // sits on top of its own halo.
            Ink.GlowAt(c, x, y, r * 1.6f, Ink.Alpha(Ink.White, 0.5f));
            Ink.Sparkle(c, x, y, r, Ink.Alpha(i % 3 == 0 ? Ink.Gold : Ink.White, 0.95f));
        }
    }

    private static void Hearts(SKCanvas c)
    {
        var rng = new Random(9);
        for (int i = 0; i < 36; i++)
            Ink.ShinyHeart(c, rng.NextSingle() * kWIDTH, rng.NextSingle() * kHEIGHT, 30 + rng.NextSingle() * 50, Ink.Alpha(i % 2 == 0 ? Ink.Pink : Ink.Rose, 0.85f));
    }

    private static void Title(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, new SKColor(0xB8, 0xA8, 0xE8), new SKColor(0xF8, 0xC0, 0xD4), new SKColor(0xFC, 0xE8, 0xEC));
        Ink.GlowAt(c, 360, 620, 520, Ink.Alpha(Ink.White, 0.6f));
        var rng = new Random(12);
        for (int i = 0; i < 40; i++)
            Ink.ShinyHeart(c, rng.NextSingle() * kWIDTH, rng.NextSingle() * 1300, 16 + rng.NextSingle() * 34, Ink.Alpha(Ink.White, 0.55f));
        // The hidden one stays a shadow at the back: the figure's own outline in one soft colour, no box around it.
        using (var silhouette = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Ink.Alpha(new SKColor(0x7A, 0x6C, 0xB0), 0.6f), SKBlendMode.SrcIn) })
        {
            // The figure is painted into a separate layer, and the SrcIn filter recolours that
            // layer as a whole on Restore. Overlapping parts therefore merge into one even shape
            // at 0.6 alpha instead of darkening where they cross.
            c.SaveLayer(silhouette);
            c.Translate(360, 560);
            c.Scale(0.85f);
            // The last transform acts first on drawn points, so the figure's local x of 230 lands
            // on the anchor column and scaling keeps it there.
            c.Translate(-230, 0);
            Characters.DrawBody(c, Characters.LookOf(6), 0, false, 0);
            c.Restore();
        }
        (int Code, float X, float Y, float S, int Face)[] cast = [(3, 120, 720, 0.92f, 1), (5, 600, 720, 0.92f, 1), (2, 250, 800, 1f, 2), (4, 470, 800, 1f, 1)];
        // List order is paint order: 3 and 5 are smaller and go down first, so 2 and 4 stand in
        // front of them.
        foreach (var (code, x, y, s, face) in cast)
        {
            c.Save();
            c.Translate(x, y);
            c.Scale(s);
            c.Translate(-230, 0);
            Characters.DrawBody(c, Characters.LookOf(code), 0, code == 2, face);
            c.Restore();
        }
        // Everything painted so far dissolves into solid cream between y 1300 and the bottom edge
        // at 1300 + 260 = 1560. The logo comes later and stays clear of it.
        using (var floor = Ink.Vertical(1300, kHEIGHT, Ink.Alpha(Ink.Cream, 0), Ink.Cream)) c.DrawRect(0, 1300, kWIDTH, 260, floor);
        c.Save();
        c.Translate(80, 200);
        Logo(c, "BRINDLE", 560, 240, Ink.White, Ink.Rose);
        c.Restore();
    }

    public static void Logo(SKCanvas c, string word, int w, int h, SKColor fill, SKColor outline)
    {
        Ink.ShinyHeart(c, w / 2f, h * 0.3f, h * 0.42f, Ink.Pink);
        // The letter height is the smaller of 0.34 of the logo's height and the height at which
        // the word fills 90% of its width. BRINDLE is 36.4 grid units wide, so at 560 × 240 the
        // width allows about 83 and the height limit of 81.6 wins. An empty word divides by zero
        // to infinity, and the height limit wins again.
        float letter = Math.Min(h * 0.34f, w * 0.9f / (Ink.TextUnits(word) / 6f));
        Ink.Letters(c, word, w / 2f, h * 0.7f, letter, fill, 0.17f, outline);
    }
}

/*
 * Composes the story illustrations, endings and small cut scenes from backgrounds, character
 * figures and hand-built props, and describes one petal animation. Scenes and Cuts are tables that
 * pair a name with a drawing delegate; All turns each scene into a full picture and two gallery
 * thumbnails, and each cut into a single picture. Within a delegate, call order is paint order:
 * background, things behind the figure, the figure, then props and weather in front. DrawScene
 * paints a scene by name straight onto a canvas the caller supplies. Random details use fixed
 * seeds, so a thumbnail matches its full picture.
 */
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>Illustrations (full screen), their gallery looks, cut scenes and the video clip.</summary>
public static class Illustrations
{
    public const int kWIDTH = 720;
    public const int kHEIGHT = 1280;
    public const int kTHUMB_WIDTH = 270;
    public const int kTHUMB_HEIGHT = 480;
    public const int kCUT_WIDTH = 560;
    public const int kCUT_HEIGHT = 420;

    /// <summary>
    /// Draw works in full-size coordinates, 720 × 1280 for scenes and 560 × 420 for cuts, and
    /// relies on the caller to scale the canvas for another size.
    /// </summary>
    private sealed record Scene(string Name, string What, Action<SKCanvas> Draw);

    /// <summary>
    /// Names become file names and are also the keys DrawScene looks up, so they must stay unique
    /// and renaming one affects both uses.
    /// </summary>
    private static Scene[] Scenes() =>
    [
        new("ill_cafe_meet", "2 smiles across a cafe table, a heart in the latte", c => { Place(c, "cafe_day"); Bust(c, 2, 360, 560, 1, 0); Table(c, new SKColor(0xB0, 0x7C, 0x64)); Cup(c, 360, 1090); }),
        new("ill_rain_umbrella", "3 holds an umbrella over you in the evening rain", c => { Place(c, "street_night"); Umbrella(c, 380, 300); Bust(c, 3, 380, 600, 6, 0); Effects.Rain(c, kWIDTH, kHEIGHT, 0.8f, 3); }),
        new("ill_festival", "4 laughs under summer fireworks", c => { Place(c, "rooftop_night"); Fireworks(c); Bust(c, 4, 360, 640, 2, 0); }),
        new("ill_library", "5 looks up from a book among the shelves", c => { Shelves(c); Bust(c, 5, 360, 600, 6, 0); Book(c, 360, 1060); }),
        new("ill_rooftop_stars", "6 under a sky full of stars, hood down", c => { Place(c, "rooftop_night"); Bust(c, 6, 380, 620, 7, 1); Ink.Star(c, 150, 200, 30, Ink.Gold); }),
        new("ill_beach_group", "2 and 4 splash at the sunset beach", c => { Place(c, "beach_sunset"); Bust(c, 2, 220, 700, 2, 1, 150); Bust(c, 4, 500, 680, 1, 1, 150); }),
        new("ill_memory_photo", "an album of photos: a memory of everyone", c => Album(c)),
        new("ill_station_goodbye", "3 waves from the train door at night", c => { Place(c, "station_night"); Bust(c, 3, 360, 620, 3, 1); }),
        new("end_normal", "ending: friends together in the park", c => { Place(c, "park_evening"); for (int i = 0; i < 4; i++) Bust(c, 2 + i, 130 + i * 154, 760 + (i % 2) * 40, 1, 0, 110); Frame(c, Ink.Gold); }),
        new("end_2", "ending with 2: a confession under the cherry tree", c => Ending(c, 2, "street_day")),
        new("end_3", "ending with 3: an evening walk home", c => Ending(c, 3, "street_night")),
        new("end_4", "ending with 4: a promise at the beach", c => Ending(c, 4, "beach_sunset")),
        new("end_5", "ending with 5: a letter in the classroom", c => Ending(c, 5, "classroom_day")),
        new("end_6", "hidden ending with 6: the rooftop at midnight", c => Ending(c, 6, "rooftop_night")),
    ];

    private static Scene[] Cuts() =>
    [
        new("cut_coffee", "cut scene: two cups of coffee, steam rising", c => { Ink.Sky(c, kCUT_WIDTH, kCUT_HEIGHT, Ink.Cream, new SKColor(0xF2, 0xDC, 0xCC)); Cup(c, 200, 250); Cup(c, 360, 260); }),
        new("cut_phone", "cut scene: a phone with a new message", c => Phone(c)),
        new("cut_letter", "cut scene: a sealed letter with a heart", c => Letter(c)),
        new("cut_gift", "cut scene: a ribboned gift box", c => Gift(c)),
        new("cut_hands", "cut scene: two hands about to touch", c => Hands(c)),
        new("cut_ticket", "cut scene: two train tickets", c => Ticket(c)),
    ];

    public static IEnumerable<ArtPicture> All()
    {
        foreach (var s in Scenes())
        {
            yield return new($"illust/{s.Name}.png", kWIDTH, kHEIGHT, s.What, s.Draw);
            // Both gallery looks run the scene's own delegate again rather than shrinking a
            // finished bitmap, so a change to a scene reaches all three pictures.
            yield return new($"illust/{s.Name}_open.png", kTHUMB_WIDTH, kTHUMB_HEIGHT, "gallery look, unlocked", c => Thumb(c, s.Draw, true));
            yield return new($"illust/{s.Name}_close.png", kTHUMB_WIDTH, kTHUMB_HEIGHT, "gallery look, locked", c => Thumb(c, s.Draw, false));
        }
        foreach (var s in Cuts()) yield return new($"illust/{s.Name}.png", kCUT_WIDTH, kCUT_HEIGHT, s.What, s.Draw);
    }

    public static IEnumerable<ArtClip> Clips()
    {
        // Petals is handed a frame number and keeps no state between calls, so its frames can be
        // drawn in any order.
        yield return new("illust/clip_petals", 480, 480, 36, 12, "video: cherry petals drifting across a pink sky", Petals);
    }

    /// <summary>
    /// Searches the scenes only, so a cut's name or an unknown name makes First throw
    /// InvalidOperationException. The table is rebuilt on each call.
    /// </summary>
    public static void DrawScene(SKCanvas c, string name) => Scenes().First(s => s.Name == name).Draw(c);

    // ---- pieces ----

    private static void Place(SKCanvas c, string bg)
    {
        c.Save();
        // Moves the background up by half of its extra height, so the middle band shows and equal
        // strips are lost above and below.
        c.Translate(0, -(Backgrounds.kHEIGHT - kHEIGHT) / 2f);
        Backgrounds.Draw(c, bg);
        c.Restore();
    }

    private static void Bust(SKCanvas c, int code, float x, float y, int face, int outfit, float faceWidth = 260)
    {
        var look = Characters.LookOf(code);
        // A face counts as 156 units wide in the figure's own coordinates, so this scale makes it
        // faceWidth pixels: 260 / 156 is about 1.67, and the 110 used for the group ending gives
        // about 0.71.
        float scale = faceWidth / 156f;
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        // Puts the figure's local point (230, 230) on (x, y), so callers position that point and
        // can change faceWidth without the figure drifting.
        c.Translate(-230, -230);
        Characters.DrawBody(c, look, outfit, true, face);
        c.Restore();
    }

    /// <summary>
    /// Runs 20 pixels past the left, right and bottom edges, which pushes the rounded corners out
    /// of sight at the sides and leaves a straight table edge.
    /// </summary>
    private static void Table(SKCanvas c, SKColor color) => Ink.Rect(c, -20, 1000, kWIDTH + 40, 300, color, 20);

    private static void Cup(SKCanvas c, float x, float y)
    {
        Ink.Oval(c, x, y + 40, 90, 20, Ink.Alpha(Ink.Navy, 0.15f));
        Ink.Path(c, $"M{x - 70},{y - 40} L{x + 70},{y - 40} L{x + 56},{y + 40} Q{x},{y + 54} {x - 56},{y + 40} Z", Ink.White);
        // Starts at the top of the oval and sweeps 180 degrees clockwise through the right side,
        // leaving the handle open towards the cup.
        using (var handle = Ink.Stroke(Ink.White, 14)) c.DrawArc(new SKRect(x + 50, y - 30, x + 100, y + 20), -90, 180, false, handle);
        // The coffee's 70 radius matches half of the cup's 140 wide rim, so it fills the opening
        // exactly; the heart is then laid on its centre.
        Ink.Oval(c, x, y - 40, 70, 14, new SKColor(0xC8, 0x94, 0x6C));
        Ink.Heart(c, x, y - 40, 34, Ink.Cream);
        // Three wisps stand 30 pixels apart. The path uses relative curves that bend left and then
        // right, climbing 96 pixels from just above the rim.
        for (int i = -1; i <= 1; i++)
            using (var steam = Ink.Stroke(Ink.Alpha(Ink.White, 0.7f), 6))
            using (var p = Ink.Svg($"M{x + i * 30},{y - 70} q-14,-24 0,-48 q14,-24 0,-48"))
                c.DrawPath(p, steam);
    }

    private static void Umbrella(SKCanvas c, float x, float y)
    {
        // One broad curve forms the top and four scallops of 160 pixels each form the lower edge,
        // running back from right to left. The top curve peaks at y - 40, halfway between its ends
        // and its control point.
        Ink.Path(c, $"M{x - 320},{y + 120} Q{x},{y - 200} {x + 320},{y + 120} Q{x + 240},{y + 80} {x + 160},{y + 120} Q{x + 80},{y + 80} {x},{y + 120} Q{x - 80},{y + 80} {x - 160},{y + 120} Q{x - 240},{y + 80} {x - 320},{y + 120} Z", Ink.Alpha(Ink.Lavender, 0.92f));
        // Starts 10 pixels below the canopy's peak so the top of the shaft meets the cloth. The
        // scene draws the figure afterwards, which hides part of the shaft.
        Ink.Line(c, x, y - 30, x + 10, y + 700, Ink.Navy, 10);
    }

    private static void Fireworks(SKCanvas c)
    {
        (float X, float Y, SKColor C)[] bursts = [(180, 260, Ink.Pink), (540, 200, Ink.Gold), (400, 420, Ink.Lavender)];
        foreach (var (x, y, col) in bursts)
        {
            for (int i = 0; i < 16; i++)
            {
                // Sixteen spokes at 22.5 degree steps close the full circle. Each runs from 30 to
                // 110 pixels out, with a paler dot beyond its tip at 124.
                double a = i * Math.PI / 8;
                Ink.Line(c, x + (float)Math.Cos(a) * 30, y + (float)Math.Sin(a) * 30, x + (float)Math.Cos(a) * 110, y + (float)Math.Sin(a) * 110, col, 6);
                Ink.Circle(c, x + (float)Math.Cos(a) * 124, y + (float)Math.Sin(a) * 124, 6, Ink.Lighter(col, 0.4f));
            }
            Ink.GlowAt(c, x, y, 90, Ink.Alpha(col, 0.5f));
        }
    }

    private static void Shelves(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, new SKColor(0xF4, 0xE8, 0xD8), new SKColor(0xE4, 0xD0, 0xBC));
        var rng = new Random(61);
        SKColor[] spines = [Ink.Rose, Ink.Lavender, Ink.Mint, Ink.Gold, Ink.SkyBlue, Ink.Navy];
        for (int row = 0; row < 5; row++)
        {
            float y = 120 + row * 230;
            // The board lies 180 below the row's start, so boards fall at 300, 530, 760, 990 and
            // 1220. Books are at most 179 tall, which fits the 206 pixels between one board and
            // the next.
            Ink.Rect(c, 0, y + 180, kWIDTH, 24, new SKColor(0xA8, 0x7C, 0x5C));
            float x = 10;
            // Books are added until fewer than 20 pixels remain, so the last one may run past the
            // right edge and be cut off by the canvas.
            while (x < kWIDTH - 20)
            {
                // The upper bound of Next is exclusive, giving widths of 26 to 49 and heights of
                // 120 to 179. Width, height and colour are drawn in that order for each book, so
                // an extra random call changes all later books.
                float w = 26 + rng.Next(0, 24), h = 120 + rng.Next(0, 60);
                Ink.Rect(c, x, y + 180 - h, w, h, spines[rng.Next(spines.Length)], 4);
                x += w + 4;
            }
        }
        Ink.GlowAt(c, 360, 300, 500, Ink.Alpha(Ink.White, 0.4f));
    }

    private static void Book(SKCanvas c, float x, float y)
    {
        Ink.Path(c, $"M{x - 220},{y - 60} Q{x - 110},{y - 100} {x},{y - 60} L{x},{y + 120} Q{x - 110},{y + 80} {x - 220},{y + 120} Z", Ink.Cream);
        Ink.Path(c, $"M{x + 220},{y - 60} Q{x + 110},{y - 100} {x},{y - 60} L{x},{y + 120} Q{x + 110},{y + 80} {x + 220},{y + 120} Z", Ink.White);
        // Text lines go on the left page only and rise 10 pixels towards the spine to follow the
        // open page.
        for (int i = 0; i < 5; i++) Ink.Line(c, x - 190, y - 30 + i * 26, x - 30, y - 40 + i * 26, Ink.Alpha(Ink.Navy, 0.3f), 4);
    }

    private static void Album(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, new SKColor(0xF6, 0xEC, 0xDC), new SKColor(0xEC, 0xDC, 0xC8));
        (float X, float Y, float R, int Code)[] photos = [(200, 300, -8, 2), (500, 360, 6, 3), (230, 720, 5, 4), (500, 800, -6, 5), (360, 1100, 3, 6)];
        foreach (var (x, y, r, code) in photos)
        {
            c.Save();
            c.RotateDegrees(r, x, y);
            // The shadow is 6 pixels wider than the card on each side and ends 16 below it, so it
            // shows as a rim there and stays hidden at the top.
            Ink.Rect(c, x - 150, y - 170, 300, 340, Ink.Alpha(Ink.Navy, 0.12f), 6);
            Ink.Rect(c, x - 144, y - 176, 288, 330, Ink.White, 6);
            // A second save holds the clip alone. Restoring it lifts the clip but keeps the tilt,
            // which the heart on the card's lower margin needs, as it lies below the clipped
            // window.
            c.Save();
            c.ClipRect(new SKRect(x - 128, y - 160, x + 128, y + 100));
            Ink.Rect(c, x - 128, y - 160, 256, 260, code == 6 ? new SKColor(0x4A, 0x3E, 0x84) : Ink.LavenderLight);
            Characters.DrawBust(c, code, x, y - 20, 110);
            c.Restore();
            Ink.Heart(c, x + 100, y + 130, 30, Ink.Rose);
            c.Restore();
        }
        // Goes over the finished page so that paper, cards and portraits all take the same faded
        // tint.
        using var sepia = Ink.Fill(Ink.Alpha(new SKColor(0xC8, 0x9C, 0x60), 0.12f));
        c.DrawRect(0, 0, kWIDTH, kHEIGHT, sepia);
    }

    private static void Frame(SKCanvas c, SKColor color)
    {
        using var p = Ink.Stroke(color, 14);
        c.DrawRoundRect(24, 24, kWIDTH - 48, kHEIGHT - 48, 30, 30, p);
        // Corner hearts sit 40 pixels in from each edge of a 720 × 1280 picture. The numbers are
        // written out, so they must be changed along with kWIDTH and kHEIGHT.
        foreach (var (x, y) in new[] { (40f, 40f), (680f, 40f), (40f, 1240f), (680f, 1240f) }) Ink.Heart(c, x, y, 44, Ink.Rose);
    }

    private static void Ending(SKCanvas c, int code, string bg)
    {
        Place(c, bg);
        // The rosy veil thickens from 0.1 at the top to 0.45 at the bottom. It and the glow come
        // before the figure, so they soften the background and leave the character's colours
        // alone.
        using (var veil = Ink.Vertical(0, kHEIGHT, Ink.Alpha(Ink.RoseLight, 0.1f), Ink.Alpha(Ink.RoseLight, 0.45f))) c.DrawRect(0, 0, kWIDTH, kHEIGHT, veil);
        Ink.GlowAt(c, 360, 520, 420, Ink.Alpha(Ink.White, 0.5f));
        Bust(c, code, 360, 600, code == 6 ? 1 : 2, 0, 270);
        // Adding the code gives each ending its own scatter of hearts, which stays the same each
        // time that ending is drawn.
        var rng = new Random(70 + code);
        for (int i = 0; i < 18; i++) Ink.ShinyHeart(c, rng.NextSingle() * kWIDTH, rng.NextSingle() * 500, 30 + rng.NextSingle() * 30, i % 2 == 0 ? Ink.Pink : Ink.Rose);
        Frame(c, code == 6 ? new SKColor(0xB8, 0x3A, 0x50) : Ink.Gold);
    }

    private static void Phone(SKCanvas c)
    {
        Ink.Sky(c, kCUT_WIDTH, kCUT_HEIGHT, Ink.LavenderLight, Ink.Lavender);
        Ink.Rect(c, 190, 30, 180, 360, Ink.Navy, 30);
        Ink.Rect(c, 202, 60, 156, 300, Ink.Cream, 12);
        Ink.Rect(c, 214, 90, 110, 50, Ink.RoseLight, 16);
        Ink.Rect(c, 236, 160, 110, 50, Ink.White, 16);
        Ink.Heart(c, 280, 280, 60, Ink.Rose);
    }

    private static void Letter(SKCanvas c)
    {
        Ink.Sky(c, kCUT_WIDTH, kCUT_HEIGHT, new SKColor(0xFC, 0xE8, 0xEC), new SKColor(0xF2, 0xD0, 0xDA));
        Ink.Rect(c, 90, 90, 380, 250, Ink.Cream, 10);
        Ink.Path(c, "M90,90 L280,230 L470,90 Z", Ink.Darker(Ink.Cream, 0.06f));
        Ink.Circle(c, 280, 226, 34, Ink.Rose);
        Ink.Heart(c, 280, 226, 36, Ink.Cream);
    }

    private static void Gift(SKCanvas c)
    {
        Ink.Sky(c, kCUT_WIDTH, kCUT_HEIGHT, Ink.Cream, Ink.RoseLight);
        Ink.Rect(c, 160, 170, 240, 200, Ink.Rose, 12);
        // The lid overhangs the box by 14 pixels on each side, and the ribbon comes after both so
        // that it crosses them in one unbroken strip.
        Ink.Rect(c, 146, 140, 268, 60, Ink.Darker(Ink.Rose, 0.1f), 12);
        Ink.Rect(c, 264, 140, 32, 230, Ink.Gold);
        Ink.Oval(c, 240, 122, 40, 24, Ink.Gold);
        Ink.Oval(c, 320, 122, 40, 24, Ink.Gold);
        Ink.Sparkle(c, 440, 100, 24, Ink.White);
    }

    private static void Hands(SKCanvas c)
    {
        Ink.Sky(c, kCUT_WIDTH, kCUT_HEIGHT, new SKColor(0xFC, 0xD8, 0xC8), new SKColor(0xF0, 0xB8, 0xC4));
        Ink.GlowAt(c, 280, 210, 160, Ink.Alpha(Ink.White, 0.8f));
        // Arms are thick lines with round caps, so each fingertip end reaches 35 pixels past its
        // point. The points are about 120 apart, which leaves a gap of roughly 50 over the glow.
        Ink.Line(c, -20, 260, 220, 210, new SKColor(0xFF, 0xE1, 0xD2), 70);
        Ink.Line(c, 580, 180, 340, 220, new SKColor(0xF6, 0xDA, 0xC8), 70);
        // Sleeves are 10 pixels thicker than the arms and painted later, so they cover the arm
        // near the picture's edge.
        Ink.Line(c, -20, 280, 120, 250, Ink.Rose, 80);
        Ink.Line(c, 580, 200, 450, 210, Ink.Navy, 80);
    }

    private static void Ticket(SKCanvas c)
    {
        Ink.Sky(c, kCUT_WIDTH, kCUT_HEIGHT, Ink.SkyBlue, Ink.LavenderLight);
        for (int i = 0; i < 2; i++)
        {
            c.Save();
            // Tilts the first ticket by -8 degrees and the second by 6, both about the centre of
            // the picture, so they fan out; the i offsets below keep the first partly visible.
            c.RotateDegrees(-8 + i * 14, 280, 210);
            Ink.Rect(c, 90 + i * 30, 120 + i * 40, 360, 150, i == 0 ? Ink.Cream : Ink.White, 14);
            Ink.Rect(c, 90 + i * 30, 120 + i * 40, 80, 150, i == 0 ? Ink.Rose : Ink.Lavender, 14);
            Ink.Letters(c, "TICKET", 330 + i * 30, 180 + i * 40, 30, Ink.Navy);
            Ink.Heart(c, 130 + i * 30, 195 + i * 40, 34, Ink.White);
            c.Restore();
        }
    }

    private static void Thumb(SKCanvas c, Action<SKCanvas> draw, bool open)
    {
        c.Save();
        // Both ratios are 0.375, so the scene shrinks without distortion. The border and fog come
        // after Restore and are measured in thumbnail pixels.
        c.Scale(kTHUMB_WIDTH / (float)kWIDTH, kTHUMB_HEIGHT / (float)kHEIGHT);
        draw(c);
        c.Restore();
        if (open)
        {
            using var p = Ink.Stroke(Ink.White, 6);
            c.DrawRoundRect(3, 3, kTHUMB_WIDTH - 6, kTHUMB_HEIGHT - 6, 12, 12, p);
            return;
        }
        // Locked: the picture fogged over, a lock on top.
        using (var fog = Ink.Fill(Ink.Alpha(new SKColor(0x6C, 0x64, 0x8C), 0.88f))) c.DrawRect(0, 0, kTHUMB_WIDTH, kTHUMB_HEIGHT, fog);
        // At 0.88 alpha the fog leaves 12% of the scene showing, a hint of the picture behind the
        // lock.
        Sprites_.Lock(c, kTHUMB_WIDTH / 2f, kTHUMB_HEIGHT / 2f, 90, Ink.Cream);
    }

    private static void Petals(SKCanvas c, int frame)
    {
        Ink.Sky(c, 480, 480, new SKColor(0xF8, 0xC8, 0xD8), new SKColor(0xFC, 0xEC, 0xF2));
        Ink.GlowAt(c, 360, 120, 200, Ink.Alpha(Ink.White, 0.8f));
        // Seeded afresh in each frame, so every petal gets back the same start, speed and phase,
        // and only the frame number moves it.
        var rng = new Random(81);
        for (int i = 0; i < 26; i++)
        {
            float x0 = rng.NextSingle() * 480, y0 = rng.NextSingle() * 480, speed = 6 + rng.NextSingle() * 6, phase = rng.NextSingle() * 6.28f;
            // Wraps over 520 rather than 480 so that a petal leaves below the picture and comes
            // back above it unseen. With y0 = 400 and speed 10, frame 12 gives 520 % 520 - 20 =
            // -20, beyond the reach of its 12 pixel radius.
            float y = (y0 + frame * speed) % 520 - 20;
            // Drifts right at 0.6 of the falling speed with an 18 pixel sway, each petal swaying
            // from its own phase so they do not move in step.
            float x = (x0 + frame * speed * 0.6f + (float)Math.Sin(phase + frame * 0.3f) * 18) % 500 - 10;
            c.Save();
            c.RotateDegrees(frame * 10 + i * 40, x, y);
            Ink.Oval(c, x, y, 12, 7, Ink.Alpha(i % 3 == 0 ? Ink.White : Ink.Pink, 0.92f));
            c.Restore();
        }
    }
}

/*
 * Paints scene backdrops with SkiaSharp and offers them as a picture list, a name list and a
 * direct draw call. All, Names and Draw read the one table in Places, which ties a name to the
 * method that paints it. The painting methods work from back to front, later shapes covering
 * earlier ones, so the order of their statements is part of the picture. Looks of one place, such
 * as day and night, share a method and differ by an argument. Random details come from generators
 * with fixed seeds created inside the call, so a scene repeats from run to run and nothing is kept
 * between calls.
 */
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>Places, 720 × 1560, with day and night looks: gradients, simple shapes and light.</summary>
public static class Backgrounds
{
    /// <summary>
    /// The drawing code mixes these constants with literal pixel positions made for 720 × 1560, so
    /// changing the size here does not rescale the scenes.
    /// </summary>
    public const int kWIDTH = 720;
    public const int kHEIGHT = 1560;

    /// <summary>
    /// Name does double duty as the lookup key in Draw and the file name in All, so it must be
    /// unique: Draw takes the first match, and two equal names would give two pictures one path.
    /// </summary>
    private sealed record Place(string Name, string What, Action<SKCanvas> Draw);

    /// <summary>
    /// Builds a fresh list on each call. The lambdas only hold the drawing for later, so listing
    /// the places paints nothing.
    /// </summary>
    private static IEnumerable<Place> Places() =>
    [
        new("street_day", "town street by day: shops, cherry tree, lamp posts", c => Street(c, false)),
        new("street_night", "town street at dusk: lit windows and lamps", c => Street(c, true)),
        new("cafe_day", "cosy cafe inside: counter, window, hanging lamps", c => Cafe(c, false)),
        new("cafe_night", "the cafe after closing: warm lamps, dark window", c => Cafe(c, true)),
        new("park_day", "park with trees, path, bench and pond", c => Park(c, 0)),
        new("park_evening", "the park at sunset", c => Park(c, 1)),
        new("classroom_day", "classroom: blackboard, desks, windows", c => Classroom(c)),
        new("office_day", "small office: desks, monitors, plants", c => Office(c)),
        new("bedroom_day", "bedroom: bed, window with curtains, shelf", c => Bedroom(c, false)),
        new("bedroom_night", "the bedroom at night, moonlight and a lamp", c => Bedroom(c, true)),
        new("rooftop_night", "school rooftop at night: fence, stars, city lights", c => Rooftop(c)),
        new("beach_day", "sunny beach: sea, sand, parasol", c => Beach(c, false)),
        new("beach_sunset", "the beach at sunset", c => Beach(c, true)),
        new("station_day", "train station platform by day", c => Station(c, false)),
        new("station_night", "the station platform at night", c => Station(c, true)),
        new("lobby_home", "the lobby's backdrop: a soft pink room with a window", c => Lobby(c)),
    ];

    /// <summary>
    /// Evaluated lazily, and the canvas work waits until someone invokes the Draw action with a
    /// canvas kWIDTH by kHEIGHT in size.
    /// </summary>
    public static IEnumerable<ArtPicture> All() =>
        Places().Select(p => new ArtPicture($"bg/{p.Name}.png", kWIDTH, kHEIGHT, p.What, p.Draw));

    /// <summary>
    /// Exactly the names that Draw accepts; with another name, First throws
    /// InvalidOperationException.
    /// </summary>
    public static IEnumerable<string> Names => Places().Select(p => p.Name);

    /// <summary>Draws the named place at full size (illustrations reuse the places).</summary>
    public static void Draw(SKCanvas c, string name) => Places().First(p => p.Name == name).Draw(c);

    // ---- shared pieces ----

    private static void Stars(SKCanvas c, int seed, int count, float maxY)
    {
        // The caller's seed fixes the whole star pattern, so a scene that needs a different sky
        // passes another number.
        var rng = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            // Each star takes four numbers in a fixed order: x, y, radius from 1 up to 3, then
            // opacity from 0.5 up to 1. Adding or reordering a draw moves the stars that follow.
            float x = rng.NextSingle() * kWIDTH, y = rng.NextSingle() * maxY, r = 1 + rng.NextSingle() * 2;
            Ink.Circle(c, x, y, r, Ink.Alpha(Ink.White, 0.5f + rng.NextSingle() * 0.5f));
        }
        // The two sparkles have fixed places and ignore count and maxY, so a sky using this method
        // must be open at heights 200 and 320.
        Ink.Sparkle(c, 560, 200, 14, Ink.Alpha(Ink.White, 0.9f));
        Ink.Sparkle(c, 150, 320, 10, Ink.Alpha(Ink.White, 0.8f));
    }

    /// <summary>
    /// The point (x, y) is the centre of the left puff, not of the cloud. At s = 1 the shape runs
    /// from x - 40 to x + 133 and from y - 65 to y + 40.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, SKColor color)
    {
        Ink.Circle(c, x, y, 40 * s, color);
        Ink.Circle(c, x + 45 * s, y - 15 * s, 50 * s, color);
        Ink.Circle(c, x + 95 * s, y, 38 * s, color);
        // Fills the gaps under the puffs and gives a flat base at y + 40 * s, level with the
        // bottom of the left circle.
        Ink.Rect(c, x, y, 95 * s, 40 * s, color);
    }

    /// <summary>
    /// Here x is the middle of the trunk and ground the height of its foot. At size 1 the crown
    /// tops out 370 above the ground: centre at 260 plus radius 110.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float ground, float size, SKColor leaves, SKColor trunk)
    {
        // The trunk goes first so that the crown hides its top end: at size 1 it rises to 200,
        // while the main circle reaches down to 150.
        Ink.Rect(c, x - 14 * size, ground - 200 * size, 28 * size, 200 * size, trunk, 10 * size);
        Ink.Circle(c, x, ground - 260 * size, 110 * size, leaves);
        Ink.Circle(c, x - 80 * size, ground - 200 * size, 80 * size, Ink.Darker(leaves, 0.06f));
        Ink.Circle(c, x + 80 * size, ground - 210 * size, 85 * size, Ink.Lighter(leaves, 0.06f));
    }

    /// <summary>
    /// Fills from top to the bottom edge and so erases whatever was painted there before. Call it
    /// after the backdrop and before anything that stands on the floor.
    /// </summary>
    private static void Floor(SKCanvas c, float top, SKColor near, SKColor far)
    {
        // The gradient runs downwards, so far comes first here although the parameters list near
        // first.
        using var p = Ink.Vertical(top, kHEIGHT, far, near);
        c.DrawRect(0, top, kWIDTH, kHEIGHT - top, p);
    }

    /// <summary>
    /// The rectangle given is the glass; the frame reaches 12 pixels further on each side. Things
    /// seen through the window must be drawn after this call, and they then lie over the crossbars
    /// too.
    /// </summary>
    private static void WindowFrame(SKCanvas c, float x, float y, float w, float h, SKColor frame, SKColor[] sky)
    {
        Ink.Rect(c, x - 12, y - 12, w + 24, h + 24, frame, 10);
        using (var p = Ink.Vertical(y, y + h, sky)) c.DrawRect(x, y, w, h, p);
        // Half the bar's 10 pixels is taken off to centre it: glass at x = 90 and 540 wide puts
        // the bar at 355 to 365.
        Ink.Rect(c, x + w / 2 - 5, y, 10, h, frame);
        Ink.Rect(c, x, y + h / 2 - 5, w, 10, frame);
    }

    // ---- places ----

    private static void Street(SKCanvas c, bool night)
    {
        // The sky ends at 1260, ten pixels below the top of the pavement strip, so no bare line
        // shows between them.
        Ink.Sky(c, kWIDTH, 1260, night
            ? [new SKColor(0x6E, 0x66, 0xB8), new SKColor(0xB8, 0x8C, 0xC8), new SKColor(0xF4, 0xB0, 0xB8)]
            : [new SKColor(0x9C, 0xD0, 0xF4), new SKColor(0xD8, 0xEC, 0xF8), new SKColor(0xFC, 0xE8, 0xEC)]);
        if (night) Stars(c, 11, 40, 600); else { Cloud(c, 80, 260, 1.2f, Ink.Alpha(Ink.White, 0.9f)); Cloud(c, 430, 420, 0.9f, Ink.Alpha(Ink.White, 0.8f)); }
        var far = night ? new SKColor(0x84, 0x7C, 0xB4) : new SKColor(0xC8, 0xCC, 0xE8);
        var near = night ? new SKColor(0x56, 0x52, 0x86) : new SKColor(0xF2, 0xD8, 0xD0);
        // The two arrays are paired by index and must stay equally long. Blocks 150 wide at these
        // positions touch or overlap from 0 to 720, leaving no gap in the skyline.
        float[] farX = [0, 140, 290, 440, 570], farH = [420, 520, 600, 480, 640];
        for (int i = 0; i < farX.Length; i++) Ink.Rect(c, farX[i], 1260 - farH[i], 150, farH[i], far, 8);
        // No draw from this generator depends on night, so the day and night streets get the same
        // house heights and the same windows.
        var rng = new Random(3);
        float[] nearX = [-20, 160, 380, 560];
        foreach (var x in nearX)
        {
            // Heights run from 320 to 439. The lowest window row ends 50 + 160 + 44 = 254 below
            // the wall top, so it fits even the shortest house.
            float h = 320 + rng.Next(0, 120);
            Ink.Rect(c, x, 1260 - h, 190, h, near, 10);
            Ink.Rect(c, x + 10, 1260 - h - 20, 170, 36, night ? Ink.Rose : Ink.Pink, 12);
            // A grid of three by three windows, where Next(4) leaves out about one in four.
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                    if (rng.Next(4) != 0)
                        Ink.Rect(c, x + 24 + col * 54, 1260 - h + 50 + row * 80, 34, 44, night ? Ink.Window : Ink.Alpha(Ink.SkyBlue, 0.9f), 5);
        }
        Ink.Rect(c, 0, 1250, kWIDTH, 26, night ? new SKColor(0xC4, 0xB4, 0xD4) : new SKColor(0xF4, 0xE4, 0xDC));
        Floor(c, 1276, night ? new SKColor(0x3A, 0x38, 0x60) : new SKColor(0xA8, 0xA4, 0xB8), night ? new SKColor(0x58, 0x54, 0x84) : new SKColor(0xC8, 0xC4, 0xD4));
        for (int i = 0; i < 5; i++) Ink.Rect(c, 40 + i * 160, 1414, 80, 12, Ink.Alpha(Ink.White, 0.5f), 6);
        foreach (var lx in new[] { 110f, 610f })
        {
            // The glow is painted before the post and the bulb so that it lies behind them.
            if (night) Ink.GlowAt(c, lx, 950, 160, Ink.Alpha(Ink.Window, 0.55f));
            Ink.Rect(c, lx - 6, 950, 12, 320, Ink.Navy, 6);
            Ink.Circle(c, lx, 950, 18, night ? new SKColor(0xFF, 0xF4, 0xD0) : Ink.White);
        }
        // Cherry tree in bloom.
        Ink.Line(c, 90, 1270, 80, 760, new SKColor(0x5A, 0x40, 0x4E), 30);
        // A separate generator keeps the blossom unchanged when the number of draws for the houses
        // changes.
        var bloom = new Random(5);
        for (int i = 0; i < 14; i++)
            Ink.Circle(c, 20 + bloom.NextSingle() * 200, 560 + bloom.NextSingle() * 260, 50 + bloom.NextSingle() * 30,
                Ink.Alpha(i % 2 == 0 ? Ink.RoseLight : new SKColor(0xFA, 0xD0, 0xDC), 0.95f));
    }

    private static void Cafe(SKCanvas c, bool night)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, night ? new SKColor(0x6A, 0x4E, 0x5A) : new SKColor(0xF8, 0xE6, 0xD8), night ? new SKColor(0x4A, 0x36, 0x44) : new SKColor(0xEE, 0xD2, 0xC0));
        // Brick pattern on the back wall.
        var brick = night ? new SKColor(0x78, 0x5A, 0x64) : new SKColor(0xF2, 0xDA, 0xCA);
        // Odd rows shift by half of the 100-pixel step. Column -1 then starts at -50 and fills the
        // left edge, which would otherwise be bare up to 50.
        for (int row = 0; row < 22; row++)
            for (int col = -1; col < 8; col++)
                Ink.Rect(c, col * 100 + (row % 2) * 50, 40 + row * 44, 92, 36, brick, 6);
        WindowFrame(c, 90, 200, 540, 420, night ? new SKColor(0x4A, 0x30, 0x2E) : new SKColor(0xA8, 0x74, 0x5C),
            night ? [new SKColor(0x3A, 0x40, 0x80), new SKColor(0x6A, 0x5A, 0x9C)] : [new SKColor(0xB8, 0xE0, 0xF8), new SKColor(0xF0, 0xF6, 0xF8)]);
        if (!night) Tree(c, 520, 640, 0.7f, new SKColor(0xA8, 0xD8, 0xA0), new SKColor(0x8A, 0x64, 0x50));
        // Awning stripes above the window.
        for (int i = 0; i < 9; i++) Ink.Rect(c, 70 + i * 64, 160, 64, 50, i % 2 == 0 ? Ink.Rose : Ink.Cream);
        foreach (var lx in new[] { 180f, 360f, 540f })
        {
            Ink.Line(c, lx, 0, lx, 760, new SKColor(0x4A, 0x36, 0x30), 4);
            if (night) Ink.GlowAt(c, lx, 800, 200, Ink.Alpha(Ink.Window, 0.5f));
            // For lx = 180 the text reads M130,800 Q180,730 230,800 Z: a flat lower edge 100 wide
            // under a curve.
            Ink.Path(c, $"M{lx - 50},{800} Q{lx},{730} {lx + 50},{800} Z", new SKColor(0x3E, 0x5A, 0x56));
            Ink.Circle(c, lx, 806, 14, Ink.Window);
        }
        // Counter with cups and a coffee machine.
        Ink.Rect(c, 0, 1060, kWIDTH, 60, new SKColor(0x8A, 0x5A, 0x48));
        // Reaches 1120 + 440 = 1560, the bottom edge, which is why this scene needs no Floor.
        Ink.Rect(c, 0, 1120, kWIDTH, 440, new SKColor(0xB0, 0x7C, 0x64));
        for (int i = 0; i < 6; i++) Ink.Rect(c, 20 + i * 120, 1160, 100, 340, new SKColor(0xA0, 0x6E, 0x58), 10);
        // Stands on the counter because 880 + 180 = 1060, the counter's top; the cups below end
        // there too, at 1000 + 60.
        Ink.Rect(c, 470, 880, 170, 180, new SKColor(0x70, 0x76, 0x84), 16);
        Ink.Rect(c, 500, 920, 110, 40, Ink.Alpha(Ink.White, 0.4f), 8);
        for (int i = 0; i < 3; i++)
        {
            Ink.Rect(c, 80 + i * 110, 1000, 64, 60, Ink.White, 12);
            Ink.Heart(c, 112 + i * 110, 1030, 26, Ink.Pink);
        }
        // The tint must stay last, since it darkens the finished room, lamps included, more
        // strongly towards the bottom.
        if (night) { using var p = Ink.Vertical(0, kHEIGHT, Ink.Alpha(Ink.Navy, 0.1f), Ink.Alpha(Ink.Navy, 0.3f)); c.DrawRect(0, 0, kWIDTH, kHEIGHT, p); }
    }

    private static void Park(SKCanvas c, int time)
    {
        // Only 1 means evening; any other value gives the day look.
        bool evening = time == 1;
        Ink.Sky(c, kWIDTH, 1000, evening
            ? [new SKColor(0x8C, 0x7C, 0xC8), new SKColor(0xF4, 0xA0, 0xA8), new SKColor(0xFC, 0xD4, 0x9C)]
            : [new SKColor(0x8C, 0xC8, 0xF4), new SKColor(0xDC, 0xF0, 0xFA)]);
        if (evening) Ink.GlowAt(c, 360, 900, 300, Ink.Alpha(new SKColor(0xFF, 0xE0, 0xA0), 0.9f));
        else { Cloud(c, 60, 220, 1f, Ink.White); Cloud(c, 460, 340, 1.3f, Ink.Alpha(Ink.White, 0.9f)); }
        var hill = evening ? new SKColor(0x9C, 0x9C, 0x88) : new SKColor(0xA8, 0xDC, 0x98);
        // Both hills are centred below 1000, where the grass starts, so Floor cuts off their lower
        // parts and leaves rounded tops on the horizon.
        Ink.Oval(c, 120, 1040, 420, 160, Ink.Darker(hill, 0.08f));
        Ink.Oval(c, 620, 1060, 380, 150, hill);
        // The far colour equals the right hill's colour, so that hill runs into the grass without
        // an edge.
        Floor(c, 1000, evening ? new SKColor(0x7C, 0x8C, 0x6C) : new SKColor(0x8C, 0xCC, 0x7C), hill);
        var leaves = evening ? new SKColor(0x8C, 0x9C, 0x74) : new SKColor(0x78, 0xC0, 0x7C);
        Tree(c, 100, 1080, 1.1f, leaves, new SKColor(0x7A, 0x5A, 0x4C));
        Tree(c, 620, 1060, 0.9f, Ink.Lighter(leaves, 0.1f), new SKColor(0x7A, 0x5A, 0x4C));
        Ink.Oval(c, 470, 1200, 200, 50, evening ? new SKColor(0xE8, 0xA8, 0x98) : new SKColor(0x9C, 0xD8, 0xF0));
        // Narrows from 340 wide at the bottom edge to 50 at height 1060 for depth, and is drawn
        // after the pond so that it passes in front.
        Ink.Path(c, "M300,1560 C330,1380 380,1200 420,1060 L470,1060 C480,1200 560,1380 640,1560 Z", evening ? new SKColor(0xE8, 0xC8, 0xA8) : new SKColor(0xF4, 0xE4, 0xC8));
        // Bench.
        Ink.Rect(c, 40, 1300, 220, 22, new SKColor(0xA0, 0x6C, 0x50), 6);
        Ink.Rect(c, 40, 1250, 220, 18, new SKColor(0xA0, 0x6C, 0x50), 6);
        // The legs sit 20 in from both ends of the seat: 40 + 20 = 60 on the left, and 228 + 12 =
        // 240 against 260 on the right.
        Ink.Rect(c, 60, 1320, 12, 70, Ink.Navy);
        Ink.Rect(c, 228, 1320, 12, 70, Ink.Navy);
        var rng = new Random(9);
        for (int i = 0; i < 30; i++)
            Ink.Circle(c, rng.NextSingle() * kWIDTH, 1100 + rng.NextSingle() * 440, 5, i % 3 == 0 ? Ink.Pink : i % 3 == 1 ? Ink.White : Ink.Gold);
    }

    private static void Classroom(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, new SKColor(0xF6, 0xEE, 0xE2), new SKColor(0xEC, 0xE0, 0xD0));
        WindowFrame(c, 30, 160, 200, 560, new SKColor(0xE0, 0xD4, 0xC4), [new SKColor(0xA8, 0xD8, 0xF8), new SKColor(0xE8, 0xF4, 0xFA)]);
        Ink.Rect(c, 290, 260, 400, 300, new SKColor(0x3E, 0x6A, 0x5A), 10);
        // The rails are 420 wide against the board's 400 and start 10 further left, so they stick
        // out equally at both ends.
        Ink.Rect(c, 280, 250, 420, 14, new SKColor(0xA8, 0x7C, 0x5C), 4);
        Ink.Rect(c, 280, 556, 420, 18, new SKColor(0xA8, 0x7C, 0x5C), 4);
        Ink.Letters(c, "HELLO", 490, 360, 50, Ink.Alpha(Ink.White, 0.85f));
        Ink.Heart(c, 600, 460, 40, Ink.Alpha(Ink.RoseLight, 0.9f));
        Ink.Circle(c, 600, 120, 46, Ink.White);
        Ink.Circle(c, 600, 120, 40, new SKColor(0xF8, 0xF4, 0xEC));
        Ink.Line(c, 600, 120, 600, 94, Ink.Navy, 4);
        Ink.Line(c, 600, 120, 620, 128, Ink.Navy, 4);
        Floor(c, 900, new SKColor(0xC8, 0x9C, 0x78), new SKColor(0xDC, 0xB8, 0x94));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                // Rows grow towards the viewer: s is 0.8, 1.05 and 1.3, at heights 960, 1150 and
                // 1340. The last term of x spreads the columns: the first desk is centred at 144
                // in the back row and at 84 in front. Going from back to front lets nearer desks
                // cover farther ones.
                float s = 0.8f + row * 0.25f, x = 120 + col * 240 - (s - 1) * 120, y = 960 + row * 190;
                Ink.Rect(c, x - 80 * s, y, 160 * s, 24 * s, new SKColor(0xE8, 0xC8, 0xA0), 6);
                Ink.Rect(c, x - 70 * s, y + 24 * s, 12 * s, 90 * s, Ink.Gray);
                Ink.Rect(c, x + 58 * s, y + 24 * s, 12 * s, 90 * s, Ink.Gray);
            }
        // Light fades diagonally from the window's right edge, 30 + 200 = 230, to fully clear. It
        // is laid on last so that it falls across the desks as well.
        using var sun = Ink.Linear(new SKPoint(230, 200), new SKPoint(700, 1200), Ink.Alpha(Ink.White, 0.35f), Ink.Alpha(Ink.White, 0));
        c.DrawRect(0, 0, kWIDTH, kHEIGHT, sun);
    }

    private static void Office(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, new SKColor(0xEE, 0xEE, 0xF6), new SKColor(0xDC, 0xDC, 0xEC));
        WindowFrame(c, 60, 140, 600, 520, new SKColor(0xC8, 0xC8, 0xDC), [new SKColor(0x9C, 0xC8, 0xF0), new SKColor(0xE4, 0xF0, 0xFA)]);
        // The product is taken before the remainder, so i * 40 % 160 gives 0, 40, 80, 120, 0 and
        // the heights are 120, 160, 200, 240, 120. The same term is subtracted from the top, which
        // keeps each base at 660, the lower edge of the glass.
        for (int i = 0; i < 5; i++) Ink.Rect(c, 80 + i * 120, 660 - 120 - i * 40 % 160, 90, 120 + i * 40 % 160, Ink.Alpha(new SKColor(0xB0, 0xB8, 0xD8), 0.8f), 6);
        Floor(c, 1000, new SKColor(0xA8, 0xA8, 0xC0), new SKColor(0xC8, 0xC8, 0xDC));
        // Desk, monitor and mug are placed relative to x, so another workplace needs only another
        // number here.
        foreach (var x in new[] { 40f, 390f })
        {
            Ink.Rect(c, x, 1000, 290, 26, new SKColor(0xF4, 0xF0, 0xEC), 6);
            Ink.Rect(c, x + 20, 1026, 14, 200, Ink.Gray);
            Ink.Rect(c, x + 256, 1026, 14, 200, Ink.Gray);
            Ink.Rect(c, x + 70, 840, 150, 110, Ink.Navy, 10);
            Ink.Rect(c, x + 80, 850, 130, 90, new SKColor(0x9C, 0xB4, 0xE8), 6);
            // The stand bridges the monitor's bottom, 840 + 110 = 950, and the desk top at 1000,
            // centred at x + 145, half the desk's width.
            Ink.Rect(c, x + 135, 950, 20, 50, Ink.Navy);
            Ink.Rect(c, x + 230, 960, 40, 40, Ink.Rose, 8);
        }
        Ink.Rect(c, 640, 880, 60, 120, new SKColor(0xD8, 0x9C, 0x7C), 10);
        Ink.Circle(c, 670, 840, 60, new SKColor(0x7C, 0xC0, 0x88));
        Ink.Rect(c, 100, 740, 120, 80, Ink.Cream, 8);
        Ink.Letters(c, "TO DO", 160, 780, 22, Ink.Rose);
    }

    private static void Bedroom(SKCanvas c, bool night)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, night ? new SKColor(0x5C, 0x56, 0x8C) : new SKColor(0xFC, 0xEC, 0xF0), night ? new SKColor(0x3E, 0x3A, 0x64) : new SKColor(0xF4, 0xDC, 0xE4));
        for (int i = 0; i < 10; i++) Ink.Rect(c, i * 80, 0, 40, 1000, Ink.Alpha(Ink.White, night ? 0.04f : 0.25f));
        WindowFrame(c, 380, 200, 280, 380, Ink.White, night ? [new SKColor(0x2E, 0x34, 0x6C), new SKColor(0x5C, 0x54, 0x94)] : [new SKColor(0xA8, 0xD8, 0xF8), new SKColor(0xF4, 0xF8, 0xFA)]);
        // A crescent made of two discs: the second, smaller and shifted up and left, hides all but
        // the lower right rim. Its colour lies between the two night sky colours of the window, so
        // change them together.
        if (night) { Ink.Circle(c, 580, 290, 36, new SKColor(0xFF, 0xF6, 0xD4)); Ink.Circle(c, 566, 280, 32, new SKColor(0x3E, 0x40, 0x78)); }
        Ink.Path(c, "M340,170 L420,170 Q400,420 440,620 L340,620 Z", night ? new SKColor(0xC0, 0x80, 0xA0) : Ink.RoseLight);
        // Mirrors the left curtain around x = 520, the middle of the window: 340 pairs with 700
        // and 440 with 600.
        Ink.Path(c, "M700,170 L620,170 Q640,420 600,620 L700,620 Z", night ? new SKColor(0xC0, 0x80, 0xA0) : Ink.RoseLight);
        Ink.Rect(c, 40, 300, 230, 16, new SKColor(0xC8, 0x9C, 0x80), 4);
        // Everything on the shelf ends at its top, 300: 240 + 60 here, and likewise 250 + 50, 230
        // + 70 and the ball at 270 + 30.
        Ink.Rect(c, 60, 240, 36, 60, Ink.Lavender, 4);
        Ink.Rect(c, 100, 250, 30, 50, Ink.Mint, 4);
        Ink.Rect(c, 134, 230, 40, 70, Ink.Pink, 4);
        Ink.Circle(c, 220, 270, 30, Ink.Gold);
        Floor(c, 1000, night ? new SKColor(0x6A, 0x54, 0x6C) : new SKColor(0xDC, 0xB8, 0xA8), night ? new SKColor(0x80, 0x6A, 0x84) : new SKColor(0xEC, 0xD0, 0xC4));
        // The bed.
        Ink.Rect(c, 120, 880, 560, 160, new SKColor(0xB8, 0x8C, 0x74), 20);
        Ink.Rect(c, 140, 1000, 560, 280, night ? new SKColor(0xA0, 0x8C, 0xC0) : new SKColor(0xC8, 0xB4, 0xEC), 30);
        Ink.Rect(c, 160, 960, 200, 90, Ink.White, 30);
        // The blanket shares the mattress's sides and its lower edge, 1120 + 160 = 1000 + 280, so
        // the mattress shows only above it.
        Ink.Rect(c, 140, 1120, 560, 160, night ? new SKColor(0xB8, 0x8C, 0xB4) : Ink.Pink, 30);
        Ink.Heart(c, 420, 1190, 60, Ink.Alpha(Ink.White, 0.6f));
        Ink.Rect(c, 20, 1040, 100, 140, new SKColor(0xC8, 0x9C, 0x80), 10);
        if (night) Ink.GlowAt(c, 70, 990, 180, Ink.Alpha(Ink.Window, 0.7f));
        Ink.Path(c, "M40,1040 L100,1040 L88,980 L52,980 Z", Ink.Window);
        // Dims the whole room evenly, so it has to follow the last object.
        if (night) { using var p = Ink.Fill(Ink.Alpha(new SKColor(0x10, 0x10, 0x40), 0.18f)); c.DrawRect(0, 0, kWIDTH, kHEIGHT, p); }
    }

    private static void Rooftop(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, 1200, new SKColor(0x1E, 0x22, 0x54), new SKColor(0x4A, 0x3E, 0x84), new SKColor(0xA0, 0x6C, 0xA8));
        Stars(c, 21, 110, 800);
        // Comes after the stars so that the disc hides any behind it.
        Ink.Circle(c, 540, 260, 70, new SKColor(0xFF, 0xF8, 0xE0));
        Ink.GlowAt(c, 540, 260, 200, Ink.Alpha(new SKColor(0xFF, 0xF0, 0xD0), 0.35f));
        var rng = new Random(31);
        for (int i = 0; i < 12; i++)
        {
            float x = i * 64 - 10, h = 120 + rng.Next(0, 220);
            Ink.Rect(c, x, 1100 - h, 60, h, new SKColor(0x34, 0x30, 0x5C));
            // The second draw happens only for a lit window, so changing the odds also changes
            // later towers. On the shortest tower, 120 high, the fourth window would end at 1102;
            // the Floor call that follows covers what lies below 1100.
            for (int k = 0; k < 4; k++) if (rng.Next(2) == 0) Ink.Rect(c, x + 10 + rng.Next(0, 30), 1100 - h + 20 + k * 30, 10, 12, Ink.Window);
        }
        Floor(c, 1100, new SKColor(0x46, 0x42, 0x64), new SKColor(0x5E, 0x58, 0x80));
        // Fence.
        Ink.Rect(c, 0, 940, kWIDTH, 10, new SKColor(0x8C, 0x88, 0xB0));
        Ink.Rect(c, 0, 1080, kWIDTH, 10, new SKColor(0x8C, 0x88, 0xB0));
        for (int i = 0; i < 13; i++) Ink.Rect(c, i * 60, 940, 6, 150, new SKColor(0x8C, 0x88, 0xB0));
        // Each wire leans 30 to the right between the two rails, and the next one starts at the x
        // where it ended, giving an even slanted mesh.
        for (int i = 0; i < 24; i++) Ink.Line(c, i * 30, 950, i * 30 + 30, 1080, Ink.Alpha(new SKColor(0x8C, 0x88, 0xB0), 0.5f), 2);
        Ink.Rect(c, 40, 1300, 160, 260, new SKColor(0x6A, 0x64, 0x8C), 8);
        Ink.GlowAt(c, 120, 1290, 100, Ink.Alpha(Ink.Window, 0.5f));
    }

    private static void Beach(SKCanvas c, bool sunset)
    {
        Ink.Sky(c, kWIDTH, 820, sunset
            ? [new SKColor(0x7C, 0x6C, 0xC0), new SKColor(0xF0, 0x8C, 0xA0), new SKColor(0xFC, 0xC8, 0x8C)]
            : [new SKColor(0x6C, 0xBC, 0xF0), new SKColor(0xC8, 0xEC, 0xFA)]);
        // The setting sun is centred at 800, exactly where the sea begins, so the sea painted next
        // hides its lower half.
        if (sunset) { Ink.GlowAt(c, 360, 800, 260, Ink.Alpha(new SKColor(0xFF, 0xE0, 0x90), 0.9f)); Ink.Circle(c, 360, 800, 80, new SKColor(0xFF, 0xD8, 0x8C)); }
        else { Ink.Circle(c, 580, 200, 60, new SKColor(0xFF, 0xF4, 0xC0)); Cloud(c, 80, 320, 1f, Ink.White); }
        using (var sea = Ink.Vertical(800, 1120, sunset ? new SKColor(0xC0, 0x78, 0xA8) : new SKColor(0x4C, 0xA8, 0xE0), sunset ? new SKColor(0xE8, 0xA0, 0xA8) : new SKColor(0x8C, 0xD8, 0xE8)))
            c.DrawRect(0, 800, kWIDTH, 320, sea);
        // Multiplying by 97 and wrapping at 600 scatters the ripples without a generator: i = 1
        // gives x = 137, and i = 7 gives 679 % 600 = 79, so x = 119.
        for (int i = 0; i < 8; i++) Ink.Rect(c, 40 + (i * 97) % 600, 840 + i * 34, 120, 6, Ink.Alpha(Ink.White, 0.5f), 3);
        Floor(c, 1100, sunset ? new SKColor(0xE8, 0xB8, 0x98) : new SKColor(0xF4, 0xDC, 0xB0), sunset ? new SKColor(0xF4, 0xC8, 0xA8) : new SKColor(0xFA, 0xEC, 0xCC));
        // Foam with a wavy lower edge, laid over the straight seam where the sand meets the sea at
        // 1100.
        Ink.Path(c, "M0,1120 Q180,1150 360,1118 Q540,1090 720,1124 L720,1100 L0,1100 Z", Ink.Alpha(Ink.White, 0.8f));
        // The pole goes before the canopy, which then covers its upper end at 1010.
        Ink.Line(c, 520, 1460, 560, 1010, new SKColor(0x8A, 0x6A, 0x5C), 8);
        Ink.Path(c, "M400,1040 Q560,880 720,1040 Z", Ink.Rose);
        Ink.Path(c, "M480,1040 Q560,890 640,1040 Z", Ink.Cream);
        Ink.Star(c, 160, 1400, 26, Ink.Pink);
        Ink.Oval(c, 300, 1480, 26, 14, Ink.Cream);
    }

    private static void Station(SKCanvas c, bool night)
    {
        Ink.Sky(c, kWIDTH, 1000, night ? [new SKColor(0x2A, 0x2C, 0x60), new SKColor(0x6C, 0x5C, 0x9C)] : [new SKColor(0x9C, 0xD0, 0xF4), new SKColor(0xE8, 0xF4, 0xFA)]);
        if (night) Stars(c, 41, 50, 500);
        // Roof.
        Ink.Rect(c, 0, 120, kWIDTH, 60, night ? new SKColor(0x50, 0x4C, 0x78) : new SKColor(0xC4, 0xC0, 0xD8));
        // The pillars run down to 1080, but the train and the platform are painted later and hide
        // them from 640 on, so they appear to stand behind the train.
        for (int i = 0; i < 4; i++) Ink.Rect(c, 60 + i * 200, 180, 20, 900, night ? new SKColor(0x50, 0x4C, 0x78) : new SKColor(0xC4, 0xC0, 0xD8));
        // Lamps hang midway between pillars: pillar centres at 70 and 270 give 170.
        foreach (var x in new[] { 170f, 370f, 570f })
        {
            if (night) Ink.GlowAt(c, x, 200, 160, Ink.Alpha(Ink.Window, 0.5f));
            Ink.Rect(c, x - 50, 184, 100, 14, Ink.White, 7);
        }
        // A waiting train.
        Ink.Rect(c, -20, 640, 760, 400, night ? new SKColor(0x8C, 0x9C, 0xC8) : new SKColor(0xE4, 0xEC, 0xF8), 30);
        Ink.Rect(c, -20, 900, 760, 30, Ink.Rose);
        for (int i = 0; i < 5; i++) Ink.Rect(c, 10 + i * 150, 700, 110, 150, night ? Ink.Window : new SKColor(0x9C, 0xC0, 0xE0), 14);
        // Starts at 1040, where the train body ends (640 + 400), so the train meets the platform
        // edge without a gap.
        Floor(c, 1040, night ? new SKColor(0x4A, 0x46, 0x6A) : new SKColor(0xB8, 0xB4, 0xC8), night ? new SKColor(0x62, 0x5E, 0x84) : new SKColor(0xD4, 0xD0, 0xE0));
        Ink.Rect(c, 0, 1060, kWIDTH, 24, Ink.Gold);
        Ink.Rect(c, 480, 1200, 200, 130, Ink.Navy, 12);
        // Inset by 14 on each side: 200 - 28 = 172 wide and 130 - 28 = 102 high. The text position
        // (580, 1265) is the middle of this panel.
        Ink.Rect(c, 494, 1214, 172, 102, night ? new SKColor(0x3C, 0x60, 0x5C) : new SKColor(0x2C, 0x48, 0x48), 8);
        Ink.Letters(c, "12 30", 580, 1265, 34, Ink.Gold);
        Ink.Rect(c, 576, 1330, 8, 230, Ink.Navy);
    }

    private static void Lobby(SKCanvas c)
    {
        Ink.Sky(c, kWIDTH, kHEIGHT, new SKColor(0xFC, 0xE4, 0xEC), new SKColor(0xEC, 0xDC, 0xF4));
        WindowFrame(c, 160, 220, 400, 460, Ink.White, [new SKColor(0xC4, 0xE4, 0xFA), new SKColor(0xFC, 0xEC, 0xF2)]);
        // At scale 0.8 the cloud spans 178 to 316 across and 328 to 412 down, so it stays inside
        // the upper left pane, clear of the bars at 355 and 445.
        Cloud(c, 210, 380, 0.8f, Ink.White);
        var rng = new Random(51);
        // Each heart draws x, y and size in that order, with sizes from 20 up to 50.
        for (int i = 0; i < 24; i++)
            Ink.Heart(c, rng.NextSingle() * kWIDTH, 800 + rng.NextSingle() * 700, 20 + rng.NextSingle() * 30, Ink.Alpha(Ink.White, 0.45f));
        Floor(c, 1100, new SKColor(0xE4, 0xC4, 0xD4), new SKColor(0xF2, 0xDA, 0xE4));
        Ink.Oval(c, 360, 1300, 300, 90, Ink.Alpha(Ink.White, 0.5f));
    }
}

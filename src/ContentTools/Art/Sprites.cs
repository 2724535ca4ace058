/*
 * Builds the catalogue of atlas sprites: All() lazily yields ArtSprite entries, each with its
 * atlas, name, size, description and a callback that paints it on an SKCanvas. The tables at the
 * top drive the loops in All(), and many of their codes return as switch cases in the drawing
 * methods, where a value without a case gets the default picture. A callback may run long after
 * its entry was yielded, so it must capture values that no longer change. The drawing methods keep
 * no state between calls, and those that scatter shapes seed their Random from the subject, so a
 * picture repeats on every run.
 */
using System.Globalization;
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>The atlas sprites: buttons, boxes, icons, digits, faces, emotions, shop and diary pictures.</summary>
public static class Sprites_
{
    /// <summary>
    /// The name becomes the sprite name, and the colour is what tells the rows apart: Button draws
    /// each at 200 x 88 and derives the shadow and the gradient from that one colour.
    /// </summary>
    public static readonly (string Name, SKColor Color)[] kBUTTONS =
    [
        ("bt_red", Ink.Rose), ("bt_pink", Ink.Pink), ("bt_gray", Ink.Gray), ("bt_green", Ink.Mint),
        ("bt_purple", Ink.Lavender), ("bt_gold", Ink.Gold),
    ];

    /// <summary>Gift items of the item table (codes 301–310) with what each icon shows.</summary>
    public static readonly (int Code, string What)[] kGIFTS =
    [
        (301, "bouquet of roses"), (302, "box of chocolates"), (303, "teddy bear"), (304, "coffee mug"), (305, "book"),
        (306, "music box"), (307, "scarf"), (308, "star necklace"), (309, "cake slice"), (310, "concert tickets"),
    ];

    /// <summary>
    /// Shop rows by INDEX, with what each icon shows. A product's index is also the text code of its name, so the
    /// gem packs live at 101–106, clear of the speakers' names at 1–6; the advert removal is 202, the number the
    /// game knows it by.
    /// </summary>
    public static readonly (int Index, string What)[] kSHOP =
    [
        (101, "a few gems"), (102, "a pouch of gems"), (103, "a pile of gems"), (104, "a chest of gems"), (105, "a crate of gems"), (106, "a mountain of gems"),
        (7, "hint bundle"), (8, "gift bundle"), (9, "gems and hints bundle"), (202, "advert removal"),
        (11, "level package 1"), (12, "level package 2"), (13, "level package 3"),
        (14, "date package with 2"), (15, "date package with 3"), (16, "date package with 4"), (17, "date package with 5"), (18, "all-dates package"),
        (19, "starter package"), (20, "weekly package"),
    ];

    /// <summary>
    /// Each type gives a banner and a title ribbon per language. TypeColor and Banner name the
    /// first three and let DATEPACKAGE fall into their default arms, so a further type added here
    /// would come out rose with portraits until both switches know it.
    /// </summary>
    public static readonly string[] kPACKAGE_TYPES = ["GOODS", "PACKAGE", "LEVELPACKAGE", "DATEPACKAGE"];

    /// <summary>Emotion marks: Emotion{n}_{frame}, three frames each.</summary>
    public static readonly (int Emotion, string What)[] kEMOTIONS =
    [
        (1, "heart"), (2, "sweat drop"), (3, "anger mark"), (4, "surprise !"), (5, "question ?"), (6, "sparkles"),
        (7, "gloom lines"), (8, "music note"),
    ];

    /// <summary>
    /// These strings are both the sprite names (after "icon_") and the cases of Icon. "key" has no
    /// case of its own and is drawn by the default arm, so a name added here without a case in Icon
    /// also comes out as a key.
    /// </summary>
    public static readonly string[] kICONS =
    [
        "gem", "hint", "heart", "mail", "mission", "shop", "settings", "diary", "gift", "close", "back", "lock", "check",
        "star", "ad", "clock", "room", "story", "auto", "skip", "log", "home", "plus", "key",
    ];

    /// <summary>
    /// Runs parallel to the scenes array in All(): the entry at position i is painted with
    /// scenes[i]. Both must keep the same length and order, because a name without a scene would
    /// fail with an index error during enumeration.
    /// </summary>
    public static readonly string[] kENDINGS = ["ENDING_NORMAL", "ENDING_2", "ENDING_3", "ENDING_4", "ENDING_5", "ENDING_6"];

    /// <summary>
    /// Formats numbers for sprite names and drawn digits with the invariant culture, so that the
    /// result does not depend on the settings of the machine that builds the art.
    /// </summary>
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A foreach variable is new on each turn, but a for variable is shared by the whole loop. That
    /// is why the for loops copy their counter, or what they derive from it, into a local (digit,
    /// n, frame, scene) before a lambda uses it. With f captured directly, a caller that collects
    /// the list first and draws later would get frame 4 for all three emotion frames.
    /// </summary>
    public static IEnumerable<ArtSprite> All()
    {
        const string common = "Common32";
        // Sizes appear twice in most entries, once as the sprite's size and once as arguments of
        // the drawing call. Change both together, or the shape will no longer fill its canvas.
        foreach (var (name, color) in kBUTTONS)
            yield return new(common, name, 200, 88, "rounded button", c => Button(c, 200, 88, color), 40);
        yield return new(common, "log_box_1", 640, 140, "story log box, a speaker's line", c => Box(c, 640, 140, Ink.Cream, Ink.Rose), 40);
        yield return new(common, "log_box_2", 640, 140, "story log box, narration", c => Box(c, 640, 140, Ink.White, Ink.Lavender), 40);
        yield return new(common, "talk_box", 680, 260, "text box: speech", c => Box(c, 680, 260, Ink.Alpha(Ink.Cream, 0.96f), Ink.Rose), 60);
        yield return new(common, "thought_box", 680, 260, "text box: thought (dotted rim)", c => Thought(c, 680, 260), 60);
        yield return new(common, "narration_box", 680, 260, "text box: narration (navy glass)", c => Box(c, 680, 260, Ink.Alpha(Ink.Navy, 0.82f), Ink.Lavender), 60);
        yield return new(common, "name_box", 240, 64, "speaker name plate", c => Button(c, 240, 64, Ink.Rose), 30);
        yield return new(common, "choice_box", 600, 100, "choice button", c => Box(c, 600, 100, Ink.White, Ink.Pink), 40);
        yield return new(common, "panel", 200, 200, "cream panel for pop-ups", c => Box(c, 200, 200, Ink.Cream, Ink.RoseLight), 60);
        // Has the same 300 x 24 size and corner radius 12 as the fill painted by Gauge, so the
        // coloured fill covers the empty gauge exactly when laid over it.
        yield return new(common, "gauge_bg", 300, 24, "empty gauge", c => Ink.Rect(c, 0, 0, 300, 24, Ink.Alpha(Ink.Navy, 0.25f), 12), 12);
        yield return new(common, "touch_circle", 96, 96, "touch ripple", c => { using var p = Ink.Stroke(Ink.Alpha(Ink.White, 0.9f), 6); c.DrawCircle(48, 48, 40, p); });
        foreach (var icon in kICONS)
            yield return new(common, "icon_" + icon, 80, 80, "icon: " + icon, c => Icon(c, icon, 80));
        for (int d = 0; d <= 9; d++)
        {
            // Both digit sets are placed by the middle of their canvas: (24, 32) is half of 48 x
            // 64 and (40, 55) is half of 80 x 110.
            var digit = N(d);
            yield return new(common, "imagefont_" + digit, 48, 64, "lobby button digit " + digit, c => Ink.Letters(c, digit, 24, 32, 44, Ink.White, 0.2f, Ink.Rose));
            yield return new(common, "Episode_Start_Imagefont_" + digit, 80, 110, "episode logo digit " + digit, c => Ink.Letters(c, digit, 40, 55, 80, Ink.Cream, 0.2f, Ink.Navy));
        }
        foreach (var lang in ArtBook.kLANGUAGES)
            yield return new(common, "logo_black_" + lang.ToLowerInvariant(), 400, 120, "credits logo, dark", c => CreditLogo(c, lang));
        foreach (var look in Characters.kLOOKS)
        {
            // The character code ends up in the sprite names and also selects the portrait, while
            // HeartColor(code) gives face ring, room card and gauge one shared colour.
            int code = look.Code;
            var color = Effects.HeartColor(code);
            yield return new(common, "MAP_FACE_" + N(code), 200, 200, $"room face of {code}", c => Chip(c, code, 200, color));
            yield return new(common, "map_bg_" + N(code), 300, 400, $"room card of {code}", c => RoomCard(c, color));
            yield return new(common, "map_gauge_fill_" + N(code), 300, 24, $"favor gauge fill of {code}", c => Gauge(c, color), 12);
        }

        // In this atlas the sprite name is the bare item code. Codes 200 to 202 are written out
        // here, the gifts take theirs from kGIFTS, and the illustrations run through the range of
        // the two constants, last one included.
        const string item = "Item";
        yield return new(item, "200", 120, 120, "gems", c => Gem(c, 60, 64, 80, Ink.Pink));
        yield return new(item, "201", 120, 120, "hint (light bulb)", c => Icon(c, "hint", 120));
        yield return new(item, "202", 120, 120, "advert removal", c => Icon(c, "ad", 120));
        foreach (var (code, what) in kGIFTS)
            yield return new(item, N(code), 120, 120, "gift: " + what, c => GiftIcon(c, code, 120));
        // Illustrations are handed out as items too (a story's clear reward); the item pop-up shows their icon.
        for (int code = kFIRST_ILLUST_ITEM; code <= kLAST_ILLUST_ITEM; code++)
        {
            // The label counts from 1 while the name keeps the item code: 401 is "illustration 1"
            // and 414 is "illustration 14".
            int n = code;
            yield return new(item, N(n), 120, 120, "illustration " + (n - kFIRST_ILLUST_ITEM + 1), c => IllustIcon(c, n, 120));
        }

        const string chip = "FaceChip";
        // Name "1" is reserved for the player, who has no entry drawn through Chip. A look with
        // code 1 would yield the same name a second time in the loop below.
        yield return new(chip, "1", 120, 120, "the player (silhouette)", c => PlayerChip(c, 120));
        foreach (var look in Characters.kLOOKS)
        {
            int code = look.Code;
            yield return new(chip, N(code), 120, 120, $"face chip of {code}", c => Chip(c, code, 120, Effects.HeartColor(code)));
        }

        foreach (var (index, what) in kSHOP)
            yield return new("Shop", N(index), 200, 200, "shop: " + what, c => ShopIcon(c, index, 200, null));
        foreach (var lang in ArtBook.kLANGUAGES)
        {
            // The language sprites reuse the names of their counterparts in other languages, so
            // the atlas name is what keeps them apart.
            var atlas = "Shop_" + lang;
            foreach (var type in kPACKAGE_TYPES)
            {
                yield return new(atlas, type + "_BANNER", 640, 240, "package banner: " + type.ToLowerInvariant(), c => Banner(c, type, lang));
                yield return new(atlas, type + "_TITLE", 480, 120, "package pop-up title ribbon: " + type.ToLowerInvariant(), c => Ribbon(c, type, lang));
            }
            // The packages 11 to 20 exist twice under the same name: in "Shop" without a badge,
            // because lang is null there, and here with one. The gem packs, the bundles 7 to 9 and
            // the advert removal stay out of the language atlases.
            foreach (var (index, what) in kSHOP.Where(s => s.Index is >= 11 and <= 20))
                yield return new(atlas, N(index), 200, 200, "shop: " + what + " (with language badge)", c => ShopIcon(c, index, 200, lang));
        }

        foreach (var look in Characters.kLOOKS)
        {
            int code = look.Code;
            var color = Effects.HeartColor(code);
            yield return new("Diary", $"DIARY_PROFILE_{code}", 240, 320, $"diary profile of {code}", c => Profile(c, code, color));
            // Tabs pad the code to two digits but the profile above does not: code 2 gives
            // DIARY_TAB_02_ON next to DIARY_PROFILE_2. Code that looks these up has to build each
            // name in its own format.
            yield return new("Diary", $"DIARY_TAB_{code:00}_ON", 140, 80, $"diary tab of {code}, active", c => Tab(c, code, color, true));
            yield return new("Diary", $"DIARY_TAB_{code:00}_OFF", 140, 80, $"diary tab of {code}", c => Tab(c, code, color, false));
        }

        foreach (var (emotion, what) in kEMOTIONS)
            for (int f = 1; f <= 3; f++)
            {
                int frame = f;
                yield return new("Emotion", $"Emotion{emotion}_{frame}", 96, 96, $"emotion mark {what}, frame {frame}", c => Emotion(c, emotion, frame));
            }

        // Scene names as Illustrations.DrawScene receives them, in the order of kENDINGS. The open
        // and the closed card of an ending use the same scene; the closed one hides it under fog.
        string[] scenes = ["end_normal", "end_2", "end_3", "end_4", "end_5", "end_6"];
        for (int i = 0; i < kENDINGS.Length; i++)
        {
            var scene = scenes[i];
            yield return new("Ending", kENDINGS[i] + "_OPEN", 320, 200, "ending card, reachable: " + scene, c => EndingCard(c, scene, true));
            yield return new("Ending", kENDINGS[i] + "_CLOSE", 320, 200, "ending card, not yet reachable", c => EndingCard(c, scene, false));
        }
    }

    // ---- shapes ----

    public static void Button(SKCanvas c, float w, float h, SKColor color)
    {
        // For a height of 88 the radius is 42, more than half of the body's 80 pixels. Skia scales
        // down radii that do not fit, so the ends become full half circles.
        float r = h / 2 - 2;
        // The shadow has the size of the body but starts 4 pixels lower, so a strip of it stays
        // visible underneath. It must be drawn first, and the h - 8 leaves room for it inside the
        // sprite.
        Ink.Rect(c, 2, 6, w - 4, h - 8, Ink.Alpha(Ink.Darker(color, 0.45f), 0.45f), r);
        using (var p = Ink.Vertical(2, h - 6, Ink.Lighter(color, 0.18f), Ink.Darker(color, 0.06f))) c.DrawRoundRect(2, 2, w - 4, h - 8, r, r, p);
        // The gloss covers about the upper third of the body: with h = 88 it is 80 * 0.34 = 27.2
        // pixels high.
        Ink.Rect(c, 14, 8, w - 28, (h - 8) * 0.34f, Ink.Alpha(Ink.White, 0.3f), r * 0.5f);
    }

    /// <summary>
    /// Stacks shadow, fill and rim with fixed pixel insets that do not grow with the box. At a
    /// height of 200 the fill runs from 4 to 194 and the shadow from 8 to 198, which leaves 4
    /// pixels of shadow below. A translucent fill, as in the speech and narration boxes, lets some
    /// of that shadow through.
    /// </summary>
    private static void Box(SKCanvas c, float w, float h, SKColor fill, SKColor rim)
    {
        Ink.Rect(c, 4, 8, w - 8, h - 10, Ink.Alpha(Ink.Navy, 0.18f), 28);
        Ink.Rect(c, 4, 4, w - 8, h - 10, fill, 28);
        // The stroke is centred on its path, so 4 pixels of width around an inset of 8 cover 6 to
        // 10. The fill begins at 4 and therefore shows as a thin 2-pixel edge outside the rim. The
        // radius 24 is the fill's 28 less the 4 pixels between the two outlines, which keeps the
        // corners concentric.
        using var p = Ink.Stroke(rim, 4);
        c.DrawRoundRect(8, 8, w - 16, h - 18, 24, 24, p);
    }

    private static void Thought(SKCanvas c, float w, float h)
    {
        // Unlike Box this has no shadow, and its radius of 60 gives much rounder corners. The rim
        // lies 6 pixels further in and uses 54, so both curves share their centres.
        Ink.Rect(c, 4, 4, w - 8, h - 10, Ink.Alpha(Ink.LavenderLight, 0.95f), 60);
        using var p = Ink.Stroke(Ink.Lavender, 5);
        // Two pixels on and fourteen off put one mark every 16 pixels along the outline. The
        // effect has to be set before the rim is drawn, since it belongs to the paint and not to
        // the shape.
        p.PathEffect = SKPathEffect.CreateDash([2, 14], 0);
        c.DrawRoundRect(10, 10, w - 20, h - 22, 54, 54, p);
    }

    /// <summary>
    /// Paints a completely full gauge, running from a lighter tint on the left to the plain colour
    /// on the right, with a pale gloss strip along the top. The favor value plays no part here.
    /// </summary>
    private static void Gauge(SKCanvas c, SKColor color)
    {
        using (var p = Ink.Linear(new SKPoint(0, 0), new SKPoint(300, 0), Ink.Lighter(color, 0.3f), color)) c.DrawRoundRect(0, 0, 300, 24, 12, 12, p);
        Ink.Rect(c, 8, 3, 284, 7, Ink.Alpha(Ink.White, 0.4f), 4);
    }

    private static void RoomCard(SKCanvas c, SKColor color)
    {
        using (var p = Ink.Vertical(0, 400, Ink.Lighter(color, 0.7f), Ink.Lighter(color, 0.35f))) c.DrawRoundRect(0, 0, 300, 400, 30, 30, p);
        // The seed comes from the card's colour, so a character gets the same hearts on each run.
        // Each heart takes three numbers in the order x, y, size; changing that order or the
        // number of calls rearranges every card.
        var rng = new Random(color.Red + color.Blue);
        for (int i = 0; i < 8; i++) Ink.Heart(c, 20 + rng.NextSingle() * 260, 20 + rng.NextSingle() * 360, 20 + rng.NextSingle() * 20, Ink.Alpha(Ink.White, 0.5f));
        // Drawn after the hearts, so that the white frame stays unbroken where a heart reaches the
        // edge.
        using var rim = Ink.Stroke(Ink.White, 6);
        c.DrawRoundRect(6, 6, 288, 388, 26, 26, rim);
    }

    /// <summary>
    /// Draws a round portrait whose top-left corner is at the canvas origin, so a caller that wants
    /// it elsewhere must translate first, as ShopIcon and Banner do. Measures scale with size: at
    /// 200 the ring disc has radius 99 and the inner disc 88, which leaves a ring 11 pixels wide.
    /// </summary>
    private static void Chip(SKCanvas c, int code, float size, SKColor ring)
    {
        float r = size / 2;
        Ink.Circle(c, r, r, r - 1, ring);
        using var clip = new SKPath();
        clip.AddCircle(r, r, r - size * 0.06f);
        Ink.Circle(c, r, r, r - size * 0.06f, Ink.Lighter(ring, 0.75f));
        // The clip equals the inner disc, so parts of the bust that reach further cannot paint
        // over the ring. Restore is needed to lift it again, because a canvas clip can be narrowed
        // but not widened.
        c.Save();
        c.ClipPath(clip, antialias: true);
        Characters.DrawBust(c, code, r, r * 1.05f, size * 0.62f);
        c.Restore();
    }

    /// <summary>
    /// Uses the same ring and inner disc proportions as Chip so that the player's picture lines up
    /// with the characters' chips, but builds a plain silhouette instead of calling DrawBust.
    /// </summary>
    private static void PlayerChip(SKCanvas c, float size)
    {
        float r = size / 2;
        Ink.Circle(c, r, r, r - 1, Ink.Gold);
        Ink.Circle(c, r, r, r - size * 0.06f, Ink.Cream);
        Ink.Circle(c, r, r * 0.8f, size * 0.2f, Ink.Alpha(Ink.Navy, 0.5f));
        Ink.Oval(c, r, size * 0.95f, size * 0.34f, size * 0.26f, Ink.Alpha(Ink.Navy, 0.5f));
        Ink.Heart(c, r, r * 0.8f, size * 0.14f, Ink.Cream);
    }

    private static void Profile(SKCanvas c, int code, SKColor color)
    {
        using (var p = Ink.Vertical(0, 320, Ink.Lighter(color, 0.6f), Ink.Lighter(color, 0.2f))) c.DrawRoundRect(0, 0, 240, 320, 24, 24, p);
        c.Save();
        using var clip = new SKPath();
        clip.AddRoundRect(new SKRect(0, 0, 240, 320), 24, 24);
        // Clips the bust to the rounded shape of the background, with the same radius of 24, so
        // that it cannot fill the card's corners. The rim is drawn after Restore and covers the
        // seam between picture and edge.
        c.ClipPath(clip, antialias: true);
        Characters.DrawBust(c, code, 120, 150, 150, 1);
        c.Restore();
        using var rim = Ink.Stroke(Ink.White, 6);
        c.DrawRoundRect(5, 5, 230, 310, 20, 20, rim);
    }

    private static void Tab(SKCanvas c, int code, SKColor color, bool on)
    {
        // The inactive tab keeps a trace of the character's colour by mixing it with gray, so tabs
        // stay distinguishable when they are off.
        var fill = on ? color : Ink.Mix(color, Ink.Gray, 0.65f);
        // The shape reaches down to y = 92 while the sprite is 80 high. The lower corners begin to
        // curve at y = 72 and are mostly cut away, which makes the tab look round on top and
        // nearly straight at the bottom.
        Ink.Rect(c, 2, 2, 136, 90, fill, 20);
        Ink.Heart(c, 36, 40, 34, on ? Ink.White : Ink.Alpha(Ink.White, 0.6f));
        Ink.Letters(c, code.ToString("00", CultureInfo.InvariantCulture), 92, 40, 30, on ? Ink.White : Ink.Cream, 0.2f);
    }

    /// <summary>
    /// Centred on (x, y), with the body reaching size / 2 below and the shackle size / 2 above,
    /// plus half its stroke. The angles 180 and 180 select the upper half of the oval; the two
    /// lines continue from its ends at y - 0.24 * size and run slightly into the body, so no gap
    /// shows.
    /// </summary>
    public static void Lock(SKCanvas c, float x, float y, float size, SKColor color)
    {
        using (var shackle = Ink.Stroke(color, size * 0.12f)) c.DrawArc(new SKRect(x - size * 0.26f, y - size * 0.5f, x + size * 0.26f, y + size * 0.02f), 180, 180, false, shackle);
        Ink.Line(c, x - size * 0.26f, y - size * 0.24f, x - size * 0.26f, y - size * 0.05f, color, size * 0.12f);
        Ink.Line(c, x + size * 0.26f, y - size * 0.24f, x + size * 0.26f, y - size * 0.05f, color, size * 0.12f);
        Ink.Rect(c, x - size * 0.4f, y - size * 0.08f, size * 0.8f, size * 0.58f, color, size * 0.1f);
        Ink.Circle(c, x, y + size * 0.18f, size * 0.08f, Ink.Navy);
    }

    /// <summary>
    /// Here size is the full width, and the height is 0.9 of it, lying lower than y suggests: 0.4 *
    /// size above and 0.5 * size below. With size 80 at (60, 64) the stone spans x 20 to 100 and y
    /// 32 to 104.
    /// </summary>
    public static void Gem(SKCanvas c, float x, float y, float size, SKColor color)
    {
        float s = size / 2;
        // The whole outline comes first in the base colour. The darker lower triangle and the
        // lighter facet at the upper left then cover parts of it, so the order of the three paths
        // makes the cut visible.
        Ink.Path(c, F($"M{x - s},{y - s * 0.3f} L{x - s * 0.5f},{y - s * 0.8f} L{x + s * 0.5f},{y - s * 0.8f} L{x + s},{y - s * 0.3f} L{x},{y + s} Z"), color);
        Ink.Path(c, F($"M{x - s},{y - s * 0.3f} L{x + s},{y - s * 0.3f} L{x},{y + s} Z"), Ink.Darker(color, 0.12f));
        Ink.Path(c, F($"M{x - s * 0.5f},{y - s * 0.8f} L{x},{y - s * 0.3f} L{x - s},{y - s * 0.3f} Z"), Ink.Lighter(color, 0.35f));
        Ink.Sparkle(c, x + s * 0.5f, y - s * 0.6f, s * 0.3f, Ink.White);
    }

    /// <summary>
    /// SVG path data needs a point as the decimal sign. Under a culture with a decimal comma, 10.5
    /// would become "10,5" and be read as two coordinates, so interpolated paths go through here.
    /// </summary>
    private static string F(FormattableString s) => FormattableString.Invariant(s);

    /// <summary>
    /// Coordinates are laid out on an 80-unit grid around the middle m, and u turns grid units into
    /// pixels: 1 at size 80 and 1.5 at size 120. New shapes should multiply every offset by u, or
    /// they will not scale. The drawing starts at the canvas origin, so callers place it by
    /// translating.
    /// </summary>
    private static void Icon(SKCanvas c, string icon, float size)
    {
        float m = size / 2, u = size / 80f;
        Ink.Circle(c, m, m, m - 2 * u, Ink.Cream);
        using (var rim = Ink.Stroke(Ink.RoseLight, 3 * u)) c.DrawCircle(m, m, m - 4 * u, rim);
        var ink = Ink.Rose;
        switch (icon)
        {
            case "gem": Gem(c, m, m + 2 * u, 44 * u, Ink.Pink); break;
            case "hint":
                Ink.Circle(c, m, m - 6 * u, 16 * u, Ink.Gold);
                Ink.Rect(c, m - 8 * u, m + 8 * u, 16 * u, 12 * u, Ink.Gray, 3 * u);
                Ink.Sparkle(c, m + 16 * u, m - 20 * u, 7 * u, Ink.Gold);
                break;
            case "heart": Ink.ShinyHeart(c, m, m + 2 * u, 44 * u, ink); break;
            case "mail":
                Ink.Rect(c, m - 22 * u, m - 14 * u, 44 * u, 30 * u, Ink.White, 4 * u);
                using (var p = Ink.Stroke(ink, 3 * u)) { c.DrawRoundRect(m - 22 * u, m - 14 * u, 44 * u, 30 * u, 4 * u, 4 * u, p); c.DrawLine(m - 20 * u, m - 12 * u, m, m + 2 * u, p); c.DrawLine(m + 20 * u, m - 12 * u, m, m + 2 * u, p); }
                break;
            case "mission":
                Ink.Rect(c, m - 16 * u, m - 22 * u, 32 * u, 44 * u, Ink.White, 4 * u);
                for (int i = 0; i < 3; i++) { Ink.Line(c, m - 10 * u, m - 10 * u + i * 12 * u, m - 6 * u, m - 6 * u + i * 12 * u, Ink.Mint, 3 * u); Ink.Line(c, m - 2 * u, m - 8 * u + i * 12 * u, m + 10 * u, m - 8 * u + i * 12 * u, Ink.Navy, 3 * u); }
                break;
            case "shop":
                Ink.Path(c, F($"M{m - 20 * u},{m - 8 * u} L{m + 20 * u},{m - 8 * u} L{m + 16 * u},{m + 20 * u} L{m - 16 * u},{m + 20 * u} Z"), ink);
                using (var p = Ink.Stroke(ink, 4 * u)) c.DrawArc(new SKRect(m - 10 * u, m - 22 * u, m + 10 * u, m + 2 * u), 180, 180, false, p);
                break;
            case "settings":
                // Draws one tooth at the top and turns the canvas by 45 degrees per step around
                // the middle. Save and Restore keep the turns from adding up. The disc drawn next
                // covers the inner ends of the teeth.
                for (int i = 0; i < 8; i++) { c.Save(); c.RotateDegrees(i * 45, m, m); Ink.Rect(c, m - 5 * u, m - 24 * u, 10 * u, 12 * u, Ink.Lavender, 2 * u); c.Restore(); }
                Ink.Circle(c, m, m, 15 * u, Ink.Lavender);
                // Cream matches the backdrop disc, so a shape in this colour reads as a hole. The
                // door of the house and the eye of the key work the same way.
                Ink.Circle(c, m, m, 6 * u, Ink.Cream);
                break;
            case "diary":
                Ink.Rect(c, m - 18 * u, m - 22 * u, 36 * u, 44 * u, ink, 4 * u);
                Ink.Rect(c, m - 12 * u, m - 22 * u, 4 * u, 44 * u, Ink.Darker(ink, 0.2f));
                Ink.Heart(c, m + 3 * u, m, 16 * u, Ink.Cream);
                break;
            case "gift": GiftBox(c, m, m, 40 * u); break;
            case "close":
                Ink.Line(c, m - 12 * u, m - 12 * u, m + 12 * u, m + 12 * u, Ink.Navy, 6 * u);
                Ink.Line(c, m + 12 * u, m - 12 * u, m - 12 * u, m + 12 * u, Ink.Navy, 6 * u);
                break;
            case "back":
                using (var p = Ink.Stroke(Ink.Navy, 6 * u)) using (var a = Ink.Svg(F($"M{m + 6 * u},{m - 14 * u} L{m - 8 * u},{m} L{m + 6 * u},{m + 14 * u}"))) c.DrawPath(a, p);
                break;
            case "lock": Lock(c, m, m + 2 * u, 40 * u, Ink.Navy); break;
            case "check":
                using (var p = Ink.Stroke(Ink.Mint, 7 * u)) using (var a = Ink.Svg(F($"M{m - 14 * u},{m} L{m - 4 * u},{m + 10 * u} L{m + 14 * u},{m - 10 * u}"))) c.DrawPath(a, p);
                break;
            case "star": Ink.Star(c, m, m + 2 * u, 22 * u, Ink.Gold); break;
            case "ad":
                Ink.Rect(c, m - 22 * u, m - 14 * u, 44 * u, 28 * u, ink, 6 * u);
                Ink.Path(c, F($"M{m - 6 * u},{m - 8 * u} L{m + 8 * u},{m} L{m - 6 * u},{m + 8 * u} Z"), Ink.White);
                break;
            case "clock":
                Ink.Circle(c, m, m, 20 * u, Ink.White);
                using (var p = Ink.Stroke(Ink.Navy, 3 * u)) c.DrawCircle(m, m, 20 * u, p);
                Ink.Line(c, m, m, m, m - 13 * u, Ink.Navy, 3 * u);
                Ink.Line(c, m, m, m + 9 * u, m + 4 * u, Ink.Rose, 3 * u);
                break;
            case "room":
                Ink.Path(c, F($"M{m - 22 * u},{m - 2 * u} L{m},{m - 22 * u} L{m + 22 * u},{m - 2 * u} Z"), ink);
                Ink.Rect(c, m - 16 * u, m - 2 * u, 32 * u, 22 * u, Ink.White, 2 * u);
                Ink.Heart(c, m, m + 8 * u, 12 * u, ink);
                break;
            case "story":
                Ink.Path(c, F($"M{m - 22 * u},{m - 14 * u} Q{m - 10 * u},{m - 18 * u} {m},{m - 12 * u} L{m},{m + 18 * u} Q{m - 10 * u},{m + 12 * u} {m - 22 * u},{m + 16 * u} Z"), Ink.Lavender);
                Ink.Path(c, F($"M{m + 22 * u},{m - 14 * u} Q{m + 10 * u},{m - 18 * u} {m},{m - 12 * u} L{m},{m + 18 * u} Q{m + 10 * u},{m + 12 * u} {m + 22 * u},{m + 16 * u} Z"), Ink.Pink);
                break;
            case "auto":
                Ink.Path(c, F($"M{m - 14 * u},{m - 14 * u} L{m + 2 * u},{m} L{m - 14 * u},{m + 14 * u} Z M{m},{m - 14 * u} L{m + 16 * u},{m} L{m},{m + 14 * u} Z"), Ink.Navy);
                break;
            case "skip":
                Ink.Path(c, F($"M{m - 16 * u},{m - 14 * u} L{m + 2 * u},{m} L{m - 16 * u},{m + 14 * u} Z"), Ink.Navy);
                Ink.Rect(c, m + 6 * u, m - 14 * u, 7 * u, 28 * u, Ink.Navy, 2 * u);
                break;
            case "log":
                for (int i = 0; i < 3; i++) Ink.Rect(c, m - 18 * u, m - 14 * u + i * 12 * u, 36 * u, 7 * u, Ink.Navy, 3 * u);
                break;
            case "home":
                Ink.Path(c, F($"M{m - 22 * u},{m} L{m},{m - 20 * u} L{m + 22 * u},{m} Z"), Ink.Navy);
                Ink.Rect(c, m - 14 * u, m, 28 * u, 18 * u, Ink.Navy, 2 * u);
                Ink.Rect(c, m - 4 * u, m + 6 * u, 8 * u, 12 * u, Ink.Cream);
                break;
            case "plus":
                Ink.Line(c, m, m - 16 * u, m, m + 16 * u, Ink.Mint, 8 * u);
                Ink.Line(c, m - 16 * u, m, m + 16 * u, m, Ink.Mint, 8 * u);
                break;
            // Reached by "key" and also by any name without a case above, so a misspelt icon name
            // shows a key instead of raising an error.
            default: // key
                Ink.Circle(c, m - 10 * u, m, 11 * u, Ink.Gold);
                Ink.Circle(c, m - 10 * u, m, 4 * u, Ink.Cream);
                Ink.Line(c, m, m, m + 20 * u, m, Ink.Gold, 6 * u);
                Ink.Line(c, m + 16 * u, m, m + 16 * u, m + 9 * u, Ink.Gold, 5 * u);
                break;
        }
    }

    /// <summary>
    /// Here size is the width of the body; the lid is 1.1 times as wide and sticks out by a
    /// twentieth of size on both sides. At size 40 that is 44 against 40. The ribbon is drawn after
    /// body and lid so that it crosses both, and the box lies lower than y, reaching size / 2 below
    /// it.
    /// </summary>
    private static void GiftBox(SKCanvas c, float x, float y, float size)
    {
        float s = size / 2;
        Ink.Rect(c, x - s, y - s * 0.4f, size, s * 1.4f, Ink.Rose, s * 0.15f);
        Ink.Rect(c, x - s * 1.1f, y - s * 0.7f, size * 1.1f, s * 0.5f, Ink.Darker(Ink.Rose, 0.1f), s * 0.12f);
        Ink.Rect(c, x - s * 0.15f, y - s * 0.7f, s * 0.3f, s * 1.7f, Ink.Gold);
        Ink.Oval(c, x - s * 0.35f, y - s * 0.85f, s * 0.32f, s * 0.2f, Ink.Gold);
        Ink.Oval(c, x + s * 0.35f, y - s * 0.85f, s * 0.32f, s * 0.2f, Ink.Gold);
    }

    /// <summary>
    /// Both ends belong to the range, which gives 414 - 401 + 1 = 14 illustrations. The first code
    /// also anchors the tint choice in IllustIcon, so moving it shifts names and label numbers but
    /// keeps the tint order.
    /// </summary>
    public const int kFIRST_ILLUST_ITEM = 401;
    public const int kLAST_ILLUST_ITEM = 414;
    private static readonly SKColor[] kILLUST_TINTS = [Ink.RoseLight, Ink.LavenderLight, Ink.SkyBlue, Ink.Window, Ink.Mint, Ink.Pink];

    /// <summary>A little instant photo, tilted, with a heart on its picture; the tint tells neighbouring ones apart.</summary>
    private static void IllustIcon(SKCanvas c, int code, float size)
    {
        float m = size / 2, u = size / 120f;
        // Six tints repeat over the range: 401 takes the first, 406 the last, 407 the first again.
        // A code below kFIRST_ILLUST_ITEM would give a negative remainder and an index error.
        var tint = kILLUST_TINTS[(code - kFIRST_ILLUST_ITEM) % kILLUST_TINTS.Length];
        c.Save();
        c.RotateDegrees(-8, m, m);
        Ink.Rect(c, m - 38 * u, m - 44 * u, 76 * u, 90 * u, Ink.Darker(Ink.Cream, 0.12f), 8 * u);
        Ink.Rect(c, m - 36 * u, m - 46 * u, 72 * u, 88 * u, Ink.White, 8 * u);
        // The picture leaves 8 units free at the top and sides but 24 at the bottom; that wide
        // lower margin, with the gray caption bar in it, makes it look like an instant photo.
        Ink.Rect(c, m - 28 * u, m - 38 * u, 56 * u, 56 * u, tint, 4 * u);
        Ink.Circle(c, m + 14 * u, m - 26 * u, 7 * u, Ink.Lighter(tint, 0.5f));
        Ink.Heart(c, m, m - 8 * u, 26 * u, Ink.Rose);
        Ink.Rect(c, m - 20 * u, m + 26 * u, 40 * u, 5 * u, Ink.Gray, 2 * u);
        c.Restore();
        // Comes after Restore, so the sparkle stands upright and is not tilted with the photo.
        Ink.Sparkle(c, m + 34 * u, m - 38 * u, 9 * u, Ink.Gold);
    }

    /// <summary>
    /// Works on a 120-unit grid, unlike Icon with its 80, so offsets cannot be copied between the
    /// two without rescaling. The item sprites pass 120, which makes u equal to 1. The cream tile
    /// goes down first and each gift is drawn on top of it.
    /// </summary>
    private static void GiftIcon(SKCanvas c, int code, float size)
    {
        float m = size / 2, u = size / 120f;
        Ink.Rect(c, 4 * u, 4 * u, size - 8 * u, size - 8 * u, Ink.Cream, 24 * u);
        switch (code)
        {
            case 301:
                // The stems fan out from one point: at size 120 they start at (60, 96) and end at
                // x = 40, 60 and 80. They are drawn first so that the blooms cover their tips and
                // the wrapping covers the place where they meet.
                for (int i = 0; i < 3; i++) Ink.Line(c, m, m + 36 * u, m - 20 * u + i * 20 * u, m - 6 * u, Ink.Mint, 5 * u);
                foreach (var (x, y) in new[] { (m - 22 * u, m - 14 * u), (m + 22 * u, m - 14 * u), (m, m - 26 * u) }) { Ink.Circle(c, x, y, 16 * u, Ink.Rose); Ink.Circle(c, x, y, 7 * u, Ink.Darker(Ink.Rose, 0.2f)); }
                Ink.Path(c, F($"M{m - 18 * u},{m + 18 * u} L{m + 18 * u},{m + 18 * u} L{m},{m + 40 * u} Z"), Ink.LavenderLight);
                break;
            case 302:
                using (var h = Ink.HeartPath(m, m, 80 * u)) using (var p = Ink.Fill(new SKColor(0x8A, 0x4E, 0x3A))) c.DrawPath(h, p);
                for (int i = 0; i < 3; i++) Ink.Circle(c, m - 18 * u + i * 18 * u, m - 4 * u, 7 * u, Ink.Darker(new SKColor(0x8A, 0x4E, 0x3A), 0.3f));
                Ink.Rect(c, m - 30 * u, m - 30 * u, 60 * u, 10 * u, Ink.Rose, 4 * u);
                break;
            case 303:
                var fur = new SKColor(0xC8, 0x96, 0x6C);
                Ink.Circle(c, m - 24 * u, m - 28 * u, 12 * u, fur); Ink.Circle(c, m + 24 * u, m - 28 * u, 12 * u, fur);
                Ink.Circle(c, m, m - 10 * u, 28 * u, fur); Ink.Oval(c, m, m + 30 * u, 30 * u, 24 * u, fur);
                Ink.Circle(c, m - 10 * u, m - 14 * u, 4 * u, Ink.Navy); Ink.Circle(c, m + 10 * u, m - 14 * u, 4 * u, Ink.Navy);
                Ink.Oval(c, m, m - 2 * u, 9 * u, 6 * u, Ink.Cream);
                Ink.Heart(c, m, m + 30 * u, 18 * u, Ink.Rose);
                break;
            case 304:
                Ink.Rect(c, m - 26 * u, m - 26 * u, 46 * u, 56 * u, Ink.White, 8 * u);
                // Starting at -90 degrees and sweeping 180 gives the right half of the oval, which
                // forms the handle beside the mug.
                using (var p = Ink.Stroke(Ink.White, 9 * u)) c.DrawArc(new SKRect(m + 10 * u, m - 14 * u, m + 38 * u, m + 16 * u), -90, 180, false, p);
                Ink.Heart(c, m - 3 * u, m, 24 * u, Ink.Rose);
                break;
            case 305:
                Ink.Rect(c, m - 28 * u, m - 34 * u, 56 * u, 68 * u, Ink.Lavender, 6 * u);
                Ink.Rect(c, m - 28 * u, m - 34 * u, 10 * u, 68 * u, Ink.Darker(Ink.Lavender, 0.2f));
                Ink.Star(c, m + 5 * u, m - 4 * u, 14 * u, Ink.Gold);
                break;
            case 306:
                Ink.Rect(c, m - 34 * u, m - 4 * u, 68 * u, 34 * u, new SKColor(0xA8, 0x74, 0x5C), 6 * u);
                Ink.Path(c, F($"M{m - 34 * u},{m - 4 * u} L{m - 26 * u},{m - 30 * u} L{m + 34 * u},{m - 30 * u} L{m + 34 * u},{m - 4 * u} Z"), new SKColor(0xC8, 0x94, 0x7C));
                using (var note = Ink.Svg(F($"M{m + 6 * u},{m - 52 * u} L{m + 6 * u},{m - 32 * u}"))) using (var p = Ink.Stroke(Ink.Rose, 4 * u)) c.DrawPath(note, p);
                Ink.Circle(c, m + 2 * u, m - 32 * u, 5 * u, Ink.Rose);
                Ink.Heart(c, m, m + 13 * u, 18 * u, Ink.Gold);
                break;
            case 307:
                // Skia measures angles clockwise from the right, so 20 to 160 degrees runs through
                // the bottom of the oval. The thick stroke hangs there as a loop, and the
                // rectangle and the three short lines add the loose end with its fringe.
                using (var p = Ink.Stroke(Ink.Rose, 20 * u)) c.DrawArc(new SKRect(m - 34 * u, m - 40 * u, m + 34 * u, m + 20 * u), 20, 140, false, p);
                Ink.Rect(c, m + 4 * u, m + 6 * u, 20 * u, 40 * u, Ink.Rose, 6 * u);
                for (int i = 0; i < 3; i++) Ink.Line(c, m + 8 * u + i * 6 * u, m + 46 * u, m + 8 * u + i * 6 * u, m + 52 * u, Ink.Rose, 3 * u);
                break;
            case 308:
                // The arc from 10 to 170 degrees forms the hanging chain. Its lowest point is at m
                // + 12 * u, and the star centred at m + 16 * u covers it, so the pendant seems to
                // hang from the chain.
                using (var p = Ink.Stroke(Ink.Gold, 3 * u)) c.DrawArc(new SKRect(m - 36 * u, m - 46 * u, m + 36 * u, m + 12 * u), 10, 160, false, p);
                Ink.Star(c, m, m + 16 * u, 22 * u, Ink.Gold);
                Ink.Sparkle(c, m + 26 * u, m - 20 * u, 9 * u, Ink.White);
                break;
            case 309:
                Ink.Path(c, F($"M{m - 36 * u},{m + 20 * u} L{m + 36 * u},{m + 20 * u} L{m + 36 * u},{m - 10 * u} L{m - 36 * u},{m - 22 * u} Z"), new SKColor(0xFC, 0xE4, 0xC8));
                Ink.Path(c, F($"M{m - 36 * u},{m - 22 * u} L{m + 36 * u},{m - 10 * u} L{m + 36 * u},{m - 2 * u} L{m - 36 * u},{m - 14 * u} Z"), Ink.RoseLight);
                Ink.Circle(c, m + 14 * u, m - 26 * u, 9 * u, new SKColor(0xD8, 0x30, 0x48));
                Ink.Rect(c, m - 36 * u, m + 6 * u, 72 * u, 5 * u, Ink.Pink);
                break;
            // Draws the concert tickets of 310, and so does any code that has no case. The first
            // ticket is turned by -12 degrees and the second by 8, and the second lies a little
            // lower and on top.
            default:
                for (int i = 0; i < 2; i++)
                {
                    c.Save(); c.RotateDegrees(-12 + i * 20, m, m);
                    Ink.Rect(c, m - 36 * u, m - 18 * u + i * 8 * u, 72 * u, 34 * u, i == 0 ? Ink.Lavender : Ink.Pink, 5 * u);
                    Ink.Star(c, m - 20 * u, m - 1 * u + i * 8 * u, 8 * u, Ink.White);
                    c.Restore();
                }
                break;
        }
    }

    /// <summary>
    /// Turns the shop index back into the numbering used by the branches below and draws the
    /// matching picture: 103 becomes 3, 202 becomes 10, and other indexes stay as they are. A null
    /// lang leaves out the language badge.
    /// </summary>
    private static void ShopIcon(SKCanvas c, int product, float size, string? lang)
    {
        // The drawings were made for the first numbering (gem packs 1-6, advert removal 10).
        int index = product switch { > 100 and < 200 => product - 100, 202 => 10, _ => product };
        float m = size / 2, u = size / 200f;
        using (var p = Ink.Vertical(0, size, Ink.LavenderLight, Ink.Lighter(Ink.Lavender, 0.3f))) c.DrawRoundRect(4 * u, 4 * u, size - 8 * u, size - 8 * u, 30 * u, 30 * u, p);
        if (index <= 6)
        {
            // Integer division makes the pile grow faster than the pack number: packs 1 to 6 show
            // 1, 3, 4, 6, 7 and 9 gems. The spread and the size of the stones rise with the index
            // as well, and each further gem sits 6 units higher on average, so the heap builds
            // upwards.
            int count = index + index / 2;
            // Seeding with the pack number fixes the arrangement of each pack. Every gem takes two
            // numbers, first for x and then for y.
            var rng = new Random(index);
            for (int i = 0; i < count; i++)
                Gem(c, m + (rng.NextSingle() - 0.5f) * (30 + index * 14) * u, m + 20 * u - i * 6 * u + (rng.NextSingle() - 0.5f) * 30 * u, (50 + index * 4) * u, i % 2 == 0 ? Ink.Pink : Ink.Rose);
        }
        else if (index == 10)
        {
            Ink.Rect(c, m - 50 * u, m - 34 * u, 100 * u, 68 * u, Ink.Rose, 12 * u);
            Ink.Path(c, F($"M{m - 14 * u},{m - 20 * u} L{m + 20 * u},{m} L{m - 14 * u},{m + 20 * u} Z"), Ink.White);
            Ink.Line(c, m - 64 * u, m - 56 * u, m + 64 * u, m + 56 * u, Ink.Navy, 12 * u);
        }
        else if (index is >= 14 and <= 17)
        {
            // The date packages 14 to 17 belong to the characters 2 to 5, hence the 12. Chip
            // paints at the origin, so the canvas is moved for it and restored before the heart is
            // drawn.
            int code = index - 12;
            c.Save(); c.Translate(m - 70 * u, m - 76 * u); Chip(c, code, 140 * u, Effects.HeartColor(code)); c.Restore();
            Ink.ShinyHeart(c, m + 54 * u, m + 54 * u, 56 * u, Ink.Rose);
        }
        else if (index == 18)
        {
            // Characters 2 to 5 in a grid of two by two: i % 2 is the column and i / 2 the row.
            // Steps of 84 units with chips of 76 leave gaps of 8, and the grid ends at 20 + 84 +
            // 76 = 180, as far from the right edge as from the left.
            for (int i = 0; i < 4; i++) { c.Save(); c.Translate(20 * u + (i % 2) * 84 * u, 20 * u + (i / 2) * 84 * u); Chip(c, 2 + i, 76 * u, Effects.HeartColor(2 + i)); c.Restore(); }
            Ink.ShinyHeart(c, m, m, 50 * u, Ink.Rose);
        }
        else if (index is >= 11 and <= 13)
        {
            GiftBox(c, m, m + 10 * u, 100 * u);
            // Left of the top: the language badge sits in the top-right corner.
            Ink.Letters(c, "LV" + N(index - 10), m - 34 * u, 38 * u, 30 * u, Ink.White, 0.2f, Ink.Navy);
        }
        else
        {
            GiftBox(c, m - 30 * u, m + 20 * u, 80 * u);
            Gem(c, m + 40 * u, m + 30 * u, 60 * u, Ink.Pink);
            // Products 7 and 9 contain hints and get the light bulb. The others that land in this
            // branch (8, 19 and 20) show the same box and gem without it.
            if (index is 7 or 9) { c.Save(); c.Translate(m + 4 * u, 14 * u); Icon(c, "hint", 72 * u); c.Restore(); }
        }
        // Drawn last so that nothing covers it. At size 200 the badge is centred at (160, 40) with
        // radius 28, and drawings in this corner end up underneath.
        if (lang != null) Badge(c, lang, size - 40 * u, 40 * u, 28 * u);
    }

    /// <summary>
    /// Maps a language name to the two letters on its badge. Names must match exactly, including
    /// case. Whatever is not listed becomes "TR", so a new language needs its own arm here or its
    /// badge will say TR.
    /// </summary>
    private static string Code(string lang) => lang switch
    {
        "Korean" => "KO", "English" => "EN", "German" => "DE", "French" => "FR", "Spanish" => "ES", "Portuguese" => "PT", "Indonesian" => "ID", _ => "TR",
    };

    private static void Badge(SKCanvas c, string lang, float x, float y, float r)
    {
        Ink.Circle(c, x, y, r, Ink.Navy);
        Ink.Letters(c, Code(lang), x, y, r * 0.8f, Ink.Cream, 0.18f);
    }

    /// <summary>
    /// Gives banner and ribbon of one package type the same base colour. DATEPACKAGE has no arm of
    /// its own and takes the default.
    /// </summary>
    private static SKColor TypeColor(string type) => type switch
    {
        "GOODS" => Ink.Pink, "PACKAGE" => Ink.Lavender, "LEVELPACKAGE" => Ink.Mint, _ => Ink.Rose,
    };

    private static void Banner(SKCanvas c, string type, string lang)
    {
        var color = TypeColor(type);
        using (var p = Ink.Linear(new SKPoint(0, 0), new SKPoint(640, 240), Ink.Lighter(color, 0.3f), color)) c.DrawRoundRect(0, 0, 640, 240, 32, 32, p);
        // The length of the type name serves as seed: 5, 7, 12 and 11 for the four types. The
        // sparkles thus differ between types but are the same in every language, where the badge
        // alone changes.
        var rng = new Random(type.Length);
        for (int i = 0; i < 14; i++) Ink.Sparkle(c, rng.NextSingle() * 640, rng.NextSingle() * 240, 6 + rng.NextSingle() * 10, Ink.Alpha(Ink.White, 0.8f));
        switch (type)
        {
            case "GOODS": for (int i = 0; i < 5; i++) Gem(c, 380 + i * 50, 130 + (i % 2) * 30, 70, i % 2 == 0 ? Ink.Rose : Ink.Cream); break;
            case "PACKAGE": GiftBox(c, 470, 130, 130); Gem(c, 580, 170, 60, Ink.Pink); break;
            // Each bar starts 50 pixels higher and is 50 taller than the one before, so all three
            // end at y = 220: 190 + 30, 140 + 80 and 90 + 130. They read as rising steps with the
            // star above the last.
            case "LEVELPACKAGE": for (int i = 0; i < 3; i++) Ink.Rect(c, 380 + i * 80, 190 - i * 50, 64, 30 + i * 50, Ink.Cream, 10); Ink.Star(c, 584, 50, 30, Ink.Gold); break;
            default: for (int i = 0; i < 3; i++) { c.Save(); c.Translate(360 + i * 90, 50 + (i % 2) * 30); Chip(c, 2 + i, 110, Effects.HeartColor(2 + i)); c.Restore(); } break;
        }
        Ink.ShinyHeart(c, 120, 120, 130, Ink.Cream);
        Badge(c, lang, 600, 40, 26);
    }

    /// <summary>
    /// The tails are painted first in a darker shade and reach in to x = 60 and x = 420. The body
    /// then covers x = 40 to 440 and hides their inner ends, so it seems to lie in front of them.
    /// The path uses whole numbers in a constant string and needs no culture handling.
    /// </summary>
    private static void Ribbon(SKCanvas c, string type, string lang)
    {
        var color = TypeColor(type);
        Ink.Path(c, "M0,30 L60,30 L40,65 L60,100 L0,100 Z M480,30 L420,30 L440,65 L420,100 L480,100 Z", Ink.Darker(color, 0.2f));
        Ink.Rect(c, 40, 10, 400, 90, color, 20);
        Ink.Rect(c, 56, 18, 368, 24, Ink.Alpha(Ink.White, 0.3f), 12);
        for (int i = 0; i < 3; i++) Ink.ShinyHeart(c, 180 + i * 60, 56, 40, Ink.Cream);
        Badge(c, lang, 400, 56, 24);
    }

    private static void CreditLogo(SKCanvas c, string lang)
    {
        Ink.ShinyHeart(c, 60, 60, 70, Ink.Rose);
        // Korean gets the word in Hangul; the other languages share the Latin spelling, so their
        // logos are identical pictures under different names.
        string word = lang == "Korean" ? "브린들" : "BRINDLE";
        Ink.Letters(c, word, 250, 60, 46, Ink.Navy, 0.17f);
    }

    /// <summary>
    /// Paints a mark on a 96 x 96 canvas for one of three frames. The mark itself is the same in
    /// each frame; the movement comes from the scale and from lifting the second frame by 4 pixels.
    /// </summary>
    private static void Emotion(SKCanvas c, int emotion, int frame)
    {
        // Frames bounce: small, big, settled.
        float s = frame switch { 1 => 0.75f, 2 => 1.08f, _ => 0.95f }, m = 48, lift = frame == 2 ? -4 : 0;
        c.Save();
        // Canvas transforms apply to the shapes in reverse order of the calls: the middle moves to
        // the origin, the mark is scaled there, and then it moves back with the lift. In frame 1 a
        // point at x = 88 lands on 48 + 40 * 0.75 = 78, while the middle stays in place. The lift
        // is outside the scale and stays a full 4 pixels.
        c.Translate(m, m + lift);
        c.Scale(s);
        c.Translate(-m, -m);
        switch (emotion)
        {
            case 1: Ink.ShinyHeart(c, m, m, 70, Ink.Rose); break;
            case 2:
                Ink.Path(c, "M48,10 Q74,50 66,66 Q58,84 40,80 Q24,74 28,56 Q32,40 48,10 Z", new SKColor(0x8C, 0xC8, 0xF4));
                Ink.Oval(c, 40, 58, 6, 10, Ink.Alpha(Ink.White, 0.8f));
                break;
            case 3:
                for (int i = 0; i < 4; i++)
                {
                    // One quarter arc is repeated at 0, 90, 180 and 270 degrees around the middle.
                    // The inner Save and Restore undo just this turn and keep the frame's scaling
                    // in force.
                    c.Save(); c.RotateDegrees(i * 90, m, m);
                    using (var p = Ink.Stroke(new SKColor(0xE0, 0x40, 0x50), 10)) c.DrawArc(new SKRect(m + 6, m + 6, m + 40, m + 40), 180, 90, false, p);
                    c.Restore();
                }
                break;
            case 4: Ink.Letters(c, "!", m, m, 70, Ink.Gold, 0.24f, Ink.Navy); break;
            case 5: Ink.Letters(c, "?", m, m, 70, Ink.Lavender, 0.22f, Ink.Navy); break;
            case 6:
                Ink.Sparkle(c, 38, 46, 30, Ink.Gold);
                Ink.Sparkle(c, 70, 22, 14, Ink.Gold);
                Ink.Sparkle(c, 72, 72, 12, Ink.White);
                break;
            case 7:
                for (int i = 0; i < 4; i++) Ink.Line(c, 20 + i * 18, 14, 20 + i * 18, 70 - (i % 2) * 14, Ink.Alpha(new SKColor(0x6A, 0x64, 0x9C), 0.9f), 7);
                break;
            // Draws the music note of emotion 8, and also stands in for a number without a case.
            default:
                Ink.Line(c, 60, 16, 60, 64, Ink.Navy, 7);
                Ink.Line(c, 60, 16, 80, 26, Ink.Navy, 7);
                Ink.Oval(c, 48, 66, 15, 11, Ink.Navy);
                break;
        }
        c.Restore();
    }

    /// <summary>
    /// Shows a scene cropped to a 320 x 200 card. The closed card paints the scene too and lays
    /// dense fog and a lock over it, so it remains faintly visible, and a gray rim replaces the
    /// gold one.
    /// </summary>
    private static void EndingCard(SKCanvas c, string scene, bool open)
    {
        using var clip = new SKPath();
        clip.AddRoundRect(new SKRect(0, 0, 320, 200), 20, 20);
        c.Save();
        // Set before the scaling, so the rounded clip is measured in card pixels and not in the
        // units of the illustration.
        c.ClipPath(clip, antialias: true);
        c.Scale(320f / Illustrations.kWIDTH);
        // Centres the crop vertically. The offset is in scene units because it follows the
        // scaling: a scene 1280 wide would show 200 * 1280 / 320 = 800 units of its height, and
        // half of what remains is cut off at the top and half at the bottom.
        c.Translate(0, -(Illustrations.kHEIGHT - 200 * Illustrations.kWIDTH / 320f) / 2f);
        Illustrations.DrawScene(c, scene);
        // Returns to card pixels; the fog, the lock and the rim below rely on that.
        c.Restore();
        if (!open)
        {
            using (var fog = Ink.Fill(Ink.Alpha(new SKColor(0x5C, 0x56, 0x80), 0.86f))) c.DrawRoundRect(0, 0, 320, 200, 20, 20, fog);
            Lock(c, 160, 100, 70, Ink.Cream);
        }
        using var rim = Ink.Stroke(open ? Ink.Gold : Ink.Gray, 6);
        c.DrawRoundRect(3, 3, 314, 194, 18, 18, rim);
    }
}

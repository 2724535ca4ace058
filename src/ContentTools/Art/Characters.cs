/*
 * Draws the cast's pictures with SkiaSharp from vector outlines and colour tables, and writes the
 * guide text that describes them. All turns the tables into a lazy list of ArtPicture entries,
 * whose callbacks later run DrawBody, DrawFacePicture, DrawEyesOverlay or DrawMouthOverlay on a
 * canvas. These share one coordinate system, the 460 by 1200 body with y growing downwards, so a
 * face or overlay lines up with the face already painted into the body. DrawFeatures is the common
 * step: DrawBody calls it for the baked-in face and DrawFacePicture for the separate one. There is
 * no mutable state here; the constants and the look tables tie the layers together.
 */
using System.Text;
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>
/// The five characters as layered pictures: bodies (outfits and poses) with the neutral face drawn in, face
/// pictures painted into a body by the story's character layer, and body-sized eye and mouth overlays.
/// </summary>
public static class Characters
{
    public const int kBODY_WIDTH = 460;
    public const int kBODY_HEIGHT = 1200;
    public const int kFACE_WIDTH = 200;
    public const int kFACE_HEIGHT = 240;
    /// <summary>Face offset for the character layer's face position list: the face centre is 230 px below the body's top.</summary>
    public const int kFACE_OFFSET_X = 0;
    /// <summary>
    /// Must stay the negative of kCY: FaceRect uses it to put the middle of the face picture at row
    /// 230, where DrawBody draws the face. Changing one without the other shifts the separate faces
    /// against the body.
    /// </summary>
    public const int kFACE_OFFSET_Y = -230;

    /// <summary>
    /// Centre and radii of the face ellipse in body coordinates. It spans x 152 to 308 and y 138 to
    /// 322, which fits inside the face picture's area of x 130 to 330 and y 110 to 350.
    /// </summary>
    private const float kCX = 230, kCY = 230, kFACE_RX = 78, kFACE_RY = 92;
    /// <summary>
    /// Feature positions shared by the face and the overlays. kEYE_DX is counted from the centre to
    /// either side, so the eyes sit at x 194 and 266. Moving an eye or the mouth here moves the
    /// overlay patches with it.
    /// </summary>
    private const float kEYE_DX = 36, kEYE_Y = 248, kMOUTH_Y = 304;

    public enum kHAIR { Long, Short, Ponytail, Bob, Hood }
    public enum kOUTFIT { Cardigan, Blazer, Hoodie, Blouse, Coat, Sweater, Dress, Shirt }

    /// <summary>
    /// What the three colours paint depends on Kind. For most of the cases in DrawTorso Main is the
    /// garment's body, but a Blouse uses Second for the top and sleeves and Main for the skirt.
    /// What is text for the picture description and the guide.
    /// </summary>
    public sealed record Outfit(kOUTFIT Kind, SKColor Main, SKColor Second, SKColor Accent, string What);

    /// <summary>
    /// Outfits needs at least two entries, because kBODIES refers to indexes 0 and 1 and Guide
    /// reads both. Code names the output folder and is the key for LookOf, so it has to be unique.
    /// </summary>
    public sealed record Look(int Code, string Who, SKColor Skin, SKColor Hair, SKColor Eye, kHAIR Style, Outfit[] Outfits, bool Glasses = false);

    /// <summary>
    /// All and Guide both walk this table, so a new entry yields a full set of pictures and a guide
    /// row without further code. For the Hood style the coat has to stay at index 0, since the hood
    /// rim takes its colour from the first outfit.
    /// </summary>
    public static readonly Look[] kLOOKS =
    [
        new(2, "warm-hearted girl: long wavy chestnut hair, amber eyes", new SKColor(0xFF, 0xE1, 0xD2), new SKColor(0x8A, 0x4E, 0x3A), new SKColor(0xC0, 0x7A, 0x30), kHAIR.Long,
            [new(kOUTFIT.Cardigan, Ink.Rose, Ink.Cream, Ink.Gold, "rose cardigan over a cream top"),
             new(kOUTFIT.Dress, new SKColor(0xF6, 0xC7, 0xD4), Ink.White, Ink.Rose, "pale pink sundress")]),
        new(3, "calm young man: short black hair with a side part, glasses, grey eyes", new SKColor(0xF6, 0xDA, 0xC8), new SKColor(0x2A, 0x2A, 0x3C), new SKColor(0x5A, 0x66, 0x80), kHAIR.Short,
            [new(kOUTFIT.Blazer, Ink.Navy, Ink.White, new SKColor(0xC0, 0x3A, 0x5A), "navy blazer, white shirt, red tie"),
             new(kOUTFIT.Sweater, new SKColor(0x9C, 0xB8, 0xA8), Ink.White, Ink.Navy, "sage sweater over a collared shirt")], Glasses: true),
        new(4, "sporty girl: blonde high ponytail, green eyes", new SKColor(0xFF, 0xE6, 0xD6), new SKColor(0xE8, 0xC0, 0x6A), new SKColor(0x3E, 0xA0, 0x6A), kHAIR.Ponytail,
            [new(kOUTFIT.Hoodie, Ink.Lavender, Ink.White, Ink.Gold, "lavender hoodie"),
             new(kOUTFIT.Shirt, Ink.SkyBlue, Ink.White, Ink.Rose, "sky-blue sports shirt")]),
        new(5, "quiet bookish girl: silver-lilac bob, star hairpin, violet eyes", new SKColor(0xFF, 0xEC, 0xE4), new SKColor(0xC8, 0xBC, 0xE0), new SKColor(0x8A, 0x5C, 0xC8), kHAIR.Bob,
            [new(kOUTFIT.Blouse, new SKColor(0x5C, 0x5A, 0x8C), Ink.White, Ink.Rose, "white blouse with a rose ribbon, indigo skirt"),
             new(kOUTFIT.Cardigan, new SKColor(0xF2, 0xE6, 0xC8), Ink.LavenderLight, Ink.Lavender, "cream knit cardigan")]),
        new(6, "the hidden one: dark spiky hair under a hood, crimson eyes", new SKColor(0xF0, 0xD6, 0xC8), new SKColor(0x30, 0x26, 0x3A), new SKColor(0xC8, 0x30, 0x48), kHAIR.Hood,
            [new(kOUTFIT.Coat, new SKColor(0x3A, 0x34, 0x52), new SKColor(0x22, 0x20, 0x34), new SKColor(0xB8, 0x3A, 0x50), "long dark hooded coat with a crimson scarf"),
             new(kOUTFIT.Shirt, new SKColor(0x2E, 0x2C, 0x40), Ink.White, new SKColor(0xB8, 0x3A, 0x50), "black shirt, hood down")]),
    ];

    /// <summary>BODY numbers: outfit and pose.</summary>
    public static readonly (int Body, int Outfit, bool Pose, string What)[] kBODIES =
    [
        (0, 0, false, "default outfit, arms down"),
        (1, 1, false, "second outfit, arms down"),
        (2, 0, true, "default outfit, one hand at the chest"),
        (3, 1, true, "second outfit, one hand at the chest"),
    ];

    /// <summary>FACE numbers; 90 and above have the eyes closed, so the blinking overlay stays off.</summary>
    public static readonly (int Face, string What)[] kFACES =
    [
        (0, "neutral, gentle smile"), (1, "smile"), (2, "laugh, eyes shut in joy"), (3, "sad, a tear"),
        (4, "angry, pouting"), (5, "surprised"), (6, "shy, blushing"), (7, "thinking, looking aside"),
        (90, "eyes closed, peaceful"),
    ];

    /// <summary>
    /// An iterator: nothing is drawn while the list is walked, because each entry just carries a
    /// callback. The foreach variables are new in each round, so a callback run later still sees
    /// its own look, body and face. One look gives 4 bodies, 9 faces and 4 overlays, 17 pictures in
    /// total.
    /// </summary>
    public static IEnumerable<ArtPicture> All()
    {
        foreach (var look in kLOOKS)
        {
            // The folder and file names are also spelled out in Guide, so a change here needs the
            // same change there.
            var dir = $"character/Char_{look.Code}/";
            foreach (var b in kBODIES)
                yield return new(dir + $"body_{b.Body}.png", kBODY_WIDTH, kBODY_HEIGHT, $"{look.Outfits[b.Outfit].What}; {b.What}",
                    c => DrawBody(c, look, b.Outfit, b.Pose, 0));
            foreach (var f in kFACES)
                yield return new(dir + $"face_{f.Face}.png", kFACE_WIDTH, kFACE_HEIGHT, $"face: {f.What}", c => DrawFacePicture(c, look, f.Face));
            // The last argument is how far the lid is down: 1 takes the fully closed branch of
            // DrawEyesOverlay, 0.55 the branch that lowers a lid over an open eye.
            yield return new(dir + "eyes_1.png", kBODY_WIDTH, kBODY_HEIGHT, "eye overlay: closed (blink)", c => DrawEyesOverlay(c, look, 1f));
            yield return new(dir + "eyes_2.png", kBODY_WIDTH, kBODY_HEIGHT, "eye overlay: half closed", c => DrawEyesOverlay(c, look, 0.55f));
            yield return new(dir + "mouth_1.png", kBODY_WIDTH, kBODY_HEIGHT, "mouth overlay: open (talking)", c => DrawMouthOverlay(c, look, 1f));
            yield return new(dir + "mouth_2.png", kBODY_WIDTH, kBODY_HEIGHT, "mouth overlay: half open", c => DrawMouthOverlay(c, look, 0.6f));
        }
    }

    /// <summary>
    /// Throws InvalidOperationException when no look has this code, so callers must pass a code
    /// from kLOOKS.
    /// </summary>
    public static Look LookOf(int code) => kLOOKS.First(l => l.Code == code);

    /// <summary>Where the face picture lands in the body when painted with the face offset (rows from the top).</summary>
    public static SKRectI FaceRect()
    {
        // Centres the face picture across the body: (460 - 200) / 2 = 130.
        int ox = (int)Math.Ceiling((kBODY_WIDTH - kFACE_WIDTH) * 0.5);
        // Height of the picture's lower edge above the body's bottom, so it counts upwards.
        // Without the offset the picture's middle would lie on the body's top edge (1080); the
        // parity term is 0 for these sizes, and -230 brings it down to 850.
        int oy = (int)Math.Ceiling(kBODY_HEIGHT - kFACE_HEIGHT * 0.5) + (kFACE_HEIGHT + kBODY_HEIGHT) % 2 + kFACE_OFFSET_Y;
        // Turns the upward count into rows from the top: 1200 - 850 - 240 = 110. The result is the
        // rectangle 130, 110 to 330, 350, whose centre (230, 230) is the face centre.
        int left = ox + kFACE_OFFSET_X, top = kBODY_HEIGHT - oy - kFACE_HEIGHT;
        return new SKRectI(left, top, left + kFACE_WIDTH, top + kFACE_HEIGHT);
    }

    /// <summary>
    /// Builds Markdown text. Sizes, offsets, looks, bodies and faces come from the constants and
    /// tables, but the overlay names and the BODY column headings are fixed text and must be edited
    /// by hand when kBODIES or the overlays change.
    /// </summary>
    public static string Guide()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Folder `character/Char_C/` per character code C. Bodies are " + kBODY_WIDTH + "×" + kBODY_HEIGHT + ", hung from their top edge;");
        sb.AppendLine($"faces are {kFACE_WIDTH}×{kFACE_HEIGHT}, painted into the body with the face offset ({kFACE_OFFSET_X}, {kFACE_OFFSET_Y}); eye and mouth");
        sb.AppendLine("overlays are body-sized: `eyes_1` closed (blink), `eyes_2` half closed, `mouth_1` open, `mouth_2` half open.");
        sb.AppendLine();
        sb.AppendLine("| code | look | BODY 0 / 2 | BODY 1 / 3 |");
        sb.AppendLine("|---|---|---|---|");
        foreach (var l in kLOOKS)
            sb.AppendLine($"| {l.Code} | {l.Who} | {l.Outfits[0].What} | {l.Outfits[1].What} |");
        sb.AppendLine();
        sb.AppendLine("BODY: " + string.Join("; ", kBODIES.Select(b => $"{b.Body} = {b.What}")) + ".");
        sb.AppendLine();
        sb.AppendLine("FACE: " + string.Join("; ", kFACES.Select(f => $"{f.Face} = {f.What}")) + ".");
        return sb.ToString();
    }

    // ---- hair shapes (body coordinates) ----

    private static string BackHair(kHAIR style) => style switch
    {
        kHAIR.Long => "M124,170 C96,330 84,540 104,720 C136,752 180,736 200,712 L260,712 C282,736 326,752 356,720 C376,540 366,330 336,170 Z",
        kHAIR.Short => "M138,200 C130,300 142,334 162,344 L298,344 C318,334 330,300 322,200 Z",
        kHAIR.Ponytail => "M300,118 C384,96 424,204 404,336 C394,436 364,526 330,570 C350,476 350,386 332,304 C322,244 304,184 292,150 Z",
        kHAIR.Bob => "M122,190 C110,290 114,364 128,396 L332,396 C346,364 350,290 338,190 Z",
        _ => "M186,300 C168,330 170,360 188,372 L272,372 C290,360 292,330 274,300 Z",
    };

    /// <summary>
    /// These outlines serve twice: DrawFrontHair fills them, and DrawFacePicture cuts them out of
    /// the face. Using the same path for both keeps a swapped face from covering the fringe. A
    /// style without its own arm gets the Hood shape.
    /// </summary>
    private static string FrontHair(kHAIR style) => style switch
    {
        kHAIR.Long => "M126,310 C110,200 150,88 230,86 C310,88 350,200 334,310 C330,340 320,362 312,384 C306,300 302,240 292,196 C270,214 236,206 214,182 C200,206 178,214 166,200 C158,250 154,300 148,384 C140,362 130,340 126,310 Z",
        kHAIR.Short => "M132,262 C120,160 160,82 236,82 C316,84 346,160 330,264 C326,240 322,220 314,204 C290,196 262,178 250,150 C230,188 190,202 150,206 C144,224 138,242 132,262 Z",
        kHAIR.Ponytail => "M134,282 C122,170 160,90 232,90 C306,90 342,170 328,282 C322,252 318,230 312,210 C296,200 286,186 280,170 C262,196 236,204 212,200 C204,186 200,176 198,168 C186,196 168,210 150,214 C142,236 138,258 134,282 Z",
        kHAIR.Bob => "M124,394 C104,260 130,88 230,86 C330,88 356,260 336,394 C330,398 322,398 316,394 C314,322 312,262 308,202 C300,196 160,196 152,202 C148,262 146,322 144,394 C138,398 130,398 124,394 Z",
        _ => "M130,300 C118,180 160,100 230,100 C300,100 342,180 330,300 C324,270 318,240 310,220 L296,252 L286,196 L262,228 L244,180 L224,224 L200,184 L186,234 L168,200 L156,252 C146,270 136,286 130,300 Z",
    };

    private const string kHOOD_BACK = "M96,420 C70,230 120,56 230,54 C340,56 390,230 364,420 Z";
    /// <summary>
    /// A closed band: the outer edge runs from x 100 over the top to 360, the inner edge comes back
    /// from 340 to 120. The opening between is wider than the face ellipse, so the rim frames the
    /// face without covering it.
    /// </summary>
    private const string kHOOD_RIM = "M100,360 C86,160 146,58 230,56 C314,58 374,160 360,360 L340,360 C344,176 298,94 230,94 C162,94 116,176 120,360 Z";

    /// <summary>
    /// Returns a new path that the caller must dispose. DrawBody fills it and DrawFacePicture clips
    /// to it, so both faces have the same outline.
    /// </summary>
    private static SKPath FaceOval() { var p = new SKPath(); p.AddOval(new SKRect(kCX - kFACE_RX, kCY - kFACE_RY, kCX + kFACE_RX, kCY + kFACE_RY)); return p; }

    // ---- the body ----

    public static void DrawBody(SKCanvas c, Look look, int outfitIndex, bool pose, int face)
    {
        // outfitIndex is a position in look.Outfits, not a BODY number: bodies 0 and 2 both use
        // outfit 0. An index outside the array throws.
        var outfit = look.Outfits[outfitIndex];
        // The hood is up just for the combination of Hood style and Coat. The same character in
        // the black shirt therefore shows the hair with neither hood back nor rim.
        bool hood = look.Style == kHAIR.Hood && outfit.Kind == kOUTFIT.Coat;
        if (hood) Ink.Path(c, kHOOD_BACK, Ink.Darker(outfit.Main, 0.25f));
        // Painting runs from back to front. The back hair comes before neck, torso and arms so
        // that it falls behind the shoulders; moving it later would lay it over the clothes.
        Ink.Path(c, BackHair(look.Style), Ink.Darker(look.Hair, 0.12f));
        // Neck, with a soft shadow under the chin.
        Ink.Rect(c, 204, 296, 52, 92, Ink.Darker(look.Skin, 0.05f), 18);
        // The shadow must precede the face, which covers its upper part: the face ends at row 322,
        // while the shadow reaches from 304 to 332.
        Ink.Oval(c, kCX, 318, 30, 14, Ink.Darker(look.Skin, 0.14f));
        // The neck runs down to row 388 and the garments begin at 372, or 380 for the dress, so
        // the overlap leaves no gap at the collar.
        DrawTorso(c, look, outfit);
        DrawArms(c, look, outfit, pose);
        // Ears, then the face.
        Ink.Oval(c, kCX - kFACE_RX + 2, 252, 12, 20, Ink.Darker(look.Skin, 0.04f));
        // The ears are centred 2 px inside the face's edge and drawn before it, so the face hides
        // their inner halves.
        Ink.Oval(c, kCX + kFACE_RX - 2, 252, 12, 20, Ink.Darker(look.Skin, 0.04f));
        using (var oval = FaceOval()) using (var p = Ink.Fill(look.Skin)) c.DrawPath(oval, p);
        DrawFeatures(c, look, face);
        // Last, so the fringe lies over the forehead and brows.
        DrawFrontHair(c, look, hood);
    }

    private static void DrawFrontHair(SKCanvas c, Look look, bool hood)
    {
        using (var path = Ink.Svg(FrontHair(look.Style)))
        {
            using (var p = Ink.Vertical(80, 400, Ink.Lighter(look.Hair, 0.08f), Ink.Darker(look.Hair, 0.1f))) c.DrawPath(path, p);
            // A band of shine across the crown.
            c.Save();
            // Keeps the shine inside the hair outline. Without the clip the 10 px arc could run
            // over the forehead or the background; Save and Restore stop the clip from affecting
            // the ornaments drawn next.
            c.ClipPath(path, antialias: true);
            using (var shine = Ink.Stroke(Ink.Alpha(Ink.White, 0.22f), 10)) c.DrawArc(new SKRect(150, 110, 310, 250), 200, 60, false, shine);
            c.Restore();
        }
        switch (look.Style)
        {
            case kHAIR.Ponytail:
                Ink.Circle(c, 306, 128, 13, Ink.Gold);
                break;
            case kHAIR.Bob:
                Ink.Star(c, 300, 176, 17, Ink.Gold);
                Ink.Circle(c, 300, 176, 4, Ink.White);
                break;
            case kHAIR.Hood when hood:
                Ink.Path(c, kHOOD_RIM, look.Outfits[0].Main);
                break;
        }
    }

    /// <summary>
    /// Paints the garment over the neck and the back hair. Skin-coloured wedges drawn after the
    /// cloth make the open necklines, so they have to follow the base shape.
    /// </summary>
    private static void DrawTorso(SKCanvas c, Look look, Outfit o)
    {
        // The outline reaches row 1200, the body's last edge, so the clothes run off the bottom of
        // the picture.
        const string torso = "M142,372 C110,376 98,400 96,440 L104,1200 L356,1200 L364,440 C362,400 350,376 318,372 Z";
        var shade = Ink.Darker(o.Main, 0.12f);
        // Fills the shared torso outline with a top-to-bottom blend. Each case but the dress calls
        // it first and then paints its details on top; the dress has a narrower outline of its
        // own.
        void Body(SKColor top, SKColor bottom)
        {
            using var path = Ink.Svg(torso);
            using var p = Ink.Vertical(372, 1200, top, bottom);
            c.DrawPath(path, p);
        }
        switch (o.Kind)
        {
            case kOUTFIT.Cardigan:
                Body(o.Main, shade);
                Ink.Path(c, "M192,372 L268,372 L262,1200 L198,1200 Z", o.Second);
                Ink.Path(c, "M192,372 L230,420 L268,372 Z", look.Skin);
                Ink.Line(c, 196, 380, 200, 1200, Ink.Darker(o.Main, 0.25f), 4);
                Ink.Line(c, 264, 380, 260, 1200, Ink.Darker(o.Main, 0.25f), 4);
                // Five buttons, 120 px apart, from row 520 to row 1000.
                for (int i = 0; i < 5; i++) Ink.Circle(c, 190, 520 + i * 120, 7, o.Accent);
                break;
            case kOUTFIT.Blazer:
                Body(o.Main, shade);
                Ink.Path(c, "M190,372 L270,372 L246,640 L214,640 Z", o.Second);
                Ink.Path(c, "M222,392 L238,392 L244,420 L236,560 L230,576 L224,560 L216,420 Z", o.Accent);
                Ink.Path(c, "M190,372 L214,640 L176,470 L198,440 Z", Ink.Lighter(o.Main, 0.12f));
                Ink.Path(c, "M270,372 L246,640 L284,470 L262,440 Z", Ink.Lighter(o.Main, 0.12f));
                Ink.Circle(c, 230, 700, 7, Ink.Gold);
                Ink.Circle(c, 230, 800, 7, Ink.Gold);
                Ink.Rect(c, 270, 560, 54, 8, Ink.Lighter(o.Main, 0.2f), 4);
                break;
            case kOUTFIT.Hoodie:
                Body(o.Main, shade);
                Ink.Path(c, "M150,372 C170,430 290,430 310,372 C290,398 170,398 150,372 Z", Ink.Darker(o.Main, 0.2f));
                Ink.Line(c, 212, 400, 208, 520, o.Second, 5);
                Ink.Line(c, 248, 400, 252, 520, o.Second, 5);
                Ink.Rect(c, 150, 820, 160, 150, Ink.Darker(o.Main, 0.08f), 30);
                Ink.Heart(c, 230, 620, 56, o.Accent);
                break;
            case kOUTFIT.Blouse:
                Body(o.Second, Ink.Darker(o.Second, 0.08f));
                Ink.Path(c, "M104,760 L356,760 L372,1200 L88,1200 Z", o.Main);
                Ink.Rect(c, 104, 748, 252, 24, Ink.Darker(o.Main, 0.15f), 8);
                Ink.Path(c, "M192,372 L230,430 L268,372 Z", look.Skin);
                Ink.Path(c, "M230,440 L196,418 L196,462 Z M230,440 L264,418 L264,462 Z", o.Accent);
                Ink.Circle(c, 230, 440, 9, Ink.Darker(o.Accent, 0.15f));
                Ink.Path(c, "M224,446 L212,520 L228,508 Z M236,446 L248,520 L232,508 Z", o.Accent);
                break;
            case kOUTFIT.Coat:
                Body(o.Main, o.Second);
                Ink.Path(c, "M228,380 L234,380 L240,1200 L220,1200 Z", Ink.Darker(o.Main, 0.3f));
                Ink.Path(c, "M160,360 C190,400 270,400 300,360 L306,420 C270,446 190,446 154,420 Z", o.Accent);
                Ink.Path(c, "M262,420 L300,420 L296,620 L270,610 Z", o.Accent);
                for (int i = 0; i < 4; i++) Ink.Circle(c, 252, 560 + i * 130, 7, Ink.Darker(o.Main, 0.4f));
                break;
            case kOUTFIT.Sweater:
                Body(o.Main, shade);
                Ink.Path(c, "M186,372 L230,440 L274,372 Z", o.Second);
                Ink.Path(c, "M186,372 L208,404 L230,386 Z M274,372 L252,404 L230,386 Z", Ink.Darker(o.Second, 0.08f));
                for (int i = 0; i < 6; i++) Ink.Line(c, 130 + i * 40, 1080, 130 + i * 40, 1200, Ink.Darker(o.Main, 0.1f), 6);
                break;
            case kOUTFIT.Dress:
                Ink.Path(c, "M170,380 L290,380 L296,700 L360,1200 L100,1200 L164,700 Z", o.Main);
                Ink.Path(c, "M170,380 L200,380 L204,700 L164,700 Z M290,380 L260,380 L256,700 L296,700 Z", Ink.Darker(o.Main, 0.06f));
                Ink.Rect(c, 160, 690, 140, 22, o.Accent, 10);
                Ink.Path(c, "M186,372 L230,470 L274,372 Z", look.Skin);
                // Five dots, 40 px apart, with odd ones 60 px lower: rows 1000, 1060, 1000, 1060,
                // 1000.
                for (int i = 0; i < 5; i++) Ink.Circle(c, 150 + i * 40, 1000 + (i % 2) * 60, 8, o.Second);
                break;
            default: // sports shirt
                Body(o.Main, shade);
                Ink.Path(c, "M192,372 L230,420 L268,372 Z", look.Skin);
                Ink.Line(c, 192, 372, 230, 420, o.Second, 8);
                Ink.Line(c, 268, 372, 230, 420, o.Second, 8);
                Ink.Rect(c, 100, 600, 260, 16, o.Second);
                Ink.Rect(c, 100, 632, 260, 8, o.Accent);
                break;
        }
    }

    private static void DrawArms(SKCanvas c, Look look, Outfit o, bool pose)
    {
        // The blouse's sleeves belong to its top, which is the Second colour. The dress has no
        // sleeves, so its arms take the skin colour.
        var sleeve = o.Kind == kOUTFIT.Blouse ? o.Second : o.Kind == kOUTFIT.Dress ? look.Skin : o.Main;
        var cuff = Ink.Darker(sleeve, 0.12f);
        const string arm = "M104,396 C70,416 62,500 60,600 L52,830 C54,852 94,854 98,830 L118,600 Z";
        void Arm(bool mirror)
        {
            using var path = Ink.Svg(arm);
            // Mirrors about the body's centre line, x to 460 - x, so the hand at 76 gets its
            // partner at 384 and one outline serves both arms.
            if (mirror) path.Transform(SKMatrix.CreateScale(-1, 1, kBODY_WIDTH / 2f, 0));
            using var p = Ink.Vertical(396, 850, Ink.Lighter(sleeve, 0.05f), cuff);
            c.DrawPath(path, p);
        }
        Arm(false);
        Ink.Circle(c, 76, 858, 22, look.Skin);
        if (!pose)
        {
            Arm(true);
            Ink.Circle(c, kBODY_WIDTH - 76, 858, 22, look.Skin);
            return;
        }
        // Upper arm down to the elbow, forearm across to the chest.
        using (var upper = Ink.Svg("M356,396 C390,416 398,500 398,600 L392,660 C380,684 346,680 344,656 L342,600 Z"))
        using (var p = Ink.Fill(sleeve)) c.DrawPath(upper, p);
        // The forearm is two thick strokes. The darker one is 50 px wide and the sleeve-coloured
        // one on top 44 px, which leaves an edge of about 3 px that sets the arm off from a torso
        // of the same colour.
        Ink.Line(c, 372, 650, 278, 560, cuff, 50);
        Ink.Line(c, 372, 650, 282, 564, sleeve, 44);
        // Drawn after the forearm so the hand covers its end.
        Ink.Circle(c, 262, 548, 24, look.Skin);
    }

    // ---- faces ----

    private static SKColor Lash(Look look) => Ink.Darker(look.Hair, 0.45f);

    /// <summary>
    /// Paints blush, brows, eyes, glasses, nose and mouth in body coordinates for a FACE number. It
    /// does not paint the skin, so the caller must have filled the face first. A number without a
    /// case of its own gets the neutral brows, open eyes and gentle smile instead of an error.
    /// </summary>
    public static void DrawFeatures(SKCanvas c, Look look, int face)
    {
        var lash = Lash(look);
        // The blush is translucent and would grow stronger if painted twice in one place.
        // DrawFacePicture avoids that by filling fresh skin beneath it.
        var blush = Ink.Alpha(new SKColor(0xF4, 0x8F, 0xA8), face is 6 ? 0.6f : face is 1 or 2 ? 0.42f : 0.3f);
        Ink.Oval(c, kCX - 52, 284, 17, 9, blush);
        Ink.Oval(c, kCX + 52, 284, 17, 9, blush);
        // Shy adds three short slanted strokes on each cheek, 8 px apart.
        if (face == 6)
            for (int s = -1; s <= 1; s += 2)
                for (int i = 0; i < 3; i++)
                    Ink.Line(c, kCX + s * 52 - 10 + i * 8, 290, kCX + s * 52 - 6 + i * 8, 278, Ink.Alpha(Ink.Rose, 0.7f), 2);

        // Brows: (inner lift, outer lift) in pixels, per face.
        var (inner, outer) = face switch { 3 => (-8f, 4f), 4 => (8f, -6f), 5 => (-10f, -10f), 1 => (-3f, -3f), _ => (0f, 0f) };
        for (int s = -1; s <= 1; s += 2)
        {
            float raise = face == 7 && s > 0 ? -9 : 0;
            // Rows grow downwards, so a negative lift raises the brow. For sad (-8, 4) the inner
            // end is at 206 and the outer at 216; for angry (8, -6) they are at 222 and 206, which
            // gives the frown.
            Ink.Line(c, kCX + s * 18, 214 + inner + raise, kCX + s * 52, 212 + outer + raise, lash, 5);
        }

        for (int s = -1; s <= 1; s += 2)
        {
            float ex = kCX + s * kEYE_DX;
            switch (face)
            {
                case 2:
                    // Skia measures arc angles clockwise from the right, so 200 to 340 degrees is
                    // the upper half and gives an arched, laughing eye. Face 90 below uses 20 to
                    // 160, the lower half, for a resting lid.
                    using (var p = Ink.Stroke(lash, 5)) c.DrawArc(new SKRect(ex - 15, kEYE_Y - 8, ex + 15, kEYE_Y + 16), 200, 140, false, p);
                    break;
                case 90:
                    using (var p = Ink.Stroke(lash, 4.5f)) c.DrawArc(new SKRect(ex - 17, kEYE_Y - 14, ex + 17, kEYE_Y + 6), 20, 140, false, p);
                    break;
                default:
                    // Offset of the iris from the middle of the eye, the same for both eyes so
                    // that they look in one direction. Shy looks down and to the picture's left,
                    // thinking up and to the right.
                    var look2 = face switch { 6 => new SKPoint(-4 * 1, 4), 7 => new SKPoint(5, -4), 3 => new SKPoint(0, 3), _ => new SKPoint(0, 0) };
                    DrawOpenEye(c, look, ex, look2, face == 5 ? 0.7f : 1f, face == 4);
                    break;
            }
            // One tear, under the eye on the picture's left.
            if (face == 3 && s < 0)
                using (var tear = Ink.Svg($"M{ex - 12},{kEYE_Y + 14} Q{ex - 20},{kEYE_Y + 30} {ex - 12},{kEYE_Y + 34} Q{ex - 4},{kEYE_Y + 30} {ex - 12},{kEYE_Y + 14} Z"))
                using (var p = Ink.Fill(new SKColor(0x9C, 0xD4, 0xF4))) c.DrawPath(tear, p);
        }
        // After the eyes and the tear, so the frame stays in front of them.
        if (look.Glasses) DrawGlasses(c);

        // Nose.
        Ink.Line(c, kCX + 2, 276, kCX - 2, 284, Ink.Darker(look.Skin, 0.18f), 3.5f);

        var lip = new SKColor(0xC8, 0x5A, 0x6E);
        switch (face)
        {
            case 1:
                using (var p = Ink.Stroke(lip, 4)) c.DrawArc(new SKRect(kCX - 16, kMOUTH_Y - 14, kCX + 16, kMOUTH_Y + 6), 20, 140, false, p);
                break;
            case 2:
                // The coordinates here are whole numbers, such as 215 and 299, so the text
                // contains no decimal mark that would depend on the current culture. Keep it so
                // when changing the constants.
                Ink.Path(c, $"M{kCX - 15},{kMOUTH_Y - 5} L{kCX + 15},{kMOUTH_Y - 5} Q{kCX + 14},{kMOUTH_Y + 14} {kCX},{kMOUTH_Y + 14} Q{kCX - 14},{kMOUTH_Y + 14} {kCX - 15},{kMOUTH_Y - 5} Z", new SKColor(0xB8, 0x44, 0x5E));
                Ink.Oval(c, kCX, kMOUTH_Y + 8, 8, 4, new SKColor(0xF2, 0x8C, 0xA0));
                break;
            case 3:
                // The upper part of the ellipse gives a mouth with its corners down; the smiles
                // use the lower part.
                using (var p = Ink.Stroke(lip, 4)) c.DrawArc(new SKRect(kCX - 12, kMOUTH_Y, kCX + 12, kMOUTH_Y + 14), 210, 120, false, p);
                break;
            case 4:
                using (var p = Ink.Stroke(lip, 4)) c.DrawArc(new SKRect(kCX - 10, kMOUTH_Y - 2, kCX + 10, kMOUTH_Y + 10), 200, 140, false, p);
                break;
            case 5:
                Ink.Oval(c, kCX, kMOUTH_Y + 2, 7, 9, new SKColor(0xB8, 0x44, 0x5E));
                break;
            case 6:
                using (var p = Ink.Stroke(lip, 3.5f))
                using (var w = Ink.Svg($"M{kCX - 12},{kMOUTH_Y} Q{kCX - 6},{kMOUTH_Y - 5} {kCX},{kMOUTH_Y} Q{kCX + 6},{kMOUTH_Y + 5} {kCX + 12},{kMOUTH_Y}"))
                    c.DrawPath(w, p);
                break;
            case 7:
                Ink.Line(c, kCX - 4, kMOUTH_Y + 2, kCX + 12, kMOUTH_Y - 1, lip, 4);
                break;
            default:
                // Serves the neutral face and face 90 as well as unknown numbers. The mouth
                // overlay's skin patch is large enough to cover this curve.
                using (var p = Ink.Stroke(lip, 4)) c.DrawArc(new SKRect(kCX - 11, kMOUTH_Y - 10, kCX + 11, kMOUTH_Y + 4), 30, 120, false, p);
                break;
        }
    }

    private static void DrawOpenEye(SKCanvas c, Look look, float ex, SKPoint gaze, float irisScale, bool stern)
    {
        var white = new SKRect(ex - 18, kEYE_Y - 14, ex + 18, kEYE_Y + 14);
        using var almond = new SKPath();
        almond.AddOval(white);
        using (var p = Ink.Fill(Ink.White)) c.DrawPath(almond, p);
        c.Save();
        // The iris may reach past the white: with a gaze of 4 px down its lower edge is 17 px
        // below kEYE_Y, while the white ends at 14. The clip cuts it at the eye's edge.
        c.ClipPath(almond, antialias: true);
        float r = 12 * irisScale;
        using (var p = Ink.Vertical(kEYE_Y - r, kEYE_Y + r, Ink.Darker(look.Eye, 0.35f), Ink.Lighter(look.Eye, 0.2f)))
            c.DrawCircle(ex + gaze.X, kEYE_Y + 1 + gaze.Y, r, p);
        Ink.Circle(c, ex + gaze.X, kEYE_Y + 1 + gaze.Y, r * 0.42f, Ink.Darker(look.Eye, 0.7f));
        // The highlight follows the gaze but keeps its size when a surprised face shrinks the iris
        // from 12 to 8.4 px.
        Ink.Circle(c, ex + gaze.X - 4, kEYE_Y - 4 + gaze.Y, 3.6f, Ink.White);
        // Skin over the top 8 px of the white gives a lowered lid. The lash arc below moves down 6
        // px to match.
        if (stern) Ink.Rect(c, ex - 20, kEYE_Y - 16, 40, 10, look.Skin);
        c.Restore();
        // Outside the clip, since the lash lies on the eye's edge and would otherwise lose its
        // outer half.
        using (var lash = Ink.Stroke(Lash(look), 5))
            c.DrawArc(new SKRect(ex - 19, kEYE_Y - (stern ? 8 : 14), ex + 19, kEYE_Y + (stern ? 20 : 14)), 195, 150, false, lash);
    }

    private static void DrawGlasses(SKCanvas c)
    {
        using var p = Ink.Stroke(new SKColor(0x3A, 0x3A, 0x50), 3.5f);
        // The lenses span x 169 to 219 and 241 to 291; the bridge joins their inner edges.
        c.DrawRoundRect(kCX - kEYE_DX - 25, kEYE_Y - 20, 50, 40, 14, 14, p);
        c.DrawRoundRect(kCX + kEYE_DX - 25, kEYE_Y - 20, 50, 40, 14, 14, p);
        c.DrawLine(kCX - 11, kEYE_Y - 4, kCX + 11, kEYE_Y - 4, p);
    }

    /// <summary>
    /// The face as a body-sized layer, cut to what may cover the body: inside the face outline and outside the
    /// front hair. Only fully opaque pixels are painted into the body, so the soft edge leaves the body's own.
    /// </summary>
    public static void DrawFacePicture(SKCanvas c, Look look, int face)
    {
        var rect = FaceRect();
        c.Save();
        // Moves body point (130, 110) to the picture's corner, which puts the face centre at (100,
        // 120), the middle of 200 by 240. It must come before the clips, because those are placed
        // with the matrix in force when they are set.
        c.Translate(-rect.Left, -rect.Top);
        using var oval = FaceOval();
        using var hair = Ink.Svg(FrontHair(look.Style));
        c.ClipPath(oval, antialias: true);
        // Leaves the hair area unpainted, so the body's own fringe shows there when the face is
        // laid on it.
        c.ClipPath(hair, SKClipOperation.Difference, antialias: true);
        // Fresh skin hides the neutral face baked into the body; without it the old mouth and
        // brows would show between the new ones.
        using (var p = Ink.Fill(look.Skin)) c.DrawPath(oval, p);
        DrawFeatures(c, look, face);
        c.Restore();
    }

    /// <summary>
    /// Covers the open eyes of a face with skin and draws the lid line. From 1 upwards the eye is
    /// shut; lower values set how far the lid has come down. The rest of the canvas is left
    /// untouched, so the picture can lie over the whole body.
    /// </summary>
    public static void DrawEyesOverlay(SKCanvas c, Look look, float closed)
    {
        var lash = Lash(look);
        for (int s = -1; s <= 1; s += 2)
        {
            float ex = kCX + s * kEYE_DX;
            if (closed >= 1f)
            {
                // The patch, 22 by 17 px in radius, is a little larger than the open eye with its
                // lash, which reaches about 21.5 by 16.5. A smaller one would leave traces of the
                // lash.
                Ink.Oval(c, ex, kEYE_Y, 22, 17, look.Skin);
                using var p = Ink.Stroke(lash, 4.5f);
                c.DrawArc(new SKRect(ex - 18, kEYE_Y - 12, ex + 18, kEYE_Y + 8), 15, 150, false, p);
            }
            else
            {
                // The lid comes down over the upper part of the eye.
                float lid = kEYE_Y - 16 + 30 * closed;
                using var almond = new SKPath();
                almond.AddOval(new SKRect(ex - 19, kEYE_Y - 16, ex + 19, kEYE_Y + 16));
                c.Save();
                c.ClipPath(almond, antialias: true);
                Ink.Rect(c, ex - 22, kEYE_Y - 20, 44, lid - (kEYE_Y - 20), look.Skin);
                c.Restore();
                Ink.Line(c, ex - 18, lid, ex + 18, lid, lash, 4.5f);
            }
        }
        // Repeats the frame on top of the lids, in the same order as in DrawFeatures.
        if (look.Glasses) DrawGlasses(c);
    }

    public static void DrawMouthOverlay(SKCanvas c, Look look, float open)
    {
        // Skin first, to hide the closed mouth. The patch reaches from row 291 to 317, and the
        // fully open mouth, from 294 to 316, stays within it.
        Ink.Oval(c, kCX, kMOUTH_Y, 21, 13, look.Skin);
        // Radii grow with the opening: 13 by 11 px at 1, and 11.4 by 8.6 at 0.6.
        float rx = 9 + 4 * open, ry = 5 + 6 * open;
        Ink.Oval(c, kCX, kMOUTH_Y + 1, rx, ry, new SKColor(0xB0, 0x40, 0x58));
        c.Save();
        using var m = new SKPath();
        m.AddOval(new SKRect(kCX - rx, kMOUTH_Y + 1 - ry, kCX + rx, kMOUTH_Y + 1 + ry));
        c.ClipPath(m, antialias: true);
        // Centred on the mouth's lower edge, so the clip leaves just its upper half visible.
        Ink.Oval(c, kCX, kMOUTH_Y + 1 + ry, rx * 0.8f, ry * 0.7f, new SKColor(0xF0, 0x8C, 0xA0));
        c.Restore();
    }

    /// <summary>The head and shoulders of the default body, scaled so the face is <paramref name="faceWidth"/> wide, centred on (x, y).</summary>
    public static void DrawBust(SKCanvas c, int code, float x, float y, float faceWidth, int face = 1, int outfit = 0)
    {
        var look = LookOf(code);
        // The face is 156 px wide in body coordinates, so a faceWidth of 78 gives a scale of 0.5.
        float scale = faceWidth / (kFACE_RX * 2);
        c.Save();
        c.Translate(x, y);
        c.Scale(scale);
        // Canvas transforms reach the points in reverse order: this shift first, then the scale,
        // then the move to (x, y). The body point that lands on (x, y) is 30 px below the face
        // centre, which leaves room for the hair above.
        c.Translate(-kCX, -kCY - 30);
        // The whole body is drawn down to its hem; nothing here cuts it at the shoulders, so the
        // caller's canvas edge or clip sets the crop.
        DrawBody(c, look, outfit, false, face);
        c.Restore();
    }
}

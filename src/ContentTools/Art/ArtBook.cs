/*
 * Turns lists of drawing callbacks into the files of a content folder: PNG or JPEG pictures,
 * packed sprite atlases with JSON descriptions, numbered clip frames, and a Markdown catalogue of
 * it all. Generate drives the run: pictures go through RenderPicture, atlases through Pack and
 * RenderAtlas, clip frames straight through Render and Encode, and ArtList comes last. The three
 * lists are built once, when the class is initialised, and are read by both drawing and catalogue,
 * so the two describe the same set. Sizes come from the records, not from what a callback paints.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace ContentTools.Art;

/// <summary>One picture file of the content tree: its path under the content root, size, and what it shows.</summary>
public sealed record ArtPicture(string File, int Width, int Height, string What, Action<SKCanvas> Draw, bool Jpeg = false);

/// <summary>One named sprite of an atlas; <paramref name="Border"/> is its 9-slice border on every side.</summary>
public sealed record ArtSprite(string Atlas, string Name, int Width, int Height, string What, Action<SKCanvas> Draw, int Border = 0);

/// <summary>A frame-sequence clip: numbered JPEG frames and clip.json in the folder <paramref name="Folder"/>.</summary>
public sealed record ArtClip(string Folder, int Width, int Height, int Frames, int Fps, string What, Action<SKCanvas, int> Draw);

/// <summary>
/// The list of every picture the demo content may name. Writers pick from it (ART.md is written from it);
/// the generator draws exactly this list.
/// </summary>
public static class ArtBook
{
    public const string kATLAS_FOLDER = "atlas";
    public const string kATLAS_EXTENSION = ".asset";
    /// <summary>
    /// The least width of an atlas; Pack goes beyond it only when a sprite plus its gaps would not
    /// fit.
    /// </summary>
    public const int kATLAS_WIDTH = 1024;
    /// <summary>
    /// Clear pixels kept between neighbouring sprites and along the atlas edges. Pack counts it in
    /// every position and size, so changing it moves almost every sprite.
    /// </summary>
    private const int kATLAS_GAP = 2;

    public static readonly string[] kLANGUAGES = ["Korean", "English", "German", "French", "Spanish", "Portuguese", "Indonesian", "Turkish"];

    /// <summary>
    /// The order matters to ArtList, which opens a new heading whenever the section changes from
    /// one picture to the next. Pictures of one section must stay together, or its heading appears
    /// twice.
    /// </summary>
    public static IReadOnlyList<ArtPicture> Pictures { get; } = [
        .. Backgrounds.All(), .. Characters.All(), .. Illustrations.All(), .. Effects.All()];

    public static IReadOnlyList<ArtSprite> Sprites { get; } = [.. Sprites_.All()];

    public static IReadOnlyList<ArtClip> Clips { get; } = [.. Illustrations.Clips()];

    /// <summary>
    /// Worked out again from Sprites on each enumeration. An atlas exists only because some sprite
    /// names it, so none listed here is empty.
    /// </summary>
    public static IEnumerable<string> AtlasNames => Sprites.Select(s => s.Atlas).Distinct();

    /// <summary>Draws one picture into a new RGBA bitmap of its size.</summary>
    public static SKBitmap Render(int width, int height, Action<SKCanvas> draw)
    {
        // The caller owns the returned bitmap and must dispose it; only the canvas is released
        // here.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // Whatever the callback leaves unpainted stays transparent. JPEG has no alpha channel, so
        // a picture or frame saved that way has to paint its whole area.
        canvas.Clear(SKColors.Transparent);
        draw(canvas);
        canvas.Flush();
        return bitmap;
    }

    public static byte[] Encode(SKBitmap bitmap, bool jpeg = false)
    {
        using var image = SKImage.FromBitmap(bitmap);
        // The quality of 86 affects JPEG only; PNG is lossless, so its pixels do not depend on the
        // 100.
        using var data = image.Encode(jpeg ? SKEncodedImageFormat.Jpeg : SKEncodedImageFormat.Png, jpeg ? 86 : 100);
        return data.ToArray();
    }

    public static byte[] RenderPicture(ArtPicture p)
    {
        using var bitmap = Render(p.Width, p.Height, p.Draw);
        return Encode(bitmap, p.Jpeg);
    }

    /// <summary>Where each sprite sits in its atlas: shelves of sprites sorted tallest first, names breaking ties.</summary>
    public static (int Width, int Height, List<(ArtSprite Sprite, int X, int Y)> Places) Pack(string atlas)
    {
        // With the tallest first, the first sprite on a shelf sets its height and later ones leave
        // little waste. Ordinal name order keeps the layout the same under any system culture.
        var sprites = Sprites.Where(s => s.Atlas == atlas)
            .OrderByDescending(s => s.Height).ThenBy(s => s.Name, StringComparer.Ordinal).ToList();
        // Sprites up to 1020 wide fit the standard 1024 with a gap on both sides; one 1100 wide
        // widens the atlas to 1104. This also ensures that a sprite fits on an empty shelf, so the
        // wrap below never has to happen twice for one sprite.
        int width = Math.Max(kATLAS_WIDTH, sprites.Count == 0 ? 0 : sprites.Max(s => s.Width) + kATLAS_GAP * 2);
        var places = new List<(ArtSprite, int, int)>();
        int x = kATLAS_GAP, y = kATLAS_GAP, shelf = 0;
        foreach (var s in sprites)
        {
            // Starts a new shelf when the sprite and its right gap would cross the edge. For
            // example, with three 500×100 sprites in 1024, the first two sit at x 2 and 504; the
            // third would end at 1508, so it goes to x 2, y 104.
            if (x + s.Width + kATLAS_GAP > width) { x = kATLAS_GAP; y += shelf + kATLAS_GAP; shelf = 0; }
            places.Add((s, x, y));
            x += s.Width + kATLAS_GAP;
            shelf = Math.Max(shelf, s.Height);
        }
        int height = y + shelf + kATLAS_GAP;
        // Rounds up to a multiple of 4 by integer division: 104 stays 104, while 105 becomes 108.
        height = (height + 3) / 4 * 4;
        return (width, height, places);
    }

    /// <summary>The atlas description the engine's atlas reader takes.</summary>
    public static string AtlasJson(string atlas, List<(ArtSprite Sprite, int X, int Y)> places)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("texture", atlas);
            w.WriteStartArray("sprites");
            // Listed by name rather than by shelf, so a change in packing alters the numbers but
            // not the order of entries. The x and y are the top-left corner, counted down from the
            // top of the image.
            foreach (var (s, x, y) in places.OrderBy(p => p.Sprite.Name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", s.Name);
                w.WriteNumber("x", x);
                w.WriteNumber("y", y);
                w.WriteNumber("w", s.Width);
                w.WriteNumber("h", s.Height);
                if (s.Border > 0)
                {
                    w.WriteStartObject("border");
                    w.WriteNumber("left", s.Border); w.WriteNumber("bottom", s.Border);
                    w.WriteNumber("right", s.Border); w.WriteNumber("top", s.Border);
                    w.WriteEndObject();
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // The writer's inner using block must have ended by now, since disposing it flushes the
        // last bytes into the stream.
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    public static byte[] RenderAtlas(string atlas, out string json)
    {
        // One packing feeds both the drawing and the JSON, which keeps the rectangles in step with
        // the pixels.
        var (width, height, places) = Pack(atlas);
        using var bitmap = Render(width, height, c =>
        {
            foreach (var (s, x, y) in places)
            {
                c.Save();
                // The clip is set before the translation because its rectangle is in atlas
                // coordinates. It stops a sprite that paints past its size from spilling onto its
                // neighbours, and Restore undoes both for the next one.
                c.ClipRect(new SKRect(x, y, x + s.Width, y + s.Height));
                c.Translate(x, y);
                s.Draw(c);
                c.Restore();
            }
        });
        json = AtlasJson(atlas, places);
        return Encode(bitmap);
    }

    /// <summary>
    /// Doubled braces are format escapes for single ones.
    /// </summary>
    public static string ClipJson(ArtClip clip) => string.Format(CultureInfo.InvariantCulture,
        "{{ \"fps\": {0}, \"width\": {1}, \"height\": {2}, \"loop\": false, \"frames\": {3} }}\n", clip.Fps, clip.Width, clip.Height, clip.Frames);

    /// <summary>
    /// Frames count from 0 in code and from 1 on disk: frame 0 is 0001.jpg, frame 11 is 0012.jpg.
    /// </summary>
    public static string FrameName(int frame) => (frame + 1).ToString("0000", CultureInfo.InvariantCulture) + ".jpg";

    /// <summary>The writers' list: every name with its size and what it shows.</summary>
    public static string ArtList()
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Pictures of the demo content");
        sb.AppendLine();
        sb.AppendLine("Drawn by `dotnet run --project src/ContentTools -- art content` (src/ContentTools/Art). The");
        sb.AppendLine("output is committed, so a fresh clone needs no tools; run the command again after changing the");
        sb.AppendLine("generator: it draws the same bytes every time. In a script, a background, illustration or");
        sb.AppendLine("screen effect is named without folder and extension (`street_day`), a character by its code");
        sb.AppendLine("with `BODY` and `FACE` numbers.");
        sb.AppendLine();
        sb.AppendLine("## Characters");
        sb.AppendLine();
        sb.AppendLine(Characters.Guide());
        string? section = null;
        foreach (var p in Pictures)
        {
            var s = SectionOf(p.File);
            if (s != section) { section = s; sb.AppendLine().AppendLine("## " + s).AppendLine().AppendLine("| name | size | shows |").AppendLine("|---|---|---|"); }
            sb.AppendLine($"| `{p.File}` | {p.Width}×{p.Height} | {p.What} |");
        }
        sb.AppendLine().AppendLine("## Video clips (frame sequences)").AppendLine().AppendLine("| name | size | shows |").AppendLine("|---|---|---|");
        foreach (var c in Clips)
            sb.AppendLine($"| `{c.Folder}/` ({c.Frames} frames at {c.Fps} fps) | {c.Width}×{c.Height} | {c.What} |");
        sb.AppendLine().AppendLine("## Atlases").AppendLine();
        sb.AppendLine($"Each atlas is `{kATLAS_FOLDER}/NAME{kATLAS_EXTENSION}` (JSON sprite rectangles) beside `{kATLAS_FOLDER}/NAME.png`.");
        foreach (var atlas in AtlasNames)
        {
            sb.AppendLine().AppendLine("### " + atlas).AppendLine().AppendLine("| sprite | size | shows |").AppendLine("|---|---|---|");
            foreach (var s in Sprites.Where(s => s.Atlas == atlas))
                sb.AppendLine($"| `{s.Name}` | {s.Width}×{s.Height} | {s.What} |");
        }
        return sb.ToString();
    }

    /// <summary>
    /// Any path without one of these prefixes falls into the application section, so a new top
    /// folder needs its own line here.
    /// </summary>
    private static string SectionOf(string file)
    {
        if (file.StartsWith("bg/", StringComparison.Ordinal)) return "Backgrounds (bg/)";
        if (file.StartsWith("character/", StringComparison.Ordinal)) return "Character pictures (character/)";
        if (file.StartsWith("illust/", StringComparison.Ordinal)) return "Illustrations and cut scenes (illust/)";
        if (file.StartsWith("screeneffect/", StringComparison.Ordinal)) return "Screen effects (screeneffect/)";
        if (file.StartsWith("etc/", StringComparison.Ordinal)) return "Particles (etc/)";
        return "Application pictures (app/, copy into src/Game/Resources)";
    }

    /// <summary>Writes every picture, atlas and clip under <paramref name="root"/>; returns the files written.</summary>
    public static List<string> Generate(string root, TextWriter? progress = null)
    {
        var written = new List<string>();
        // Overwrites a file of the same name and creates missing folders. Nothing is deleted, so
        // files of entries dropped from the lists remain on disk.
        void Write(string rel, byte[] bytes)
        {
            var full = Path.Combine(root, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            written.Add(rel);
        }
        foreach (var p in Pictures) Write(p.File, RenderPicture(p));
        progress?.WriteLine($"art: {Pictures.Count} pictures");
        foreach (var atlas in AtlasNames)
        {
            var png = RenderAtlas(atlas, out var json);
            Write($"{kATLAS_FOLDER}/{atlas}.png", png);
            Write($"{kATLAS_FOLDER}/{atlas}{kATLAS_EXTENSION}", Encoding.UTF8.GetBytes(json));
        }
        progress?.WriteLine($"art: {AtlasNames.Count()} atlases, {Sprites.Count} sprites");
        foreach (var clip in Clips)
        {
            for (int f = 0; f < clip.Frames; f++)
            {
                // Each frame is drawn, encoded and disposed before the next, so only one frame
                // bitmap is held at a time.
                using var bitmap = Render(clip.Width, clip.Height, c => clip.Draw(c, f));
                Write($"{clip.Folder}/{FrameName(f)}", Encode(bitmap, jpeg: true));
            }
            Write($"{clip.Folder}/{VideoClipInfo}", Encoding.UTF8.GetBytes(ClipJson(clip)));
        }
        progress?.WriteLine($"art: {Clips.Count} clips");
        // The returned paths are relative to the root, in writing order, with this catalogue last.
        Write("ART.md", Encoding.UTF8.GetBytes(ArtList()));
        return written;
    }

    public const string VideoClipInfo = "clip.json";
}

using Engine;

namespace App;

/// <summary>
/// Tells a real picture from a failed one: a PNG that cannot be read, or whose pixels are all one colour
/// (a window that drew nothing), does not pass. CI runs it on the screenshot of a short run.
/// </summary>
public static class ScreenshotCheck
{
    public readonly record struct Result(bool Ok, string Message);

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static Result CheckFile(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new Result(false, $"{path}: cannot be read ({e.Message})");
        }
        if (!data.AsSpan().StartsWith(PngSignature))
            return new Result(false, $"{path}: not a PNG file");
        var image = ImageCodec.Decode(data, path);
        if (image == null) return new Result(false, $"{path}: the PNG could not be decoded");
        return Check(image, path);
    }

    public static Result Check(Texture2D image, string name = "picture")
    {
        var pixels = image.PixelSpan;
        var first = pixels[0];
        int differing = 0;
        foreach (var p in pixels)
            if (p.R != first.R || p.G != first.G || p.B != first.B) differing++;
        if (differing == 0)
            return new Result(false, $"{name}: blank, all {image.Width}x{image.Height} pixels are ({first.R}, {first.G}, {first.B})");
        return new Result(true, $"{name}: {image.Width}x{image.Height}, {differing * 100.0 / pixels.Length:0.#} % of the pixels differ from the top-left one");
    }
}

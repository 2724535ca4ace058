using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine;

/// <summary>
/// PNG (and JPEG, BMP, TGA) decode and PNG encode on the CPU through raylib's image loader, which needs no
/// window or GL context, so the server, tools and headless tests can use it too.
/// </summary>
public static unsafe class ImageCodec
{
    /// <summary>Decodes an image file's bytes; null (logged) when it is not a readable image.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> data, string name, string extension = ".png")
    {
        if (data.IsEmpty) { Log.Error($"image '{name}' is empty"); return null; }
        Image img;
        // The decoder picks its format by the extension; a name without one is read as the PNG it nearly always is.
        var format = string.IsNullOrEmpty(extension) ? ".png" : extension.ToLowerInvariant();
        var ext = System.Text.Encoding.ASCII.GetBytes(format + "\0");
        fixed (byte* p = data)
        fixed (byte* e = ext)
            img = Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Log.Error($"image '{name}' could not be decoded ({data.Length} bytes, not a readable {format} picture)");
            return null;
        }
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            // Reading pixels of any other layout as RGBA would run past the end of the decoder's buffer.
            if (img.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Log.Error($"image '{name}' has a pixel format ({img.Format}) that cannot be turned into RGBA");
                return null;
            }
            var pixels = new Color32[img.Width * img.Height];
            new ReadOnlySpan<Color32>(img.Data, pixels.Length).CopyTo(pixels);
            // A decoded picture is drawn, not edited: once on the GPU its CPU copy goes (read back if asked for).
            return new Texture2D(img.Width, img.Height, pixels, name) { ReleasePixelsOnUpload = true };
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Reads and decodes an image file; null (logged with the file's path) when it cannot be read or decoded.</summary>
    public static Texture2D? Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"image '{path}' could not be read: {e.Message}");
            return null;
        }
        return Decode(data, path, Path.GetExtension(path));
    }

    /// <summary>Encodes RGBA pixels (row 0 at the top) as a PNG file's bytes.</summary>
    public static byte[] EncodePng(Texture2D texture) => EncodePng(MemoryMarshal.Cast<byte, Color32>(texture.RawBytes), texture.Width, texture.Height);

    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (pixels.Length < width * height) throw new ArgumentException("not enough pixels for the size");
        fixed (Color32* p = pixels)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            var ext = ".png\0"u8;
            byte* bytes;
            fixed (byte* e = ext) bytes = Raylib.ExportImageToMemory(img, (sbyte*)e, &size);
            if (bytes == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try { return new ReadOnlySpan<byte>(bytes, size).ToArray(); }
            finally { Raylib.MemFree(bytes); }
        }
    }

    /// <summary>Writes a PNG atomically: a temporary file first, then a rename, so a crash leaves no half file.</summary>
    public static void SavePng(Texture2D texture, string path) => AtomicFile.WriteAllBytes(path, EncodePng(texture));
}

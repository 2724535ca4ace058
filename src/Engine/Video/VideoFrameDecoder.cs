using Raylib_cs;

namespace Engine;

/// <summary>
/// Decodes one JPEG or PNG frame into a pixel buffer that is kept and reused from frame to frame: a
/// 720 × 1280 frame is 3.5 MB, and a fresh array for each of 24 frames a second would keep the collector busy.
/// Uses raylib's CPU image loader, which touches no window or GL state, so it may run on a worker thread
/// as long as each thread decodes into its own buffer.
/// </summary>
public static unsafe class VideoFrameDecoder
{
    /// <summary>
    /// Decodes <paramref name="data"/> into <paramref name="buffer"/> (replaced when the size differs).
    /// False when the bytes are not a readable image; nothing is logged here, the caller knows which frame it was.
    /// </summary>
    public static bool Decode(ReadOnlySpan<byte> data, string extension, ref Color32[] buffer, out int width, out int height)
    {
        width = height = 0;
        if (data.IsEmpty) return false;
        Span<byte> ext = stackalloc byte[8];
        if (!FillExtension(extension, ext)) return false;

        Image img;
        fixed (byte* p = data)
        fixed (byte* e = ext)
            img = Raylib.LoadImageFromMemory((sbyte*)e, p, data.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return false;
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(&img, PixelFormat.UncompressedR8G8B8A8);
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
            int count = img.Width * img.Height;
            if (buffer.Length != count) buffer = new Color32[count];
            new ReadOnlySpan<Color32>(img.Data, count).CopyTo(buffer);
            width = img.Width;
            height = img.Height;
            return true;
        }
        finally { Raylib.UnloadImage(img); }
    }

    // raylib picks the decoder by the extension, given as a C string (".jpg", ".png").
    private static bool FillExtension(string extension, Span<byte> into)
    {
        var e = extension.ToLowerInvariant();
        if (e == ".jpeg") e = ".jpg";
        if (e != ".jpg" && e != ".png") return false;
        for (int i = 0; i < e.Length; i++) into[i] = (byte)e[i];
        into[e.Length] = 0;
        return true;
    }
}

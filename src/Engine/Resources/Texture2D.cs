using System.Runtime.InteropServices;

namespace Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture whose pixels live on the CPU (RGBA, row 0 at the top) and are uploaded by the render backend
/// whenever <see cref="Version"/> changes. Works without a window, so tests can read and write pixels.
/// A picture that is only ever drawn can give up its CPU copy once the GPU holds it
/// (<see cref="ReleasePixelsOnUpload"/>): the pixels are read back from the GPU if anyone asks for them again.
/// </summary>
public sealed class Texture2D
{
    private Color32[]? _pixels;

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when its copy is older.</summary>
    public int Version { get; private set; } = 1;
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Drop the CPU pixels once the backend has uploaded them. Decoded pictures set it: they are drawn, not
    /// edited, and keeping both copies doubles what every picture costs. Textures written every frame or
    /// grown in place (glyph atlases, video) leave it off.
    /// </summary>
    public bool ReleasePixelsOnUpload { get; set; }

    /// <summary>True while only the GPU holds this texture's pixels.</summary>
    public bool PixelsReleased => _pixels == null;

    /// <summary>
    /// Mid-size pictures that are drawn whole stretched over their widget in nine cells: the border, in texels,
    /// keeps its size and the middle stretches. Zero draws the texture plainly.
    /// </summary>
    public SliceBorder Border { get; set; }

    /// <summary>Set by the render backend: reads a texture's pixels back from the GPU (null when it cannot).</summary>
    internal static Func<Texture2D, Color32[]?>? PixelRestorer;

    // The pixels, read back first when only the GPU had them. A texture that cannot be read back comes back
    // blank rather than throwing in the middle of a frame.
    private Color32[] Pixels
    {
        get
        {
            if (_pixels != null) return _pixels;
            var back = PixelRestorer?.Invoke(this);
            if (back == null || back.Length != Width * Height)
            {
                Log.Error($"texture '{Name}' ({Width}x{Height}): its pixels were handed to the GPU and could not be read back; it is blank now");
                back = new Color32[Width * Height];
                Version++;
            }
            return _pixels = back;
        }
    }

    /// <summary>Called by the backend once the GPU holds the current version.</summary>
    internal void ReleasePixels()
    {
        if (ReleasePixelsOnUpload && !IsDisposed) _pixels = null;
    }

    /// <summary>Gives back pixels read from the GPU (used before the GPU copy goes away).</summary>
    internal void RestorePixels(Color32[] pixels)
    {
        if (_pixels == null && pixels.Length == Width * Height) _pixels = pixels;
    }

    /// <summary>Backend-owned GPU handle and the version it holds.</summary>
    public object? NativeHandle;
    public int NativeVersion;

    public Texture2D(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        Name = name;
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
    }

    public Texture2D(int width, int height, Color32[] pixels, string name = "texture")
    {
        if (pixels.Length != width * height) throw new ArgumentException("pixel count does not match size");
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Pixel at (x, y) with y counted from the top row.</summary>
    public Color32 GetPixel(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? Pixels[y * Width + x] : default;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) Pixels[y * Width + x] = c;
    }

    public Color32[] GetPixels() => (Color32[])Pixels.Clone();

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("pixel count does not match size");
        Array.Copy(pixels, Pixels, pixels.Length);
    }

    /// <summary>Direct view for fast fills (font atlases, generated art).</summary>
    public Span<Color32> PixelSpan => Pixels;

    public ReadOnlySpan<byte> RawBytes => MemoryMarshal.AsBytes(Pixels.AsSpan());

    /// <summary>Resizes, dropping the content (the glyph atlas grows this way).</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    public void Apply() => Version++;

    /// <summary>Releases the GPU copy; the CPU pixels stay readable unless they had been handed to the GPU.</summary>
    public void Dispose()
    {
        IsDisposed = true;
        TextureReleaser?.Invoke(this);
        NativeHandle = null;
    }

    /// <summary>Set by the render backend so that disposing frees GPU memory.</summary>
    public static Action<Texture2D>? TextureReleaser;

    /// <summary>A 1×1 white texture: the default for untextured widgets and lines.</summary>
    public static Texture2D WhiteTexture { get; } = new(1, 1, [new Color32(255, 255, 255, 255)], "white");
}

/// <summary>The nine-cell border of a <see cref="Texture2D"/>, in texels from each edge.</summary>
public readonly record struct SliceBorder(int Left, int Bottom, int Right, int Top)
{
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}

using System.Runtime.InteropServices;

namespace Engine;

public enum FilterMode { Point, Bilinear }

/// <summary>
/// A texture whose pixels live on the CPU (RGBA, row 0 at the top) and are uploaded by the render backend
/// whenever <see cref="Version"/> changes. Works without a window, so tests can read and write pixels.
/// </summary>
public sealed class Texture2D
{
    private Color32[] _pixels;

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    /// <summary>Bumped by <see cref="Apply"/>; the backend re-uploads when its copy is older.</summary>
    public int Version { get; private set; } = 1;
    public bool IsDisposed { get; private set; }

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
        (uint)x < (uint)Width && (uint)y < (uint)Height ? _pixels[y * Width + x] : default;

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height) _pixels[y * Width + x] = c;
    }

    public Color32[] GetPixels() => (Color32[])_pixels.Clone();

    public void SetPixels(Color32[] pixels)
    {
        if (pixels.Length != _pixels.Length) throw new ArgumentException("pixel count does not match size");
        Array.Copy(pixels, _pixels, pixels.Length);
    }

    /// <summary>Direct view for fast fills (font atlases, generated art).</summary>
    public Span<Color32> PixelSpan => _pixels;

    public ReadOnlySpan<byte> RawBytes => MemoryMarshal.AsBytes(_pixels.AsSpan());

    /// <summary>Resizes, dropping the content (the glyph atlas grows this way).</summary>
    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        _pixels = new Color32[width * height];
        Version++;
    }

    public void Apply() => Version++;

    /// <summary>Releases the GPU copy; the CPU pixels stay readable.</summary>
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

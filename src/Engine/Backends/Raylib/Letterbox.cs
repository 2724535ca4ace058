using System.Numerics;

namespace Engine.Backends;

/// <summary>
/// Where the canvas sits inside the window: as large as fits with its shape kept, centred, bars on the
/// other axis. Pure arithmetic, so the mapping of the mouse can be checked without a window.
/// </summary>
public readonly record struct Letterbox(float Scale, float OffsetX, float OffsetY, int CanvasWidth, int CanvasHeight)
{
    public static Letterbox Fit(int windowWidth, int windowHeight, int canvasWidth, int canvasHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0 || canvasWidth <= 0 || canvasHeight <= 0)
            return new Letterbox(1f, 0f, 0f, Math.Max(1, canvasWidth), Math.Max(1, canvasHeight));
        float scale = MathF.Min(windowWidth / (float)canvasWidth, windowHeight / (float)canvasHeight);
        float w = canvasWidth * scale, h = canvasHeight * scale;
        return new Letterbox(scale, (windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, canvasWidth, canvasHeight);
    }

    /// <summary>The canvas's rectangle in window pixels (origin top-left, y down).</summary>
    public (float X, float Y, float Width, float Height) Destination => (OffsetX, OffsetY, CanvasWidth * Scale, CanvasHeight * Scale);

    /// <summary>
    /// A window pixel (origin top-left, y down, as the window reports the mouse) as a canvas pixel
    /// (origin bottom-left, y up). Points on the bars land outside 0..size, as a pointer off the canvas should.
    /// </summary>
    public Vector2 WindowToCanvas(Vector2 window)
    {
        float x = (window.X - OffsetX) / Scale;
        float yDown = (window.Y - OffsetY) / Scale;
        return new Vector2(x, CanvasHeight - yDown);
    }

    /// <summary>The inverse of <see cref="WindowToCanvas"/>.</summary>
    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(OffsetX + canvas.X * Scale, OffsetY + (CanvasHeight - canvas.Y) * Scale);
}

using System.Numerics;

namespace Engine;

/// <summary>
/// The orthographic UI camera. World units are reference pixels (origin at the canvas centre, y up); the
/// camera's position and size move and zoom the whole picture (the story's shake and zoom effects use it).
/// </summary>
public sealed class UICamera : Behaviour
{
    public static UICamera? Main { get; private set; }

    /// <summary>Half the visible height in world units; 0 means "the canvas height / 2" (no zoom).</summary>
    public float OrthographicSize;
    public Color BackgroundColor = Color.Black;

    protected override void Awake() { Main ??= this; }
    protected override void OnDestroy() { if (Main == this) Main = null; }

    public void MakeMain() => Main = this;

    public float EffectiveSize => OrthographicSize > 0 ? OrthographicSize : Screen.Height * 0.5f;

    /// <summary>World → canvas pixels (origin bottom-left, y up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            float k = Screen.Height * 0.5f / EffectiveSize;
            var p = Transform.Position;
            var rot = Transform.LocalRotation;
            Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot), out var invRot);
            return Matrix4x4.CreateTranslation(-p.X, -p.Y, 0) * invRot * Matrix4x4.CreateScale(k, k, 1) *
                   Matrix4x4.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
        }
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Vector3.Transform(world, ViewMatrix);
        return new Vector3(s.X, s.Y, 0);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Matrix4x4.Invert(ViewMatrix, out var inv);
        var w = Vector3.Transform(new Vector3(screen.X, screen.Y, 0), inv);
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>The current camera's view, or the plain canvas-centred view when no camera exists.</summary>
    public static Matrix4x4 CurrentView => Main != null && !Main.IsDestroyed
        ? Main.ViewMatrix
        : Matrix4x4.CreateTranslation(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
}

/// <summary>Canvas size in pixels, as the backend reports it; the window's real size never leaks above the engine.</summary>
public static class Screen
{
    public static int Width { get; internal set; } = 720;
    public static int Height { get; internal set; } = 1280;
    public static bool FullScreen { get; set; }

    public const int ReferenceWidth = 720;
    public const int MinHeight = 1280;
    public const int MaxHeight = 1560;

    /// <summary>Canvas height for a window: as tall as its shape allows, between 1280 and 1560.</summary>
    public static int CanvasHeightFor(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return MinHeight;
        double h = ReferenceWidth * (double)windowHeight / windowWidth;
        return (int)Math.Clamp(Math.Round(h), MinHeight, MaxHeight);
    }

    public static void SetCanvasSize(int width, int height)
    {
        Width = width;
        Height = height;
    }
}

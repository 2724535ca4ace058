using System.Collections;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Brindle;

/// <summary>The pieces the picture layers' effects have in common: timed phases, zoom steps, the tilted view.</summary>
public static class VNEffect
{
    /// <summary>
    /// One linear phase: each frame the time grows by the frame time and <paramref name="apply"/> gets the share
    /// done, clamped to 0..1; it steps while the time before adding is below the length, so its last step shows 1.
    /// A length below 0 (a DURATION of −1) does not step at all.
    /// </summary>
    public static IEnumerator Phase(float length, Action<float> apply)
    {
        float time = 0f;
        while (time < length)
        {
            time += Time.DeltaTime;
            apply(Math.Clamp(time / length, 0f, 1f));
            yield return null;
        }
    }

    // Scale along z stays 1: a flat picture with a zero depth scale would have no inverse for hit tests.
    public static Vector3 Scale(float s) => new(s, s, 1f);

    public static Quaternion RotationZ(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);

    public static IEnumerator Zoom(Transform t, float duration, float from, float to) =>
        Phase(duration, k => t.LocalScale = Scale(from + (to - from) * k));

    /// <summary>From the scale it has to 2, 3 and 4, one <paramref name="duration"/> each with a pause after each.</summary>
    public static IEnumerator ZoomIn3Step(Transform t, float duration, float delay)
    {
        for (int i = 1; i <= 3; i++)
        {
            yield return Zoom(t, duration, t.LocalScale.X, i + 1);
            yield return new WaitForSeconds(delay);
        }
    }

    /// <summary>From 4 down to 3, 2 and 1, one <paramref name="duration"/> each with a pause after each.</summary>
    public static IEnumerator ZoomOut3Step(Transform t, float duration, float delay)
    {
        for (int i = 3; i >= 1; i--)
        {
            yield return Zoom(t, duration, i + 1, i);
            yield return new WaitForSeconds(delay);
        }
    }

    /// <summary>The camera's zoom as a share of its normal view (1 = the whole canvas) and its position.</summary>
    public static void SetCamera(UICamera? camera, float size, Vector3 position)
    {
        if (camera == null || camera.IsDestroyed) return;
        // 0 is the engine's "fit the canvas", which follows the canvas when the window changes shape.
        camera.OrthographicSize = size == 1f ? 0f : size * Screen.Height * 0.5f;
        camera.Transform.LocalPosition = position;
    }

    /// <summary>The view tilt: zoomed to half, the camera sweeps up the screen, then zooms back out to the middle.</summary>
    public static IEnumerator Tilt(Func<UICamera?> camera, float duration)
    {
        float h = GameManager.GameScreenSize.Y;
        var start = new Vector3(0f, -h * 0.25f, 0f);
        var end = new Vector3(0f, h * 0.25f, 0f);
        SetCamera(camera(), 0.5f, start);
        yield return Phase(duration * 0.5f, t => SetCamera(camera(), 0.5f, Vector3.Lerp(start, end, t)));
        yield return Phase(duration * 0.5f, t => SetCamera(camera(), 0.5f + 0.5f * t, Vector3.Lerp(end, Vector3.Zero, t)));
    }
}

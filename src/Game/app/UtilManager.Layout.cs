using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>Positions and sizes in UI units: pointer to UI, clamping, centred rows, fitting, scroll areas.</summary>
public sealed partial class UtilManager
{
    /// <summary>The largest reference screen (720 × 1560).</summary>
    public static readonly Vector2 ScreenMaxSize = new(720, 1560);

    /// <summary>The T part of the object tagged with the value's name; none when there is no such object.</summary>
    public T? FindObject<T>(Enum tag) where T : class => FindObject<T>(tag.ToString());

    public T? FindObject<T>(string tag) where T : class => Scene.FindWithTag(tag)?.GetComponent<T>();

    /// <summary>
    /// The object under the pointer, or none; with a tag, only an object carrying it. The hit test is the UI
    /// toolkit's, which looks through the main UI camera; the camera argument says which one is meant.
    /// </summary>
    public SceneObject? GetTouchObject(UICamera? camera) => GetTouchObject(camera, (string?)null);

    public SceneObject? GetTouchObject(UICamera? camera, Enum tag) => GetTouchObject(camera, tag.ToString());

    public SceneObject? GetTouchObject(UICamera? camera, string? tag)
    {
        if (camera != null && camera != UICamera.Main) Log.Warning("UtilManager: hit test goes through the main UI camera");
        var hit = UIRaycaster.Raycast(Input.PointerPosition);
        if (hit == null) return null;
        return tag == null || hit.Tag == tag ? hit : null;
    }

    /// <summary>Canvas pixels to UI units: the UI camera's world point over the UI root's x scale.</summary>
    public Vector3 ScreenToWorldPoint(Vector2 screenPos)
    {
        var cam = UICamera.Main;
        var world = cam != null && !cam.IsDestroyed
            ? cam.ScreenToWorldPoint(new Vector3(screenPos, 0f))
            : new Vector3(screenPos.X - Screen.Width * 0.5f, screenPos.Y - Screen.Height * 0.5f, 0f);
        var root = GameManager.HasInstance ? GameManager.Instance.GetUIRoot() : null;
        float scale = root != null ? root.LocalScale.X : 1f;
        return scale != 0f ? world / scale : world;
    }

    public Vector3 ClampPositionWithScreenSize(Vector3 pos)
    {
        var half = ScreenMaxSize * 0.5f;
        return new Vector3(Math.Clamp(pos.X, -half.X, half.X), Math.Clamp(pos.Y, -half.Y, half.Y), pos.Z);
    }

    /// <summary>A device pixel position to UI units over the fitted screen (centre origin).</summary>
    public Vector2 InputPosToUIPos(Vector2 pos)
    {
        var h = GameManager.GameScreenSize * GameManager.Ratio * 0.5f;
        var t = Vector2.Clamp(pos / GameManager.DeviceScreenSize, Vector2.Zero, Vector2.One);
        return h * (2f * t - Vector2.One);
    }

    /// <summary>The sum of the local positions of the object and its parents, the root excluded.</summary>
    public Vector3 GetObjectPosition(Transform? obj)
    {
        var sum = Vector3.Zero;
        for (var t = obj; t != null && t.Parent != null; t = t.Parent) sum += t.LocalPosition;
        return sum;
    }

    /// <summary>x of the first cell of a centred row of <paramref name="count"/> cells.</summary>
    public float GetFirstObjectPositionX(float cellWidth, int count) => -(count - 1) * 0.5f * cellWidth;

    /// <summary>y of the first (top) cell of a centred column.</summary>
    public float GetFirstObjectPositionY(float cellHeight, int count) => (count - 1) * 0.5f * cellHeight;

    /// <summary>(w, h) when it fits, else scaled down evenly until it does.</summary>
    public Vector2 FixedToMaxSize(float maxW, float maxH, float w, float h)
    {
        if (w <= maxW && h <= maxH) return new Vector2(w, h);
        float k = MathF.Min(maxW / w, maxH / h);
        return new Vector2(w * k, h * k);
    }

    /// <summary>
    /// Stretches a scroll area's clip height by the screen's extra height. Takes the scroll view's clipping
    /// panel, which is where its clip range lives.
    /// </summary>
    public void CalculateScrollArea(UIScrollView? scrollView) => CalculateScrollArea(scrollView?.Panel);

    public void CalculateScrollArea(UIPanel? scrollPanel)
    {
        if (scrollPanel == null) return;
        scrollPanel.ClipSize = new Vector2(scrollPanel.ClipSize.X, scrollPanel.ClipSize.Y * GameManager.Ratio.Y);
    }

    /// <summary>The index-th clip state counting from 1, in the order the clips were added; none for 0 or past the end.</summary>
    public AnimationState? GetAnimationState(Engine.Animation? animation, int index) =>
        animation == null || index <= 0 ? null : animation.GetState(index - 1);

    public AnimationState? GetAnimationState(Engine.Animation? animation, string? name) =>
        animation == null || name == null ? null : animation.GetState(name);

    /// <summary>false unless min &lt; max; then whether <paramref name="rate"/> reaches a draw from min to max inclusive.</summary>
    public bool CheckRandom(int min, int max, int rate)
    {
        if (min >= max) return false;
        return rate >= Random.Shared.Next(min, max + 1);
    }

    /// <summary>The float form draws from min to max + 1.</summary>
    public bool CheckRandom(float min, float max, float rate)
    {
        if (min >= max) return false;
        return rate >= min + Random.Shared.NextSingle() * (max + 1f - min);
    }
}

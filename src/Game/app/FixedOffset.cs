using System.Numerics;
using Engine;

/// <summary>
/// Moves a widget by its designed offset in proportion to the extra height: the whole offset on a
/// 720 × 1560 screen, half of it on 720 × 1420, nothing on the reference screen.
/// </summary>
public sealed class FixedOffset : SObject
{
    public static readonly Vector2 kBASIC_SCREEN_SIZE = new(720, 1280);
    public static readonly Vector2 kMAX_SCREEN_SIZE = new(720, 1560);

    /// <summary>The offset at the largest screen.</summary>
    public Vector2 m_Offset;
    public bool m_IsAutomaticStart = true;

    protected override void Start()
    {
        if (m_IsAutomaticStart) Apply();
    }

    public void Apply()
    {
        var t = Progress(GameManager.FixPixel);
        CachedTransform.LocalPosition += new Vector3(t.X * m_Offset.X, t.Y * m_Offset.Y, 0f);
    }

    /// <summary>How far toward the largest screen the fix reaches on each axis, 0..1.</summary>
    public static Vector2 Progress(Vector2 fixPixel)
    {
        float dx = (kMAX_SCREEN_SIZE.X - kBASIC_SCREEN_SIZE.X) * 0.5f;
        float dy = (kMAX_SCREEN_SIZE.Y - kBASIC_SCREEN_SIZE.Y) * 0.5f;
        float tx = dx == 0f ? 0f : Math.Clamp(fixPixel.X / dx, 0f, 1f);
        float ty = dy == 0f ? 0f : Math.Clamp(fixPixel.Y / dy, 0f, 1f);
        return new Vector2(tx, ty);
    }

    public override void DisposeObject() => Enabled = false;
}

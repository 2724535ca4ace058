using System.Collections;
using System.Numerics;
using Engine;

/// <summary>Stretches a widget's scale by the screen ratios, once, then removes itself.</summary>
public sealed class FixedRatio : SObject
{
    public enum kTYPE
    {
        FitToRatio = 0,
        FitToPortrait = 1,
        FitToHorizontal = 2,
        FitToTablet = 3,
    }

    /// <summary>Seconds to wait before stretching (0: at once); set per widget in the template.</summary>
    public float kSTART_DELAY;
    public kTYPE m_Type = kTYPE.FitToRatio;

    protected override void Start()
    {
        if (kSTART_DELAY > 0f) StartCoroutine(DelayedUpdate());
        else UpdateFixedRatio();
    }

    private IEnumerator DelayedUpdate()
    {
        yield return YieldManager.Instance.GetYield(kSTART_DELAY);
        UpdateFixedRatio();
    }

    public void UpdateFixedRatio()
    {
        var k = ScaleFor(m_Type, GameManager.Ratio);
        var s = CachedTransform.LocalScale;
        CachedTransform.LocalScale = new Vector3(s.X * k.X, s.Y * k.Y, s.Z);
        SceneObject.Destroy(this);
    }

    /// <summary>The factors on the local scale (x, y) for the ratios (rx, ry).</summary>
    public static Vector2 ScaleFor(kTYPE type, Vector2 ratio) => type switch
    {
        kTYPE.FitToPortrait => new Vector2(ratio.Y, ratio.Y),
        kTYPE.FitToHorizontal => new Vector2(ratio.X, ratio.X),
        kTYPE.FitToTablet => new Vector2(MathF.Min(ratio.X, ratio.Y), ratio.Y),
        _ => ratio,
    };

    public override void DisposeObject() => Enabled = false;
}

/*
 * Scales an object by writing each eased step of the base tween to its local scale.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens the object's local scale.</summary>
public sealed class TweenScale : UITweener<Vector3>
{
    /// <summary>
    /// Zero vectors, the struct default, would collapse the object if played before the ends are
    /// set.
    /// </summary>
    public TweenScale() { From = To = Vector3.One; }

    public override Vector3 Value { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float v) => Lerp(from, to, v);

    public static TweenScale Begin(SceneObject obj, float duration, Vector3 scale) => Begin<TweenScale>(obj, duration, scale);
}

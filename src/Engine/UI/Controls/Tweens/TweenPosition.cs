using System.Numerics;

namespace Engine.UI;

/// <summary>Tweens the object's local position.</summary>
public sealed class TweenPosition : UITweener<Vector3>
{
    public override Vector3 Value { get => Transform.LocalPosition; set => Transform.LocalPosition = value; }

    protected override Vector3 Interpolate(Vector3 from, Vector3 to, float v) => Lerp(from, to, v);

    /// <summary>Moves the object from where it is to a local position over the given seconds.</summary>
    public static TweenPosition Begin(SceneObject obj, float duration, Vector3 position) => Begin<TweenPosition>(obj, duration, position);
}
